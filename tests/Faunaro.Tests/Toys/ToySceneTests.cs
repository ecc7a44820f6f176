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
        app.Runtime.Scenes.LoadScene(name);
        app.StepSeconds(1.3f); // past the wait panel that covers a new screen
        Assert.Equal(name, app.Runtime.Scenes.ActiveScene.Name);
        foreach (var tag in new[] { "sceneObj", "anaCanvas", "bantPanel", "bodyPanel" }) Assert.NotNull(app.Runtime.FindWithTag(tag));
        var music = app.Runtime.FindWithTag(AudioManager.MusicTag)!;
        Assert.True(music.GetComponent<AudioSource>()!.IsPlaying);
        var pause = app.Runtime.FindWithTag(AudioManager.PauseButtonTag)!;
        app.Click(pause.Name);
        Assert.True(app.Runtime.Audio.Paused);
        Assert.Same(PauseSprites.Play(), pause.GetComponent<Engine.UI.Image>()!.Sprite);
        app.Click("BackButton");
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
        app.Host.Key(KeyCode.Space, true);
        var alive = new List<int>();
        for (var i = 0; i < 120; i++)
        {
            app.Step();
            alive.Add(app.Runtime.CountWithTag("bubble"));
        }
        Assert.True(fire.GetComponent<AudioSource>()!.IsPlaying);
        app.Host.Key(KeyCode.Space, false);
        app.StepSeconds(1.2f);
        Assert.False(fire.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(0, app.Runtime.CountWithTag("bubble"));
        Assert.Contains(alive, n => n >= 8);
    }

    [Fact]
    public void A_bubble_is_a_see_through_film_facing_the_camera_in_the_chosen_colour_with_a_white_shine()
    {
        using var app = TestApp.Start(startScene: 4);
        app.StepSeconds(1.3f); // past the wait panel
        app.Click("ColorButton2");
        app.Find("BubbleGun").GetComponent<Turret>()!.Shoot();
        app.Step(3);
        var bubble = app.Runtime.Find("Bubble(Clone)")!;
        var film = bubble.Transform.Find("BubbleFilm")!;
        var filmLook = film.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(BubbleScene.Palette[2], filmLook.SharedMaterial!.Color); // the chosen button's colour, its transparency too
        Assert.True(filmLook.SharedMaterial.Transparent);
        Assert.True(BubbleScene.Palette[2].A < 1f);
        var shine = film.Find("BubbleShine")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(Color.White, shine.Color);
        Assert.True(shine.Transparent);
        // The film is turned to the camera however the bubble tumbles.
        var camera = app.Runtime.FindWithTag("MainCamera")!.Transform;
        Assert.True(System.Numerics.Vector3.Dot(film.Forward, camera.Forward) > 0.999f);
        // The ball itself is unchanged: its solid core and its trigger.
        Assert.Equal(2, CountColliders(bubble));
    }

    private static int CountColliders(Engine.Scenes.GameObject go)
    {
        var n = 0;
        for (var i = 0; i < go.ComponentCount; i++) if (go.GetComponentAt(i) is Engine.Physics.SphereCollider) n++;
        return n;
    }

    [Fact]
    public void Bubbles_from_the_gun_reach_the_floor_and_burst_there_before_their_second_is_up()
    {
        using var app = TestApp.Start(startScene: 4);
        app.Step();
        var turret = app.Find("BubbleGun").GetComponent<Turret>()!;
        turret.Shoot();
        var bubble = app.Runtime.Find("Bubble(Clone)")!;
        var lowest = float.MaxValue;
        var frames = 0;
        while (!bubble.IsDestroyed && frames < 120)
        {
            lowest = MathF.Min(lowest, bubble.Transform.Position.Y);
            app.Step();
            frames++;
        }
        Assert.True(bubble.IsDestroyed);
        Assert.True(frames < 58, $"lasted {frames} frames"); // burst on the floor, not the 1-second removal
        Assert.InRange(lowest, 0f, 0.5f);
    }

    [Fact]
    public void The_colour_buttons_recolour_the_shared_bubble_material()
    {
        using var app = TestApp.Start(startScene: 4);
        app.StepSeconds(1.3f);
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
        app.Click("PurplePaint");
        Assert.Equal(GarageScene.FreeColors[2].Color, app.Find("Araba2Govde").GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(BodyColors.Red, app.Find("ArabaGovde").GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(3, app.Store.GetInt("CarRenk"));
    }
}
