/*
 * Tests the share card that WindowShareSheet shows in the app's window: what it displays, how a
 * click or key picks a target, and what the caller is told. Sheet sets up a scene with its own Esc
 * button, a picture file on disk and a RecordingShareActions that notes requests. A test opens the
 * card, sends input and steps the app, then compares the collected Answers with those requests. A
 * chosen target or a cancel gives one answer and closes the card.
 */
using Faunaro.Engine.Devices;
using Faunaro.Engine.Input;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.UI;
using Faunaro.Scenes;
using Xunit;

namespace Faunaro.Tests.Cameras;

public class ShareSheetTests
{
    private sealed class Sheet : IDisposable
    {
        public TestApp App { get; }
        public WindowShareSheet Window { get; private set; } = null!;
        public RecordingShareActions Actions { get; } = new();
        /// <summary>
        /// Grows by one with each callback, so a test sees a missing, doubled or misplaced answer.
        /// </summary>
        public List<(ShareResult Result, string Target)> Answers { get; } = new();
        public string Picture { get; }
        /// <summary>
        /// Counts how often the scene's own Esc button fired; it must stay 0 while the card takes
        /// the key.
        /// </summary>
        public int BackPresses;

        public Sheet()
        {
            App = CameraApp.Start(scene =>
            {
                // A scene with its own Esc button, as every scene has.
                scene.Create("SceneObj").AddComponent<KeyboardShortcuts>();
                var canvas = SceneKit.Canvas(scene, "Canvas", 0);
                SceneKit.Button(canvas.Transform, "BackButton", "Geri", SceneKit.V(0f, 1f), SceneKit.V(20, -20), SceneKit.V(200, 100),
                    () => BackPresses++, KeyCode.Escape);
            }, (devices, app) => Window = new WindowShareSheet(app.Runtime, Actions));
            // The space in the name also checks that the path reaches the card and the actions
            // whole.
            Picture = Path.Combine(App.Runtime.Devices.TemporaryCachePath, "shared img.png");
            var texture = new Texture2D(90, 160, hasAlpha: false);
            texture.Fill(new Color32(200, 40, 40));
            File.WriteAllBytes(Picture, texture.EncodePng());
            App.Step();
        }

        public void Open() => Window.Share(Picture, "Subject goes here", "Faunaro", (r, t) => Answers.Add((r, t)));

        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// Button name, expected result, expected target name and expected request, where {0} is the
    /// picture's full path and {1} its folder. An empty request means that no action may run, as
    /// for cancel.
    /// </summary>
    public static TheoryData<string, ShareResult, string, string> Targets => new()
    {
        { "ShareOpenPicture", ShareResult.Shared, WindowShareSheet.TargetOpenPicture, "open file {0}" },
        { "ShareOpenFolder", ShareResult.Shared, WindowShareSheet.TargetOpenFolder, "open folder {1}" },
        { "ShareCopyPath", ShareResult.Shared, WindowShareSheet.TargetCopyPath, "copy {0}" },
        { "ShareCancel", ShareResult.NotShared, "", "" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Each_target_reports_its_result_and_name_and_closes_the_card(string button, ShareResult result, string target, string request)
    {
        using var s = new Sheet();
        s.Open();
        s.App.Step();
        Assert.True(s.App.Find("ShareSheetPanel").ActiveInHierarchy);
        // The width of 90 comes from the PNG written in Sheet, so the card has really decoded the
        // file.
        Assert.Equal(90, s.App.Get<RawImage>("SharePicture").Texture!.Width);
        Assert.Equal("Subject goes here · Faunaro", s.App.Get<Text>("ShareSubject").Value);
        Assert.Equal("shared img.png", s.App.Get<Text>("ShareFileName").Value);

        s.App.Click(button);
        Assert.Equal([(result, target)], s.Answers);
        var full = Path.GetFullPath(s.Picture);
        // Compares the whole list, so a second or unwanted action fails the test too.
        Assert.Equal(request.Length == 0 ? [] : [string.Format(request, full, Path.GetDirectoryName(full))], s.Actions.Requests);
        // A closed card is gone from the scene, not merely hidden.
        Assert.Null(s.App.Runtime.Find("ShareSheetPanel"));
        Assert.False(s.Window.IsOpen);
    }

    [Fact]
    public void Esc_cancels_the_open_card_and_does_not_reach_the_scene_behind_it()
    {
        using var s = new Sheet();
        s.Open();
        s.App.Host.Raw.SetKey(KeyCode.Escape, true);
        s.App.Step();
        // Released and stepped once more, so that the press further down counts as a new one.
        s.App.Host.Raw.SetKey(KeyCode.Escape, false);
        s.App.Step();
        Assert.Equal([(ShareResult.NotShared, "")], s.Answers);
        Assert.Equal(0, s.BackPresses);

        s.App.Host.Raw.SetKey(KeyCode.Escape, true);    // closed, Esc is the scene's again
        s.App.Step();
        Assert.Equal(1, s.BackPresses);
    }

    [Fact]
    public void Number_keys_choose_targets_and_a_failed_target_is_not_shared()
    {
        using var s = new Sheet();
        // Makes the action fail; the answer then still names the target but says NotShared.
        s.Actions.Fail = "no opener";
        s.Open();
        // The 2 key picks the second target, the folder.
        s.App.Host.Raw.SetKey(KeyCode.Alpha2, true);
        s.App.Step();
        Assert.Equal([(ShareResult.NotShared, WindowShareSheet.TargetOpenFolder)], s.Answers);
        Assert.True(s.App.Log.Contains("Share target open-folder failed"));
    }

    [Fact]
    public void A_new_request_while_the_card_is_open_tells_the_first_caller_nothing_was_shared()
    {
        using var s = new Sheet();
        s.Open();
        s.Open();
        // One answer, for the first request; the second has none yet, as its card is still open.
        Assert.Equal([(ShareResult.NotShared, "")], s.Answers);
        Assert.True(s.Window.IsOpen);
    }

    [Fact]
    public void A_picture_that_cannot_be_read_still_opens_the_card_and_says_so()
    {
        using var s = new Sheet();
        // The file does not exist. The callback can be empty because this test looks at the card
        // and not at an answer.
        s.Window.Share(Path.Combine(s.App.Runtime.Devices.TemporaryCachePath, "none.png"), "S", "", (_, _) => { });
        s.App.Step();
        Assert.StartsWith("Resim gösterilemiyor", s.App.Get<Text>("ShareStatus").Value);
        // The picture element is switched off, and the status text explains why.
        Assert.False(s.App.Get<RawImage>("SharePicture").Enabled);
    }
}
