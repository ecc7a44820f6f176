/*
 * Runs the full forty-animal viewer, started through SharedAnimals.StartViewer, and checks what a
 * user meets: labels, keys, animal placement and the photo sequence. Each test starts and disposes
 * its own app, while blueprints and sound clips are read from the static SharedAnimals.Assets.
 * Input is written to the raw host state and picked up as frames are stepped, so the tests step
 * after a key change before reading its effect. Objects are found by name, so renaming one in the
 * viewer scene breaks the tests that look for it.
 */
using System.Numerics;
using Faunaro.Engine.Animation;
using Faunaro.Engine.Input;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Faunaro.Viewer;
using Xunit;

namespace Faunaro.Tests.Viewer;

public class ViewerSceneTests
{
    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so tapping the same key again
    /// counts as a new press; the page loop in the picker test depends on that.
    /// </summary>
    private static void Tap(TestApp app, KeyCode key)
    {
        app.Host.Raw.SetKey(key, true);
        app.Step();
        app.Host.Raw.SetKey(key, false);
        app.Step();
    }

    /// <summary>
    /// Reads the Text on the button's first child, so it fails on a button whose first child is a
    /// picture.
    /// </summary>
    private static string Label(TestApp app, string button) => app.Find(button).Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value;

    private static SelectPlanePlacer Placer(TestApp app) => app.Get<SelectPlanePlacer>("Placer");

    [Fact]
    public void The_animation_buttons_follow_the_active_animals_row_and_their_keys_play_button_position_plus_one()
    {
        using var app = SharedAnimals.StartViewer();
        var placer = Placer(app);
        Assert.Equal(40, placer.animals.Length);
        // Comparing the whole list of active indices proves that animal 0 is shown and the other
        // 39 are hidden.
        Assert.Equal([0], Enumerable.Range(0, 40).Where(i => placer.animals[i].ActiveSelf));
        Assert.Equal("Attack A [1]", Label(app, "AnimationButton1"));
        Assert.Equal("Idle B [8]", Label(app, "AnimationButton8"));
        Assert.False(app.Find("AnimationButton9").ActiveSelf);
        Assert.Equal("Elephant", app.Get<Text>("AnimalName").Value);

        Tap(app, KeyCode.PageDown);                       // the next animal: three names
        Assert.Equal(1, placer.aktifhayvan);
        Assert.Equal("Fly Fast [1]", Label(app, "AnimationButton1"));
        Assert.False(app.Find("AnimationButton4").ActiveSelf);

        app.StepSeconds(1.3f);                            // the scene's wait panel has gone
        Tap(app, KeyCode.Tab);                            // the picker shows all forty, page by page (K)
        var pages = app.Get<GridPager>("PickerGrid").PageCount;
        // Only tiles on the current page are found, so the indices are gathered over the pages; a
        // set keeps a tile met twice from counting double, and 40 means that each index appeared
        // at least once.
        var seen = new HashSet<int>();
        for (var page = 0; page < pages; page++)
        {
            seen.UnionWith(Enumerable.Range(0, 40).Where(i => app.Runtime.Find("Pick" + i.ToString("00")) is not null));
            // With the picker open this key turns its pages instead of changing the animal. It is
            // pressed after the last page too, so Pick02 is clicked on whatever page that final
            // press leaves showing.
            Tap(app, KeyCode.PageDown);
        }
        Assert.Equal(40, seen.Count);
        app.Click("Pick02");
        Assert.Equal(2, placer.aktifhayvan);
        Assert.Null(app.Runtime.Find("PickerPanel"));
        Assert.Equal("Stand [/]", Label(app, "AnimationButton11"));

        Tap(app, KeyCode.Slash);
        // The button at zero-based position 10 is AnimationButton11, and the animator receives
        // position plus one: 11.
        Assert.Equal(11, placer.animals[2].GetComponent<Animator>()!.GetInteger("hareket"));
        var calls = SharedAnimals.Assets.Blueprints[2].Calls;
        // The label is the call's name with its first letter in upper case, then the key: a call
        // named "roar" would read "Roar [Z]".
        Assert.Equal(char.ToUpperInvariant(calls[0].Name[0]) + calls[0].Name[1..] + " [Z]", Label(app, "SoundButton1"));
        Tap(app, KeyCode.Z);
        Assert.Contains(app.Runtime.Audio.Voices, v => v.Clip == SharedAnimals.Assets.Calls[2][0]);
    }

    [Fact]
    public void While_the_viewer_is_up_the_keys_push_the_sticks_and_stay_out_of_the_axes()
    {
        using var app = SharedAnimals.StartViewer();
        var placer = Placer(app);
        Assert.False(app.Runtime.Input.KeyboardAxes);
        app.Host.Raw.SetKey(KeyCode.W, true);
        app.Step(3);
        Assert.True(placer.ver > 0f, "W walks the animal away");
        Assert.Equal(15f, placer.heightphone, 4);         // and does not also lower the phone
        app.Host.Raw.SetKey(KeyCode.W, false);
        // The stick sees the key go up only in a new frame; without this step inputVector would
        // still hold the push from W.
        app.Step();
        Assert.Equal(Vector3.Zero, app.Get<VirtualJoystick>("MoveStick").inputVector);

        app.Host.Raw.SetKey(KeyCode.R, true);
        app.Step(2);
        app.Host.Raw.SetKey(KeyCode.R, false);
        Assert.True(placer.heightphone < 15f, "R pushes the up/turn stick up");

        app.Runtime.Scenes.LoadScene(1);
        app.Step(2);
        Assert.True(app.Runtime.Input.KeyboardAxes, "other scenes get the axes back");
    }

    [Fact]
    public void Every_control_of_the_viewer_has_a_key_shown_on_it()
    {
        using var app = SharedAnimals.StartViewer();
        var buttons = new List<Button>();
        var scene = app.Runtime.Scenes.ActiveScene;
        for (var i = 0; i < scene.RootCount; i++) scene.GetRoot(i).GetComponentsInChildren(buttons, includeInactive: true);
        // Drops the picker's animal tiles, which have no keys, but keeps the two real controls
        // whose names also begin with "Pick". Inactive buttons are included, so hidden panels are
        // checked as well.
        var controls = buttons.Where(b => !b.Name.StartsWith("Pick", StringComparison.Ordinal) || b.Name == "PickerButton" || b.Name == "PickerClose").ToList();
        Assert.True(controls.Count > 25);
        // Reads HelpKey0, HelpKey1 and so on up to the first missing one, so the numbering must
        // have no gaps or later keys go unseen. The help card may be closed, hence the search
        // through inactive objects.
        var helpKeys = Enumerable.Range(0, 100).Select(i => app.Runtime.FindIncludingInactive("HelpKey" + i)?.GetComponent<Text>()?.Value)
            .TakeWhile(k => k is not null).ToList();
        foreach (var b in controls)
        {
            Assert.NotEqual(KeyCode.None, b.Shortcut);
            var text = b.Transform.ChildCount > 0 ? b.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
            if (text is null)                             // a picture button (pause): its key is in the help card
            {
                // Splitting into whole tokens stops a short key name from matching inside a longer
                // one: "P" is not found in "PageUp / PageDown".
                Assert.Contains(helpKeys, k => k!.Split(' ', '/', '·').Contains(b.Shortcut.ToString()));
                continue;
            }
            var label = text.Value;
            Assert.True(label.Length == 0 || label.Contains('['), $"{b.Name}: '{label}'");
        }
        // The loop has shown that each control has a key, so this leaves exactly forty buttons
        // without one, all of them among the filtered "Pick" names.
        Assert.Equal(buttons.Count, buttons.Select(b => b.Shortcut).Where(k => k != KeyCode.None).Count() + 40);
    }

    [Fact]
    public void Every_animal_stands_on_the_ground_in_front_of_the_camera_facing_it()
    {
        using var app = SharedAnimals.StartViewer();
        var placer = Placer(app);
        var controls = app.Get<ViewerControls>("SceneObj");
        var camera = app.Find("Main Camera").Transform;
        for (var i = 0; i < placer.animals.Length; i++)
        {
            controls.ShowAnimal(i);
            app.Step(2);
            var animal = placer.animals[i];
            var ground = placer.Transform.Position.Y;
            var lowest = float.MaxValue;
            var renderers = new List<MeshRenderer>();
            animal.GetComponentsInChildren(renderers);
            foreach (var r in renderers)
            {
                // The shadow lies at ground level, so counting its vertices would hide an animal
                // that floats above the ground.
                if (r.Name == "Shadow") continue;
                // Vertices are in mesh space; the world matrix brings in the pose, position and
                // scale of each part, so the lowest point is that of the animal as shown.
                var world = r.Transform.LocalToWorld;
                foreach (var v in r.Mesh!.Vertices) lowest = MathF.Min(lowest, Vector3.Transform(v, world).Y);
            }
            var scale = Faunaro.Scenes.ViewerScene.AnimalScale;
            // The bat's idle is a hover a little above its shadow; everyone else stands.
            if (animal.Name == "Bat") Assert.InRange(lowest - ground, 0f, 0.7f * scale);
            else Assert.True(MathF.Abs(lowest - ground) < 0.02f * scale, $"{animal.Name}: feet at {lowest}, ground at {ground}");
            var shadow = animal.Transform.Find("Shadow")!;
            Assert.Equal(ground, shadow.Position.Y, 1);
            // Height is removed from both directions so that only the heading counts and the
            // camera's elevation does not change the angle.
            var toCamera = camera.Position - animal.Transform.Position;
            toCamera.Y = 0f;
            var forward = animal.Transform.Forward;
            forward.Y = 0f;
            // The dot product of two unit vectors is the cosine of the angle between them: 1 is
            // straight at the camera, and a 60 degree turn would give 0.5.
            var facing = Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(toCamera));
            Assert.Equal(MathF.Cos(Faunaro.Scenes.ViewerScene.AnimalTurn * MathF.PI / 180f), facing, 2); // a three-quarter view
            // Undoing the camera's rotation puts the offset in camera space, where Z is the
            // distance ahead and X the sideways shift.
            var ahead = Vector3.Transform(animal.Transform.Position - camera.Position, Quaternion.Inverse(camera.Rotation));
            Assert.True(ahead.Z > 10f && MathF.Abs(ahead.X) < 1f, $"{animal.Name} is not straight ahead: {ahead}");
        }
    }

    [Fact]
    public void The_photo_key_hides_every_control_for_a_second_and_shares_the_frame()
    {
        using var app = SharedAnimals.StartViewer();
        Tap(app, KeyCode.F3);                                // the information overlay is a control too
        app.Host.Raw.SetKey(KeyCode.Space, true);
        app.Step();
        app.Host.Raw.SetKey(KeyCode.Space, false);
        foreach (var name in new[] { "ControlGroup", "EnlargeButton", "ShrinkButton", "SpeedSlider", "BackButton", "BantPanel" })
            Assert.False(app.Find(name).ActiveSelf, name);
        Assert.Null(app.Runtime.Find("InfoPanel"));
        // The photo button is checked through its image, which is switched off, and not through
        // its object's active state.
        Assert.False(app.Get<Image>("PhotoButton").Enabled);
        // The file is written off the frame thread; the sheet opens in the first frame after.
        Assert.True(app.Get<Faunaro.Cameras.TakePhoto>("SceneObj").LastWrite!.Wait(TimeSpan.FromSeconds(20)), "the photo file is written");
        app.Step();
        Assert.Single(app.ShareSheet.Requests);
        // Just over one second of frames, enough for the hiding time to run out. The check that
        // follows uses ActiveInHierarchy, so a control under a parent that stayed hidden would
        // fail.
        app.StepSeconds(1.05f);
        foreach (var name in new[] { "ControlGroup", "EnlargeButton", "ShrinkButton", "SpeedSlider", "BackButton", "BantPanel", "InfoPanel" })
            Assert.True(app.Find(name).ActiveInHierarchy, name);
    }
}
