/*
 * Checks how the interface system turns the mouse position and button into presses, drags,
 * releases and clicks, and which object under the pointer receives them. Tests put objects on a
 * canvas in an empty world, then either set the raw mouse through Drag, which steps one frame per
 * point, or call the host's Click with an object name. Results are read from click listeners, from
 * Raycast and PressedObject, and from the world's log. The last two tests check that a failing
 * listener or a misplaced canvas does not stop the frames.
 */
using System.Numerics;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Engine.Tests.UI;

public class UiSystemTests
{
    /// <summary>
    /// The middle of the default 1080 by 1920 world, where one canvas unit is one pixel.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>Presses at the first point, moves through the middle ones and releases at the last, a frame each.</summary>
    private static void Drag(TestWorld world, params Vector2[] path)
    {
        var raw = world.Host.Raw;
        raw.MousePosition = path[0];
        raw.LeftButton = true;
        world.Step();
        for (var i = 1; i < path.Length; i++)
        {
            raw.MousePosition = path[i];
            // The button goes up together with the move to the last point, so a path needs at
            // least two points; a single one would leave it held.
            raw.LeftButton = i < path.Length - 1;
            world.Step();
        }
    }

    /// <summary>
    /// The button is 200 by 100 around (540, 960), so it covers x 440 to 640 and y 910 to 1010; the
    /// last row leaves it by one pixel.
    /// </summary>
    public static TheoryData<Vector2[], int> Clicks => new()
    {
        { [new(540, 960), new(540, 960)], 1 },
        { [new(540, 960), new(600, 1000)], 1 },             // still over it
        { [new(540, 960), new(540, 500)], 0 },              // released elsewhere
        { [new(540, 500), new(540, 960)], 0 },              // pressed elsewhere
        { [new(540, 960), new(540, 500), new(560, 980)], 1 }, // out and back before release
        { [new(639, 1009), new(641, 1009)], 0 },            // released just past the edge
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_button_clicks_only_when_pressed_and_released_over_it(Vector2[] path, int clicks)
    {
        var world = TestWorld.Empty();
        var button = UiKit.Button(UiKit.Canvas(world), "ok", Vector2.Zero, new Vector2(200, 100));
        var n = 0;
        button.OnClick.AddListener(() => n++);

        Drag(world, path);

        Assert.Equal(clicks, n);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_button_that_cannot_be_used_ignores_the_pointer()
    {
        var world = TestWorld.Empty();
        var button = UiKit.Button(UiKit.Canvas(world), "ok", Vector2.Zero, new Vector2(200, 100));
        var n = 0;
        button.OnClick.AddListener(() => n++);

        world.Host.Click("ok");
        Assert.Equal(1, n);
        button.Interactable = false;
        world.Host.Click("ok");
        // Each block is undone before the next is tried, so each one alone has to stop the click.
        button.Interactable = true;
        button.Enabled = false;
        Drag(world, Centre, Centre);
        button.Enabled = true;
        button.GameObject.SetActive(false);
        Drag(world, Centre, Centre);
        Assert.Equal(1, n);
    }

    /// <summary>
    /// The name in hit is what Raycast finds; clicked names the button whose listener runs, or is
    /// null for none. They differ for a child of a button, where the click goes up to A, and for a
    /// plain image, which stops the pointer although neither it nor its parent handles a click.
    /// </summary>
    [Theory]
    [InlineData("later sibling", "B", "B")]
    [InlineData("child of a button", "A.child", "A")]
    [InlineData("higher sort order made first", "H", "H")]
    [InlineData("negative sort order made later", "A", "A")]
    [InlineData("text on top", "B", "B")]
    [InlineData("image that is no target on top", "B", "B")]
    [InlineData("plain image on top", "I", null)]
    [InlineData("inactive button on top", "B", "B")]
    [InlineData("disabled image on top", "B", "B")]
    public void The_topmost_target_under_the_pointer_gets_it(string layout, string hit, string? clicked)
    {
        var world = TestWorld.Empty();
        var clicks = new List<string>();
        void Button(Transform parent, string name) =>
            UiKit.Button(parent, name, Vector2.Zero, new Vector2(200, 100)).OnClick.AddListener(() => clicks.Add(name));
        RectTransform Over(Transform parent, string name) => UiKit.Centred(parent, name, Vector2.Zero, new Vector2(300, 300));

        // Made before the canvas of A, so its sort order and not its age has to put H on top.
        if (layout == "higher sort order made first") Button(UiKit.Canvas(world, "high", sortOrder: 1), "H");
        var canvas = UiKit.Canvas(world);
        Button(canvas, "A");
        switch (layout)
        {
            case "later sibling":
                Button(canvas, "B");
                break;
            case "child of a button":
                Over(world.Object("A").Transform, "A.child").GameObject.AddComponent<Image>();
                break;
            case "negative sort order made later":
                Button(UiKit.Canvas(world, "back", sortOrder: -1), "K");
                break;
            case "text on top":
                Button(canvas, "B");
                Over(canvas, "T").GameObject.AddComponent<Text>().Value = "üstte";
                break;
            case "image that is no target on top":
                Button(canvas, "B");
                Over(canvas, "I").GameObject.AddComponent<Image>().RaycastTarget = false;
                break;
            case "plain image on top":
                Button(canvas, "B");
                Over(canvas, "I").GameObject.AddComponent<Image>();
                break;
            case "inactive button on top":
                Button(canvas, "B");
                Button(canvas, "C");
                world.Object("C").SetActive(false);
                break;
            case "disabled image on top":
                Button(canvas, "B");
                Button(canvas, "C");
                // A button is hit through its image, so switching off C's image lets the pointer
                // through to B while the button itself stays enabled.
                world.Object("C").GetComponent<Image>()!.Enabled = false;
                break;
        }

        Assert.Equal(hit, world.Runtime.Ui.Raycast(Centre)?.Name);
        Drag(world, Centre, Centre);
        string[] expected = clicked is null ? [] : [clicked];
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void The_pressed_handler_gets_drags_while_held_and_the_release_wher_ever_it_happens()
    {
        var world = TestWorld.Empty();
        var track = UiKit.Centred(UiKit.Canvas(world), "track", Vector2.Zero, new Vector2(400, 100));
        track.GameObject.AddComponent<Image>();
        track.GameObject.AddComponent(new DragProbe(world.Log));
        var ui = world.Runtime.Ui;

        world.Host.Raw.MousePosition = Centre;
        world.Host.Raw.LeftButton = true;
        world.Step();
        Assert.Same(track.GameObject, ui.PressedObject);
        // The button is already down, so the first point is a move and not a new press: it gives
        // drag (10, 0). The repeated point gives nothing, the jump from (550, 960) to (900, 300)
        // gives drag (350, -660), and the release there is outside the track, so up arrives
        // without a click.
        Drag(world, Centre + new Vector2(10, 0), Centre + new Vector2(10, 0), new Vector2(900, 300), new Vector2(900, 300));
        Assert.Null(ui.PressedObject);
        Drag(world, Centre, Centre);

        Assert.Equal(
            ["down (540, 960)", "drag (10, 0)", "drag (350, -660)", "up (900, 300)", "down (540, 960)", "up (540, 960)", "click"],
            world.Log);
    }

    [Fact]
    public void A_failing_click_listener_is_logged_and_the_frame_goes_on()
    {
        var world = TestWorld.Empty();
        var frames = world.Spawn("watcher");
        var button = UiKit.Button(UiKit.Canvas(world), "ok", Vector2.Zero, new Vector2(200, 100));
        var n = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));

        world.Host.Click("ok");
        // The throwing listener is taken off so that the second click shows the button still works
        // after the failure.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => n++);
        world.Host.Click("ok");

        Assert.Equal(1, n);
        // The two clicks span four frames, and the watcher must have run in each, the one with the
        // exception included.
        Assert.Equal(4, world.Log.Count(c => c == "watcher.OnFrame"));
        Assert.Equal(1, world.ErrorsContaining("boom"));
    }

    [Fact]
    public void A_canvas_on_a_plain_object_is_refused_once_and_the_frames_go_on()
    {
        var world = TestWorld.Empty();
        world.Spawn("watcher");
        // Created without ui: true, so the canvas is refused; the error must appear once and not
        // in each of the three frames.
        world.Runtime.Scenes.ActiveScene.Create("not ui").AddComponent<Canvas>();
        world.Step(3);
        Assert.Equal(3, world.Log.Count(c => c == "watcher.OnFrame"));
        Assert.Equal(1, world.ErrorsContaining("needs an interface object"));
        Assert.Empty(world.Runtime.Ui.Canvases);
    }

    /// <summary>
    /// Writes the pointer calls it gets to the shared log, so one list shows both their order and
    /// their values. The test uses whole-number positions, which keeps decimal separators out of
    /// the text.
    /// </summary>
    private sealed class DragProbe(List<string> log) : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEventData e) => log.Add($"down ({e.Position.X}, {e.Position.Y})");
        public void OnDrag(PointerEventData e) => log.Add($"drag ({e.Delta.X}, {e.Delta.Y})");
        public void OnPointerUp(PointerEventData e) => log.Add($"up ({e.Position.X}, {e.Position.Y})");
        public void OnPointerClick(PointerEventData e) => log.Add("click");
    }
}
