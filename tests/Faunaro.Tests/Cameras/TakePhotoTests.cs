/*
 * Tests the photo flow of TakePhoto: hide the controls, grab the screen at the end of the frame,
 * write the file off the frame thread, open the share sheet, and bring the controls back after a
 * second. Photo builds a scene with the objects the flow needs, and a Recorder on six of them logs
 * each switch on or off into one shared list. Time moves by Step with a fixed Dt, but the file is
 * written in real time, so the tests wait for LastWrite between two steps.
 */
using Faunaro.Cameras;
using Faunaro.Engine.Audio;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Tests.Cameras;

public class TakePhotoTests
{
    private const int Width = 720, Height = 1280;
    private const float Dt = 0.05f;

    private sealed class Photo : IDisposable
    {
        public TestApp App { get; }
        /// <summary>
        /// Shared by all the recorders, so it shows the order across the controls and not just
        /// within one.
        /// </summary>
        public List<string> Order { get; } = new();
        public TakePhoto Flow => App.Get<TakePhoto>("Photo");
        public string SharedPath => Path.Combine(App.Runtime.Devices.TemporaryCachePath, "shared img.png");

        /// <summary>
        /// A given cache path replaces the device's temporary folder, which lets a test point the
        /// flow at a place that cannot be written.
        /// </summary>
        public Photo(string? cache = null)
        {
            var order = Order;
            App = CameraApp.Start(scene =>
            {
                var canvas = scene.Create("Canvas", ui: true);
                canvas.AddComponent<Canvas>();
                GameObject Control(string name)
                {
                    var go = scene.Create(name, canvas.Transform, ui: true);
                    go.AddComponent<Recorder>().Order = order;
                    return go;
                }
                var flow = scene.Create("Photo").AddComponent<TakePhoto>();
                flow.back = Control("Back");
                flow.slider = Control("Slider");
                var button = scene.Create("PhotoButton", canvas.Transform, ui: true);
                button.AddComponent<Image>();
                // A child of the button with its own Text, so that hiding the face has to reach
                // the label as well as the image.
                scene.Create("PhotoButtonText", button.Transform, ui: true).AddComponent<Text>().Value = "Foto";
                flow.takephotobtn = button;
                flow.bant = Control("Bant");
                var shutter = scene.Create("Shutter");
                shutter.AddComponent<AudioSource>().Clip = new AudioClip("shutter", new float[4410], 22050);
                flow.audiophototake = shutter;
                flow.joystick = Control("Joystick");
                flow.buyutobj = Control("Buyut");
                flow.kucultobj = Control("Kucult");
            }, (devices, _) =>
            {
                if (cache is not null) devices.TemporaryCachePath = cache;
            }, Width, Height);
            App.Step();
        }

        /// <summary>
        /// True only with both image and label on; a false result may mean that just one of them is
        /// off.
        /// </summary>
        public bool ButtonFaceOn =>
            App.Get<Image>("PhotoButton").Enabled && App.Get<Text>("PhotoButtonText").Enabled;

        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// Writes +Name when its object is switched on and -Name when it is switched off. Order is set
    /// after the component is added, so the null check covers an OnEnable that comes before.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string>? Order;
        protected override void OnEnable() => Order?.Add("+" + Name);
        protected override void OnDisable() => Order?.Add("-" + Name);
    }

    [Fact]
    public void The_controls_hide_in_order_the_grab_goes_to_the_share_sheet_and_they_come_back_a_second_later_in_order()
    {
        using var p = new Photo();
        // Drops anything the recorders logged during start-up, so that the list begins with the
        // hiding.
        p.Order.Clear();
        p.Flow.TakePhotoFunc();
        Assert.Equal(["-Slider", "-Back", "-Bant", "-Joystick", "-Buyut", "-Kucult"], p.Order);
        Assert.False(p.App.Get<Image>("PhotoButton").Enabled);
        Assert.False(p.App.Get<Text>("PhotoButtonText").Enabled);
        // Its image and text are disabled while the object stays active, unlike the six recorded
        // controls.
        Assert.True(p.App.Find("PhotoButton").ActiveSelf, "the button itself stays");
        Assert.True(p.App.Get<AudioSource>("Shutter").IsPlaying, "the shutter sounds");
        Assert.Empty(p.App.ShareSheet.Requests);

        p.App.Step(1, Dt);                          // the end of this frame: the grab; the file is made off the frame thread
        Assert.Empty(p.App.ShareSheet.Requests);
        // Wait returns false if 20 seconds run out. Stepping on without it could reach the next
        // assertions before the file exists.
        Assert.True(p.Flow.LastWrite!.Wait(TimeSpan.FromSeconds(20)), "the photo file is written");
        p.App.Step(1, Dt);                          // the first frame after the file is there: the share sheet
        var request = Assert.Single(p.App.ShareSheet.Requests);
        Assert.Equal((p.SharedPath, "Subject goes here", "Faunaro"), request);
        Assert.True(p.App.Log.HasLine(LogLevel.Info, "Share result: Shared, selected app: test"));
        Assert.Equal(new PngFacts(Width, Height, 8, 2), PngFacts.Read(p.SharedPath)); // the screen, RGB, no alpha

        // With the two steps before, this makes 18 of 0.05 s.
        p.App.Step(16, Dt);                         // 0.9 s: still hidden
        // Still just the six entries from hiding.
        Assert.Equal(6, p.Order.Count);
        Assert.False(p.ButtonFaceOn);
        p.App.Step(2, Dt);                          // 1 s
        // Skips the six hide entries; the controls return in the order they went, not in reverse.
        Assert.Equal(["+Slider", "+Back", "+Bant", "+Joystick", "+Buyut", "+Kucult"], p.Order.Skip(6));
        Assert.True(p.ButtonFaceOn);
    }

    [Fact]
    public void A_second_photo_replaces_the_first_and_nothing_else_goes_into_the_cache()
    {
        using var p = new Photo();
        p.Flow.TakePhotoFunc();
        p.App.Step(1, Dt);
        Assert.True(p.Flow.LastWrite!.Wait(TimeSpan.FromSeconds(20)));
        // 1.2 s more, enough for the share sheet to open and the controls to return before the
        // second photo.
        p.App.Step(24, Dt);
        File.WriteAllBytes(p.SharedPath, [1, 2, 3]);   // spoil it, so the replacement shows
        p.Flow.TakePhotoFunc();
        p.App.Step(1, Dt);
        Assert.True(p.Flow.LastWrite!.Wait(TimeSpan.FromSeconds(20)));
        p.App.Step(24, Dt);
        Assert.Equal(new PngFacts(Width, Height, 8, 2), PngFacts.Read(p.SharedPath));
        // One file in the whole folder: the second photo took the first one's name, and no
        // temporary file is left over.
        Assert.Equal([p.SharedPath], Directory.GetFiles(p.App.Runtime.Devices.TemporaryCachePath));
        Assert.Equal(2, p.App.ShareSheet.Requests.Count);
    }

    [Fact]
    public void A_failed_write_opens_no_share_sheet_but_the_controls_still_come_back()
    {
        // Neither the unique folder nor the cache folder inside it is created, so the write must
        // fail.
        var nowhere = Path.Combine(Path.GetTempPath(), "faunaro-missing-" + Guid.NewGuid().ToString("N"), "cache");
        using var p = new Photo(nowhere);
        p.Flow.TakePhotoFunc();
        p.App.Step(1, Dt);
        // Wait would rethrow an exception held by the task, so passing here also shows that the
        // failure was handled inside it.
        Assert.True(p.Flow.LastWrite!.Wait(TimeSpan.FromSeconds(20)));
        p.App.Step(24, Dt);
        Assert.Empty(p.App.ShareSheet.Requests);
        Assert.True(p.App.Log.Contains("Photo could not be written to " + Path.Combine(nowhere, "shared img.png")));
        // The return of the controls must not depend on the file, or a failed photo would leave
        // the screen without them.
        Assert.True(p.ButtonFaceOn);
        Assert.True(p.App.Find("Joystick").ActiveSelf);
    }
}
