using System.Numerics;
using Faunaro.Engine.Audio;
using Faunaro.Engine.Input;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Faunaro.Viewer;
using Xunit;

namespace Faunaro.Tests.Viewer;

/// <summary>
/// The viewer's screen as a user meets it: the picker fits the room the content panel really has
/// (under the banner band, at every window size), every tile can be clicked, overlays that only
/// inform let the pointer through, the controls leave the animal its view, Esc closes the top layer.
/// </summary>
public class ViewerLayoutTests
{
    private readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public bool Inside(Box outer, float slack = 0.5f) =>
            X0 >= outer.X0 - slack && Y0 >= outer.Y0 - slack && X1 <= outer.X1 + slack && Y1 <= outer.Y1 + slack;

        public bool Overlaps(Box o) => X0 < o.X1 - 0.5f && o.X0 < X1 - 0.5f && Y0 < o.Y1 - 0.5f && o.Y0 < Y1 - 0.5f;

        public override string ToString() => $"({X0:0},{Y0:0})-({X1:0},{Y1:0})";
    }

    private static Box ScreenBox(GameObject go)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        go.RectTransform!.GetWorldCorners(c);
        return new Box(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
    }

    private static void Tap(TestApp app, KeyCode key)
    {
        app.Host.Raw.SetKey(key, true);
        app.Step();
        app.Host.Raw.SetKey(key, false);
        app.Step();
    }

    /// <summary>
    /// Lays the content out below a network banner as the ads code does: the band is the banner's
    /// height in pixels (56 dp at width / 360 pixels per dp, at least 110) as a share of the screen,
    /// plus 2 % of the canvas height.
    /// </summary>
    private static void BannerBand(TestApp app, int width, int height)
    {
        var pixels = MathF.Max(56f * width / 360f, 110f);
        var canvas = app.Find("AnaCanvas").RectTransform!;
        var band = canvas.Rect.Height * (pixels / height + 0.02f);
        app.Find("BodyPanel").RectTransform!.OffsetMax = new Vector2(0f, -band);
        var bant = app.Find("BantPanel").RectTransform!;
        bant.SizeDelta = new Vector2(bant.Rect.Width, band);
        app.Step();
    }

    private static TestApp Viewer(int width, int height, bool banner)
    {
        var app = SharedAnimals.StartViewer(width, height);
        app.StepSeconds(1.3f);                                    // the scene's wait panel has gone
        if (banner) BannerBand(app, width, height);
        return app;
    }

    /// <summary>Every pressable thing on screen now (buttons, sliders, sticks), with its rectangle.</summary>
    private static List<(GameObject Go, Box Box)> Controls(TestApp app)
    {
        var found = new List<(GameObject, Box)>();
        var components = new List<Component>();
        var scene = app.Runtime.Scenes.ActiveScene;
        for (var i = 0; i < scene.RootCount; i++) scene.GetRoot(i).GetComponentsInChildren(components);
        foreach (var c in components)
        {
            if (c is not (IPointerClickHandler or IPointerDownHandler or IDragHandler) || !c.IsActiveAndEnabled || c.Transform is not RectTransform) continue;
            if (c.GetComponent<Canvas>() is not null) continue;   // a whole canvas (the spin surface) is not a control
            found.Add((c.GameObject, ScreenBox(c.GameObject)));
        }
        return found;
    }

    /// <summary>Window size, whether a banner band is laid out, and whether it comes while the picker is already open.</summary>
    public static TheoryData<int, int, bool, bool> Sizes => new()
    {
        { 1080, 1920, false, false },
        { 1080, 1920, true, false },
        { 720, 1280, true, false },
        { 720, 1280, true, true },
        { 540, 960, true, false },
        { 360, 640, true, false },   // the smallest phone window: the band is 110 pixels of 640
        { 360, 640, true, true },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_picker_tile_lies_inside_the_panel_and_the_content_and_clear_of_every_other_control_on_every_page(int width, int height,
        bool banner, bool bandWhileOpen)
    {
        using var app = Viewer(width, height, banner && !bandWhileOpen);
        Tap(app, KeyCode.Tab);
        if (bandWhileOpen) BannerBand(app, width, height);
        var panel = ScreenBox(app.Find("PickerPanel"));
        var body = ScreenBox(app.Find("BodyPanel"));
        Assert.True(panel.Inside(body), $"panel {panel} is not inside the content {body}");
        var pages = app.Get<GridPager>("PickerGrid").PageCount;
        var seen = new HashSet<string>();
        for (var page = 0; page < pages; page++)
        {
            var controls = Controls(app);
            var tiles = controls.Where(c => c.Go.Name.StartsWith("Pick", StringComparison.Ordinal) && char.IsDigit(c.Go.Name[^1])).ToList();
            Assert.NotEmpty(tiles);
            foreach (var (tile, box) in tiles)
            {
                seen.Add(tile.Name);
                Assert.True(box.Inside(panel), $"{tile.Name} {box} is not inside the panel {panel}");
                foreach (var (other, otherBox) in controls)
                    if (other != tile) Assert.False(box.Overlaps(otherBox), $"{tile.Name} {box} lies over {other.Name} {otherBox}");
                Assert.True(box.Y1 - box.Y0 >= 0.04f * height, $"{tile.Name} is too small to hit: {box}");
            }
            Tap(app, KeyCode.PageDown);
        }
        Assert.Equal(40, seen.Count);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    public void Clicking_each_of_the_forty_tiles_in_turn_shows_that_animal(int width, int height)
    {
        using var app = Viewer(width, height, banner: true);
        var placer = app.Get<SelectPlanePlacer>("Placer");
        for (var i = 39; i >= 0; i--)                              // from the end: the last page first
        {
            Tap(app, KeyCode.Tab);
            var name = "Pick" + i.ToString("00");
            for (var turns = 0; app.Runtime.Find(name) is null && turns < 10; turns++) Tap(app, KeyCode.PageDown);
            app.Click(name);
            app.Step();
            Assert.Equal(i, placer.aktifhayvan);
            Assert.True(placer.animals[i].ActiveSelf, $"{name}: animal {i} is not shown");
            Assert.Null(app.Runtime.Find("PickerPanel"));
        }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    public void The_information_overlay_lets_the_pointer_through_and_covers_no_control(int width, int height)
    {
        using var app = Viewer(width, height, banner: true);
        Tap(app, KeyCode.F3);
        var info = app.Find("InfoPanel");
        Assert.True(info.ActiveInHierarchy);
        var box = ScreenBox(info);
        foreach (var (control, controlBox) in Controls(app))
            Assert.False(box.Overlaps(controlBox), $"the overlay {box} lies over {control.Name} {controlBox}");
        var hit = app.Runtime.Ui.Raycast(new Vector2((box.X0 + box.X1) / 2, (box.Y0 + box.Y1) / 2));
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            Assert.False(t == info.Transform, $"the overlay catches the pointer: {hit!.Name}");

        app.Click("DropButton");                                  // and a control still works with it on
        Assert.True(app.Get<SelectPlanePlacer>("Placer").birak);

        Tap(app, KeyCode.Tab);                                    // the picker's tiles are above it, every one pressable
        foreach (var (tile, tileBox) in Controls(app).Where(c => c.Go.Name.StartsWith("Pick", StringComparison.Ordinal) && char.IsDigit(c.Go.Name[^1])))
        {
            var over = app.Runtime.Ui.Raycast(new Vector2((tileBox.X0 + tileBox.X1) / 2, (tileBox.Y0 + tileBox.Y1) / 2));
            Assert.True(over is not null && (over.GameObject == tile || over.Transform.Parent?.GameObject == tile), $"{tile.Name} is under {over?.Name}");
        }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    [InlineData(518, 921)]
    [InlineData(360, 640)]
    public void The_help_is_a_two_column_table_on_an_opaque_card_that_fits_its_rows_between_the_top_and_bottom_rows(int width, int height)
    {
        using var app = Viewer(width, height, banner: true);
        Tap(app, KeyCode.F1);
        var card = app.Find("HelpPanel");
        Assert.True(card.ActiveInHierarchy);
        Assert.Equal(1f, card.GetComponent<Image>()!.Color.A);
        var box = ScreenBox(card);
        var keys = new List<Box>();
        var actions = new List<Box>();
        for (var i = 0; app.Runtime.Find("HelpKey" + i) is { } key; i++)
        {
            var action = app.Find("HelpAction" + i);
            Assert.DoesNotContain("  ", key.GetComponent<Text>()!.Value + action.GetComponent<Text>()!.Value); // no columns made of spaces
            keys.Add(ScreenBox(key));
            actions.Add(ScreenBox(action));
        }
        Assert.True(keys.Count >= 15, $"{keys.Count} rows");
        var keyColumnEnd = keys.Max(k => k.X1);
        for (var i = 0; i < keys.Count; i++)
        {
            Assert.True(keys[i].Inside(box) && actions[i].Inside(box), $"row {i} is not on the card");
            Assert.Equal(keys[i].Y0, actions[i].Y0, 1);                         // one row, two cells
            Assert.Equal(keys[0].X0, keys[i].X0, 1);                            // the columns line up
            Assert.Equal(actions[0].X0, actions[i].X0, 1);
            Assert.True(actions[i].X0 >= keyColumnEnd - 0.5f, $"row {i}: the action starts inside the key column");
            if (i > 0) Assert.True(keys[i].Y1 <= keys[i - 1].Y0 + 0.5f, $"row {i} overlaps row {i - 1}");
        }
        var rowHeight = keys[0].Y1 - keys[0].Y0;
        Assert.True(keys[^1].Y0 - box.Y0 < rowHeight, "the card ends after its last row");
        var top = Controls(app).Where(c => c.Box.Y0 > height / 2f).Min(c => c.Box.Y0);
        var bottom = Controls(app).Where(c => c.Box.Y1 < height / 2f).Max(c => c.Box.Y1);
        Assert.True(box.Y1 <= top + 0.5f && box.Y0 >= bottom - 0.5f, $"the card {box} covers the rows ({bottom:0}..{top:0})");
    }

    /// <summary>
    /// Esc presses after opening layers in order: which stay open, and whether the viewer was left.
    /// The layer on top is the one drawn on top: help over the picker over the information overlay.
    /// </summary>
    [Theory]
    [InlineData("", 1, "", true)]
    [InlineData("picker", 1, "", false)]
    [InlineData("help", 1, "", false)]
    [InlineData("info", 1, "", false)]
    [InlineData("info picker", 1, "info", false)]
    [InlineData("info picker", 2, "", false)]
    [InlineData("picker help", 1, "", false)]      // the open picker has the keys: F1 waits, Esc closes the picker
    [InlineData("help picker", 1, "", false)]      // the picker opens in the help card's place
    [InlineData("help picker help", 2, "", true)]
    [InlineData("help info", 1, "info", false)]      // the help card is drawn over the overlay: it goes first
    [InlineData("info help", 3, "", true)]
    public void Esc_closes_the_topmost_open_layer_first_and_leaves_only_when_none_is_open(string open, int escapes, string stillOpen, bool left)
    {
        var panels = new Dictionary<string, (string Panel, KeyCode Key)>
        {
            ["picker"] = ("PickerPanel", KeyCode.Tab), ["help"] = ("HelpPanel", KeyCode.F1), ["info"] = ("InfoPanel", KeyCode.F3),
        };
        using var app = Viewer(1080, 1920, banner: false);
        foreach (var layer in open.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Tap(app, panels[layer].Key);
        for (var i = 0; i < escapes; i++) Tap(app, KeyCode.Escape);
        app.Step(2);
        Assert.Equal(left, app.Runtime.Scenes.ActiveScene.Name != Faunaro.Scenes.SceneCatalog.Viewer);
        if (left) return;
        var expected = stillOpen.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        foreach (var (layer, (panel, _)) in panels)
            Assert.True(expected.Contains(layer) == app.Find(panel).ActiveSelf, $"{layer} open: {app.Find(panel).ActiveSelf}");
    }

    [Fact]
    public void Esc_with_the_share_sheet_over_the_open_picker_closes_the_sheet_then_the_picker_then_leaves()
    {
        using var app = SharedAnimals.StartViewer(beforeStart: a =>
            a.Runtime.Devices.ShareSheet = new Engine.Devices.WindowShareSheet(a.Runtime, new Engine.Devices.RecordingShareActions()));
        app.StepSeconds(1.3f);
        Tap(app, KeyCode.Tab);
        app.Click("PhotoButton");                                 // the photo (its key waits while the picker has the keys): the sheet opens over the viewer once the file is written
        var sheet = (Engine.Devices.WindowShareSheet)app.Runtime.Devices.ShareSheet;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!sheet.IsOpen && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            app.Step();
            Thread.Sleep(2);
        }
        Assert.True(sheet.IsOpen);
        app.StepSeconds(1.1f);                                    // the controls (and the picker) are back
        Assert.True(app.Find("PickerPanel").ActiveInHierarchy);

        Tap(app, KeyCode.Escape);
        Assert.False(sheet.IsOpen);
        Assert.True(app.Find("PickerPanel").ActiveInHierarchy, "the picker stays while the sheet closes");
        Tap(app, KeyCode.Escape);
        Assert.False(app.Find("PickerPanel").ActiveSelf);
        Assert.Equal(Faunaro.Scenes.SceneCatalog.Viewer, app.Runtime.Scenes.ActiveScene.Name);
        Tap(app, KeyCode.Escape);
        app.Step(2);
        Assert.NotEqual(Faunaro.Scenes.SceneCatalog.Viewer, app.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_viewer_has_its_music_and_the_pause_button_that_silences_everything()
    {
        using var app = Viewer(1080, 1920, banner: false);
        var music = app.Runtime.FindWithTag("musicobject");
        Assert.NotNull(music);
        var source = music.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying && source.Loop, "the music plays, looping");
        var pause = app.Runtime.FindWithTag("pausebutton");
        Assert.NotNull(pause);
        Assert.Equal(KeyCode.P, pause.GetComponent<Button>()!.Shortcut);
        Tap(app, KeyCode.P);
        Assert.True(app.Runtime.Audio.Paused);
        app.Click(pause.Name);
        Assert.False(app.Runtime.Audio.Paused);

        app.Get<Faunaro.Cameras.TakePhoto>("SceneObj").TakePhotoFunc(); // the photo leaves it out, as the other controls
        Assert.False(pause.ActiveInHierarchy);
    }

    [Fact]
    public void Folding_the_controls_leaves_the_sticks_the_photo_button_back_and_pause_and_their_keys_still_work()
    {
        using var app = Viewer(1080, 1920, banner: false);
        var before = Controls(app).Select(c => c.Go.Name).ToHashSet();
        Tap(app, KeyCode.H);
        var folded = Controls(app).Select(c => c.Go.Name).ToHashSet();
        Assert.Equal(new HashSet<string> { "MoveStick", "UpTurnStick", "PhotoButton", "BackButton", "PauseButton", "StripToggle" }, folded);
        Assert.Equal("Göster [H]", app.Find("StripToggle").Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);

        var placer = app.Get<SelectPlanePlacer>("Placer");
        Tap(app, KeyCode.B);                                      // drop, folded away
        Assert.True(placer.birak);
        Tap(app, KeyCode.Alpha2);                                 // an animation key, folded away
        Assert.Equal(2, placer.animals[0].GetComponent<Engine.Animation.Animator>()!.GetInteger("hareket"));

        app.Get<Faunaro.Cameras.TakePhoto>("SceneObj").TakePhotoFunc(); // a photo while folded: it stays folded after
        app.StepSeconds(1.1f);
        Assert.Equal(folded, Controls(app).Select(c => c.Go.Name).ToHashSet());

        app.Click("StripToggle");
        Assert.Equal(before, Controls(app).Select(c => c.Go.Name).ToHashSet());
    }

    [Fact]
    public void The_animation_and_sound_buttons_share_one_paged_row_and_every_key_plays_even_off_page()
    {
        using var app = Viewer(1080, 1920, banner: false);
        app.Get<ViewerControls>("SceneObj").ShowAnimal(2);        // eleven animations and its sounds
        app.Step();
        var row = ScreenBox(app.Find("ActionRow"));
        var names = new List<string>();
        var pager = app.Get<GridPager>("ActionRow");
        Assert.True(pager.PageCount > 1);
        for (var page = 0; page < pager.PageCount; page++)
        {
            var shown = Controls(app).Where(c => c.Go.Transform.Parent?.GameObject.Name == "ActionRow").ToList();
            Assert.All(shown, c => Assert.True(Math.Abs(c.Box.Y0 - row.Y0) < 1f && c.Box.Inside(row), $"{c.Go.Name} {c.Box} is not in the row {row}"));
            names.AddRange(shown.Select(c => c.Go.Name));
            Tap(app, KeyCode.N);
        }
        var sounds = Math.Min(SharedAnimals.Assets.Blueprints[2].Calls.Length, 4);
        Assert.Equal(11 + sounds, names.Distinct().Count());
        Assert.Equal(0, pager.Page);                              // N went round to the first page

        Tap(app, KeyCode.Slash);                                  // the eleventh, on the last page
        Assert.Equal(11, app.Get<SelectPlanePlacer>("Placer").animals[2].GetComponent<Engine.Animation.Animator>()!.GetInteger("hareket"));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    [InlineData(518, 921)]    // the default window on a 1024-pixel-high screen: the band is 110 of 921 pixels
    public void At_the_start_pose_every_animal_fits_between_the_top_and_the_bottom_controls(int width, int height)
    {
        using var app = Viewer(width, height, banner: true);
        var (bottom, top) = Band(app, height);
        var placer = app.Get<SelectPlanePlacer>("Placer");
        var viewer = app.Get<ViewerControls>("SceneObj");
        var camera = app.Find("Main Camera");
        var fov = camera.GetComponent<Camera>()!.FieldOfView;
        var tan = MathF.Tan(fov * MathF.PI / 360f);
        var renderers = new List<MeshRenderer>();
        var misfits = new List<string>();
        for (var i = 0; i < placer.animals.Length; i++)
        {
            viewer.ShowAnimal(i);
            float high = float.MinValue, low = float.MaxValue;
            for (var frame = 0; frame < 4; frame++)               // through a second of its idle
            {
                app.Step(frame == 0 ? 2 : 15);
                Project(placer.animals[i], camera, tan, height, renderers, ref low, ref high);
            }
            if (high > top || low < bottom) misfits.Add($"{placer.animals[i].Name}: {low:0}..{high:0}");
        }
        Assert.True(misfits.Count == 0, $"between {bottom:0} and {top:0} px: " + string.Join("; ", misfits));
    }

    /// <summary>
    /// Every clip of every animal, played through by its animation controller as a button starts it
    /// (the blend in included, then the next clip straight after it, then back to idle), projected by
    /// the real camera every thirtieth of a second: no point of the animal reaches the top rows or
    /// sinks into the bottom ones. The sizes: the default window on a 1024-pixel-high screen, a phone
    /// of 720 × 1280, a 9 : 16 canvas 720 high, and the wider canvas a 1280 × 720 window gets.
    /// </summary>
    [Theory]
    [InlineData(518, 921)]
    [InlineData(720, 1280)]
    [InlineData(405, 720)]
    [InlineData(540, 720)]
    public void Through_every_clip_every_animal_stays_between_the_top_and_the_bottom_controls(int width, int height)
    {
        using var app = Viewer(width, height, banner: true);
        var (bottom, top) = Band(app, height);
        var placer = app.Get<SelectPlanePlacer>("Placer");
        var viewer = app.Get<ViewerControls>("SceneObj");
        var camera = app.Find("Main Camera");
        var tan = MathF.Tan(camera.GetComponent<Camera>()!.FieldOfView * MathF.PI / 360f);
        var renderers = new List<MeshRenderer>();
        var misfits = new List<string>();
        const float dt = 1f / 30f;
        for (var i = 0; i < placer.animals.Length; i++)
        {
            viewer.ShowAnimal(i);
            app.Step(2);
            var animal = placer.animals[i];
            var animator = animal.GetComponent<Engine.Animation.Animator>()!;
            var blueprint = SharedAnimals.Assets.Blueprints[i];
            for (var k = 1; k <= blueprint.Clips.Length + 1; k++)
            {
                // The last round is idle again, blended back from the last clip's end.
                var clip = k <= blueprint.Clips.Length ? blueprint.Clips[k - 1] : blueprint.Idle;
                animator.SetInteger("hareket", k <= blueprint.Clips.Length ? k : 0);
                float high = float.MinValue, low = float.MaxValue;
                var frames = (int)MathF.Ceiling((clip.Length + 0.3f) / dt);
                if (clip == blueprint.Idle) frames += (int)MathF.Ceiling(blueprint.Clips[^1].Length / dt);   // the last clip finishes first
                for (var frame = 0; frame < frames; frame++)
                {
                    app.Step(1, dt);
                    Project(animal, camera, tan, height, renderers, ref low, ref high);
                }
                if (high > top || low < bottom) misfits.Add($"{animal.Name} '{clip.Name}': {low:0}..{high:0}");
            }
            animator.SetInteger("hareket", 0);
        }
        Assert.True(misfits.Count == 0, $"between {bottom:0} and {top:0} px: " + string.Join("; ", misfits));
    }

    /// <summary>The free band between the bottom rows' top edge and the top rows' lower edge (pixels from the bottom).</summary>
    private static (float Bottom, float Top) Band(TestApp app, int height)
    {
        var controls = Controls(app);
        return (controls.Where(c => c.Box.Y1 < height / 2f).Max(c => c.Box.Y1), controls.Where(c => c.Box.Y0 > height / 2f).Min(c => c.Box.Y0));
    }

    /// <summary>Widens [low, high] to the screen heights (pixels from the bottom) of every vertex of the animal, shadow aside, as the camera sees it now.</summary>
    private static void Project(GameObject animal, GameObject camera, float tan, int height, List<MeshRenderer> renderers, ref float low, ref float high)
    {
        var view = Quaternion.Inverse(camera.Transform.Rotation);
        renderers.Clear();
        animal.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            if (r.Name == "Shadow") continue;
            var world = r.Transform.LocalToWorld;
            foreach (var v in r.Mesh!.Vertices)
            {
                var p = Vector3.Transform(Vector3.Transform(v, world) - camera.Transform.Position, view);
                var y = height / 2f * (1f + p.Y / (p.Z * tan));
                high = MathF.Max(high, y);
                low = MathF.Min(low, y);
            }
        }
    }
}
