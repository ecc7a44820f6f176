/*
 * Plays the real garage, bubble and helicopter scenes through the app, using clicks, a held key
 * and direct calls on the gun. Most tests first step 1.3 seconds, because a wait panel covers a
 * new screen until then. The volley tests share FirstVolley, which holds the trigger until copies
 * appear and notes where each was born, and one of them measures those places against Nozzle,
 * which reads the gun's mesh. Frames are counted at 60 a second, so frame counts and the
 * one-second life of a fired bubble must be read together.
 */
using Faunaro.Audio;
using Faunaro.Engine.Audio;
using Faunaro.Engine.Input;
using Faunaro.Engine.Rendering;
using Faunaro.Scenes;
using Faunaro.Toys;
using Xunit;

namespace Faunaro.Tests.Toys;

public class ToySceneTests
{
    [Theory]
    [InlineData(SceneCatalog.Garage)]
    [InlineData(SceneCatalog.Bubbles)]
    [InlineData(SceneCatalog.Helicopter)]
    public void Each_toy_scene_has_the_layout_music_and_pause_button_and_goes_back_to_the_menu(string name)
    {
        using var app = TestApp.Start(startScene: 1);
        app.Step();
        // The scene is loaded by name on top of a running app, so the test covers arriving from
        // another scene and not only starting in it.
        app.Runtime.Scenes.LoadScene(name);
        app.StepSeconds(1.3f); // past the wait panel that covers a new screen
        Assert.Equal(name, app.Runtime.Scenes.ActiveScene.Name);
        foreach (var tag in new[] { "sceneObj", "anaCanvas", "bantPanel", "bodyPanel" }) Assert.NotNull(app.Runtime.FindWithTag(tag));
        var music = app.Runtime.FindWithTag(AudioManager.MusicTag)!;
        Assert.True(music.GetComponent<AudioSource>()!.IsPlaying);
        var pause = app.Runtime.FindWithTag(AudioManager.PauseButtonTag)!;
        // Click wants an object's name, while the button is known here only by its tag, so the
        // name is taken from the object found.
        app.Click(pause.Name);
        Assert.True(app.Runtime.Audio.Paused);
        // While the sound is paused the button shows the play picture, the action that the next
        // press would bring.
        Assert.Same(PauseSprites.Play(), pause.GetComponent<Engine.UI.Image>()!.Sprite);
        app.Click("BackButton");
        // The scene change needs a further frame after the click before the active scene is the
        // menu.
        app.Step();
        Assert.Equal(SceneCatalog.Menu, app.Runtime.Scenes.ActiveScene.Name);
        Assert.True(app.Runtime.Audio.Paused); // the pause lasts across the change
    }

    [Fact]
    public void In_the_bubble_scene_holding_the_blow_button_fires_bubbles_that_burst_on_the_floor()
    {
        using var app = TestApp.Start(startScene: 4);
        app.Step();
        var fire = app.Find("FireButton");
        // The key stays down for 120 frames, two seconds, which leaves room for several volleys,
        // as they come half a second apart.
        app.Host.Key(KeyCode.Space, true);
        var alive = new List<int>();
        for (var i = 0; i < 120; i++)
        {
            app.Step();
            alive.Add(app.Runtime.CountWithTag("bubble"));
        }
        Assert.True(fire.GetComponent<AudioSource>()!.IsPlaying);
        app.Host.Key(KeyCode.Space, false);
        // A fired copy lives at most one second, so 1.2 seconds after the release none can be
        // left.
        app.StepSeconds(1.2f);
        Assert.False(fire.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(0, app.Runtime.CountWithTag("bubble"));
        // Some frame must have shown at least one whole volley of eight alive at once.
        Assert.Contains(alive, n => n >= 8);
    }

    [Fact]
    public void A_bubble_is_a_see_through_film_facing_the_camera_in_the_chosen_colour_with_a_white_shine()
    {
        using var app = TestApp.Start(startScene: 4);
        app.StepSeconds(1.3f); // past the wait panel
        app.Click("ColorButton2");
        // Shoot makes one copy at once, without waiting for the half-second rhythm of a held
        // trigger.
        app.Find("BubbleGun").GetComponent<Turret>()!.Shoot();
        app.Step(3);
        var bubble = app.Runtime.Find("Bubble(Clone)")!;
        var film = bubble.Transform.Find("BubbleFilm")!;
        var filmLook = film.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(BubbleScene.Palette[2], filmLook.SharedMaterial!.Color); // the chosen button's colour, its transparency too
        Assert.True(filmLook.SharedMaterial.Transparent);
        // This guards the test's own data: with an opaque palette entry the colour check above
        // would say nothing about transparency.
        Assert.True(BubbleScene.Palette[2].A < 1f);
        var shine = film.Find("BubbleShine")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(Color.White, shine.Color);
        Assert.True(shine.Transparent);
        // The film is turned to the camera however the bubble tumbles.
        var camera = app.Runtime.FindWithTag("MainCamera")!.Transform;
        // For unit vectors a dot product above 0.999 means the two directions differ by less than
        // about 2.6 degrees.
        Assert.True(System.Numerics.Vector3.Dot(film.Forward, camera.Forward) > 0.999f);
        // The ball itself is unchanged: its solid core and its trigger.
        Assert.Equal(2, CountColliders(bubble));
    }

    /// <summary>
    /// Only components on the object itself are counted, not those of its children, so a collider
    /// on the film or the shine would not show up here. The loop goes by index because every match
    /// is needed, not just the first.
    /// </summary>
    private static int CountColliders(Engine.Scenes.GameObject go)
    {
        var n = 0;
        for (var i = 0; i < go.ComponentCount; i++) if (go.GetComponentAt(i) is Engine.Physics.SphereCollider) n++;
        return n;
    }

    /// <summary>The copies of the first volley, each with its place in the frame it was made.</summary>
    private static List<(Engine.Scenes.GameObject Bubble, System.Numerics.Vector3 Born)> FirstVolley(TestApp app)
    {
        // Each position is read right after the step that made the copy, before a later frame can
        // move it away from the nozzle. If no copy appears the list comes back empty, so callers
        // check for eight before they use it.
        var volley = new List<(Engine.Scenes.GameObject, System.Numerics.Vector3)>();
        var turret = app.Find("BubbleGun").GetComponent<Turret>()!;
        turret.PressedTrue();
        var found = new List<Engine.Scenes.GameObject>();
        // The first volley is due a little after half a second, about frame 32, so 60 frames leave
        // a margin. The loop ends at the first frame with bubbles, which keeps a second volley out
        // of the list.
        for (var frames = 0; volley.Count == 0 && frames < 60; frames++)
        {
            app.Step();
            found.Clear();
            app.Runtime.FindAllWithTag("bubble", found);
            foreach (var b in found) volley.Add((b, b.Transform.Position));
        }
        // Without the release the gun would go on firing, and later counts of living bubbles would
        // include new volleys.
        turret.PressedFalse();
        return volley;
    }

    /// <summary>
    /// The nozzle as the gun's model shows it, in the gun's own space: the gun points its muzzle along
    /// -z, and the nozzle is the ring at the front, so its centre lies amid the front-most 0.1 of the
    /// model, across and up, at the front face.
    /// </summary>
    private static (System.Numerics.Vector3 Centre, float Front) Nozzle(Engine.Scenes.GameObject gun)
    {
        var vertices = gun.GetComponent<MeshRenderer>()!.Mesh!.Vertices;
        var front = vertices.Min(v => v.Z);
        // The smallest z is the front, so the ring is made of the vertices less than 0.1 behind
        // it.
        var ring = vertices.Where(v => v.Z < front + 0.1f).ToList();
        // The centre is the midpoint of the extremes, not the mean of the vertices, so a side with
        // more vertices does not pull it over. Extremes of -0.2 and 0.2 give 0 however many points
        // lie between them.
        var centre = new System.Numerics.Vector3((ring.Min(v => v.X) + ring.Max(v => v.X)) / 2, (ring.Min(v => v.Y) + ring.Max(v => v.Y)) / 2, front);
        return (centre, front);
    }

    [Fact]
    public void Each_bubble_of_a_volley_appears_in_the_nozzle_ring_at_the_front_of_the_gun_not_inside_or_behind_it()
    {
        using var app = TestApp.Start(startScene: 4);
        app.StepSeconds(1.3f);
        var gun = app.Find("BubbleGun");
        var (centre, front) = Nozzle(gun);
        var volley = FirstVolley(app);
        Assert.Equal(8, volley.Count);
        foreach (var (_, born) in volley)
        {
            // The birth place is brought into the gun's own space, because the nozzle was measured
            // from mesh vertices and the gun may be moved or turned in the scene.
            var local = gun.Transform.InverseTransformPoint(born);
            // Within the ring's opening (its inner radius is about 0.15), no further back than the ring's depth.
            Assert.True(new System.Numerics.Vector2(local.X - centre.X, local.Y - centre.Y).Length() < 0.08f, $"born at {local}, the nozzle's centre is {centre}");
            // A larger z lies further back, so a bubble may be born up to 0.05 ahead of the front
            // face or 0.1 behind it.
            Assert.InRange(local.Z, front - 0.05f, front + 0.1f);
        }
    }

    [Fact]
    public void Bubbles_leave_the_nozzle_along_the_muzzle_slow_down_and_drift_fanning_out_rather_than_in_a_row()
    {
        using var app = TestApp.Start(startScene: 4);
        app.StepSeconds(1.3f);
        var gun = app.Find("BubbleGun");
        // The model's muzzle points along -z, hence the minus sign.
        var muzzle = -gun.Transform.Forward;
        var volley = FirstVolley(app);
        Assert.Equal(8, volley.Count);
        var early = new float[volley.Count];
        var late = new float[volley.Count];
        var previous = volley.Select(v => v.Born).ToArray();
        for (var frame = 1; frame <= 54; frame++)                  // 0.9 s: the copies live one second
        {
            app.Step();
            for (var i = 0; i < volley.Count; i++)
            {
                var now = volley[i].Bubble.Transform.Position;
                // The distance covered in one frame times 60 gives metres a second: 0.02 m in a
                // frame is 1.2 m/s.
                var speed = (now - previous[i]).Length() * 60f;
                // Both windows keep the peak speed. The early one must therefore reach its limit
                // just once, while the late one fails if any frame from 48 on is too fast.
                if (frame is >= 3 and <= 8) early[i] = MathF.Max(early[i], speed);
                if (frame >= 48) late[i] = MathF.Max(late[i], speed);
                previous[i] = now;
            }
        }
        var camera = app.Runtime.FindWithTag("MainCamera")!.Transform;
        for (var i = 0; i < volley.Count; i++)
        {
            var (bubble, born) = volley[i];
            Assert.False(bubble.IsDestroyed, $"bubble {i} burst early");
            var away = bubble.Transform.Position - born;
            Assert.True(System.Numerics.Vector3.Dot(away, muzzle) > 0.5f, $"bubble {i} went {away}, the muzzle points {muzzle}");
            Assert.True(early[i] > 1.2f, $"bubble {i} left the nozzle at only {early[i]:0.00} m/s");
            Assert.True(late[i] < 0.5f * early[i], $"bubble {i} still flies at {late[i]:0.00} m/s (left at {early[i]:0.00}): it does not drift");
            Assert.True(bubble.Transform.Position.Y > 0.5f, $"bubble {i} fell to {bubble.Transform.Position.Y:0.00}");
        }
        // Seen from the camera the volley is a cloud: spread across and up, not one row along the horizon.
        var across = volley.Select(v => System.Numerics.Vector3.Dot(v.Bubble.Transform.Position, camera.Right)).ToList();
        // Projecting the places onto the camera's right and up axes measures the spread as seen on
        // the screen, whichever way the camera is turned.
        var up = volley.Select(v => System.Numerics.Vector3.Dot(v.Bubble.Transform.Position, camera.Up)).ToList();
        Assert.True(across.Max() - across.Min() > 0.15f, $"across: {across.Max() - across.Min():0.00}");
        Assert.True(up.Max() - up.Min() > 0.15f, $"up: {up.Max() - up.Min():0.00}");
        // With the 54 frames above this makes 62 since the volley, two more than the second a copy
        // lives.
        app.Step(8);
        Assert.Equal(0, app.Runtime.CountWithTag("bubble"));            // removed a second after they were fired
    }

    [Fact]
    public void A_bubble_that_sinks_onto_the_scenes_floor_bursts_there()
    {
        using var app = TestApp.Start(startScene: 4);
        app.StepSeconds(1.3f);
        var template = app.Find("Templates").Transform.Find(BubbleScene.BubbleTemplateName)!.GameObject;
        // The copy is made straight from the template and not by the gun, so the gun's one-second
        // removal does not apply and the floor has to end it.
        var bubble = app.Runtime.Instantiate(template, new System.Numerics.Vector3(0f, 0.4f, -2f), System.Numerics.Quaternion.Identity);
        bubble.SetActive(true);
        var frames = 0;
        // The loop gives up after 240 frames, 4 seconds. The two checks below tell a bubble that
        // never burst from one that burst later than 180 frames, 3 seconds.
        while (!bubble.IsDestroyed && frames < 240)
        {
            app.Step();
            frames++;
        }
        Assert.True(bubble.IsDestroyed, "it is still there after 4 s");
        Assert.True(frames < 180, $"it took {frames} frames");          // well before its 13 seconds
    }

    [Fact]
    public void The_colour_buttons_recolour_the_shared_bubble_material()
    {
        using var app = TestApp.Start(startScene: 4);
        app.StepSeconds(1.3f);
        // No bubble is fired here: the click alone must change the material that the gun holds.
        app.Click("ColorButton2");
        Assert.Equal(BubbleScene.Palette[2], app.Find("BubbleGun").GetComponent<Turret>()!.mtrl!.Color);
    }

    [Fact]
    public void In_the_garage_a_stored_colour_button_paints_the_first_car_and_a_free_one_the_second()
    {
        using var app = TestApp.Start(startScene: 3);
        app.StepSeconds(1.3f);
        Assert.Equal(BodyColors.Black, app.Find("ArabaGovde").GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        app.Click("RedButton");
        Assert.Equal(BodyColors.Red, app.Find("ArabaGovde").GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(3, app.Store.GetInt("CarRenk"));
        // The second car's paint must leave the first car red and the stored index at 3, so the
        // old values are checked again after this click.
        app.Click("PurplePaint");
        Assert.Equal(GarageScene.FreeColors[2].Color, app.Find("Araba2Govde").GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(BodyColors.Red, app.Find("ArabaGovde").GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(3, app.Store.GetInt("CarRenk"));
    }
}
