/*
 * Checks the "ad not ready" message, a copy placed under the manager's message container that
 * rises and fades over 2 s of game time, and the manager's search for scene objects by name. Each
 * test steps one frame before it uses the manager, so that the start-up steps have run. The
 * message tests then follow the copy frame by frame, reading its position and alpha against the
 * share of the 2 s that has passed.
 */
using Faunaro.Ads.Network;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Tests.Ads.Network;

public class NetworkMessageTests
{
    /// <summary>
    /// Looks the copy up by name under the container, so it may be called only while a message is
    /// up; keep the result to check it after its destruction.
    /// </summary>
    private static Engine.Scenes.GameObject Copy(NetworkFixture f) =>
        f.Admob.messageContainer!.Transform.Find(AdmobManager.MessageCopyName)!.GameObject;

    [Fact]
    public void One_message_at_a_time_a_second_call_changes_and_reports_nothing()
    {
        using var f = NetworkFixture.Start();
        f.Step(1);
        f.Mark();
        f.Admob.ShowAdNotReadyMessage();
        f.Step(1);
        f.Admob.ShowAdNotReadyMessage();
        Assert.Equal(["Ads not Ready mesaji cikti"], f.EventsSinceMark());
        // The second call came while the first copy was still moving, and it neither added a copy
        // nor restarted anything that reports.
        Assert.Equal(1, f.Admob.messageContainer!.Transform.ChildCount);
        Assert.True(f.HasInfo("zzz AShowAdNotReadyMessage() "));
        Assert.True(f.Admob.IsShowingMessage);
    }

    [Theory]
    [InlineData(1081, 1920, 540f)]  // odd width: the whole-number half
    [InlineData(1080, 1921, 540f)]  // odd height: H div 2 = 960
    public void The_message_rises_from_below_the_bottom_edge_to_the_middle_while_it_fades(int width, int height, float x)
    {
        using var f = NetworkFixture.Start(width: width, height: height);
        f.Step(1);
        f.Admob.ShowAdNotReadyMessage();
        var copy = Copy(f);
        // The copy's centre starts half its own height below the edge, so just its top touches the
        // bottom of the screen; h is needed for each expected position.
        var h = copy.RectTransform!.Rect.Height;
        var image = copy.GetComponent<Image>()!;
        Assert.Same(f.Admob.messageContainer, copy.Transform.Parent!.GameObject);
        Assert.Equal(x, copy.Transform.Position.X, 3);
        Assert.Equal(-0.5f * h, copy.Transform.Position.Y, 3);   // the first step ran inside the call
        Assert.Equal(1f, image.Color.A);

        f.Seconds(1f);                                         // c = 1 s / 2 s after eight frames
        Assert.Equal(0.5f, image.Color.A, 4);
        // Start plus distance times c: the way from -h/2 to the middle is 960 + h/2, so at c = 0.5
        // the centre is at 480 - h/4. Both rows have 960 as the half height because the division
        // is a whole-number one.
        Assert.Equal(-0.5f * h + (height / 2 + 0.5f * h) * 0.5f, copy.Transform.Position.Y, 2);
        Assert.Equal(x, copy.Transform.Position.X, 3);

        f.Runtime.Time.TimeScale = 0f;                         // the game clock stands still: so does the message
        f.Step(1);                                             // (after the step of the last frame's time)
        var frozen = image.Color.A;
        var y = copy.Transform.Position.Y;
        f.Seconds(5f);
        Assert.Equal(frozen, image.Color.A);
        Assert.Equal(y, copy.Transform.Position.Y);
        f.Runtime.Time.TimeScale = 1f;

        // The stopped clock added nothing: 1 s before it and 0.875 s now give c = 1.875 / 2 =
        // 15/16, which leaves an alpha of 1/16.
        f.Seconds(0.875f);
        Assert.Equal(1f / 16f, image.Color.A, 4);               // never drawn fully transparent
        Assert.True(f.Admob.IsShowingMessage);
        // The sixteenth step would reach c = 1 and alpha 0; the copy is destroyed instead and the
        // next message is allowed again.
        f.Step(1);
        Assert.True(copy.IsDestroyed);
        Assert.False(f.Admob.IsShowingMessage);
        f.Mark();
        f.Admob.ShowAdNotReadyMessage();
        Assert.Equal(["Ads not Ready mesaji cikti"], f.EventsSinceMark());
    }

    [Fact]
    public void The_message_words_fade_with_its_picture()
    {
        using var f = NetworkFixture.Start();
        f.Step(1);
        f.Admob.ShowAdNotReadyMessage();
        f.Seconds(1f);
        var copy = Copy(f);
        // The words are the first child of the copy and have a colour of their own, so they must
        // be faded separately from the picture.
        var text = copy.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        Assert.Equal(copy.GetComponent<Image>()!.Color.A, text.Color.A, 4);
        Assert.Equal(AdmobSceneSetup.MessageText, text.Value);
    }

    [Fact]
    public void ObjeBul_finds_deep_and_inactive_objects_of_the_active_scene_only()
    {
        using var f = NetworkFixture.Start();
        f.Step(1);
        var admob = f.Admob;
        var deep = admob.ObjeBul(NetworkFixture.LockedButton + "Text");   // under AnaCanvas > BodyPanel > face
        Assert.NotNull(deep);
        var wait = admob.ObjeBul("WaitPanel")!;
        wait.SetActive(false);
        Assert.Same(wait, admob.ObjeBul("WaitPanel"));
        // ObjeBul2 searches below the object it is given rather than through the whole active
        // scene.
        Assert.Same(f.Find("BodyPanel"), admob.ObjeBul2("BodyPanel", f.Find("AnaCanvas")));
        Assert.Null(admob.ObjeBul("AppObject"));     // kept across loads: not in the active scene
        Assert.Null(admob.ObjeBul("NoSuchObject"));
    }
}
