/*
 * Checks how an animation button's value and an animal's voice behave over time. hayvanOynat
 * writes a number into the "hareket" integer of the active animal's Animator, and a reset puts it
 * back to 0 half a second later; the tests step the clock in 0.05 s frames and read the value
 * through Hareket. The last test calls sesCal on a small scene of its own and reads the voices the
 * audio engine holds.
 */
using Faunaro.Engine.Animation;
using Faunaro.Engine.Audio;
using Faunaro.Viewer;
using Xunit;

namespace Faunaro.Tests.Viewer;

public class AnimationPulseTests
{
    private const float Dt = 0.05f;

    private static int Hareket(ViewerRig rig, int animal) => rig.Placer.animals[animal].GetComponent<Animator>()!.GetInteger("hareket");

    [Fact]
    public void A_press_holds_the_value_for_half_a_second_on_animal_0_before_any_choice()
    {
        using var rig = ViewerRig.Start();
        rig.Placer.hayvanOynat(4);
        Assert.Equal(4, Hareket(rig, 0));
        rig.App.Step(9, Dt);                 // 0.45 s
        Assert.Equal(4, Hareket(rig, 0));
        rig.App.Step(1, Dt);                 // 0.5 s
        Assert.Equal(0, Hareket(rig, 0));
    }

    [Fact]
    public void Two_presses_03_apart_cut_the_second_pulse_to_02_seconds()
    {
        using var rig = ViewerRig.Start();
        rig.Placer.hayvanOynat(2);
        rig.App.Step(6, Dt);                 // 0.3 s
        rig.Placer.hayvanOynat(5);
        Assert.Equal(5, Hareket(rig, 0));
        rig.App.Step(3, Dt);                 // 0.45 s
        Assert.Equal(5, Hareket(rig, 0));
        rig.App.Step(1, Dt);                 // 0.5 s: the first press's reset
        Assert.Equal(0, Hareket(rig, 0));
        // Seven more steps reach 0.85 s, past the second press's own reset due at 0.8 s, and the
        // value is still 0.
        rig.App.Step(7, Dt);
        Assert.Equal(0, Hareket(rig, 0));
    }

    [Fact]
    public void The_reset_lands_on_the_animal_active_when_it_fires()
    {
        using var rig = ViewerRig.Start(animals: 3);
        rig.Placer.HayvaniAktifEt(1);
        // A value other than 0 has to stand here beforehand, or a reset landing on this animal
        // could not be told from one that never arrived.
        rig.Placer.animals[2].GetComponent<Animator>()!.SetInteger("hareket", 7);
        rig.Placer.hayvanOynat(3);
        rig.App.Step(4, Dt);
        rig.Placer.HayvaniAktifEt(2);
        rig.App.Step(6, Dt);
        Assert.Equal(3, Hareket(rig, 1));    // the pulsed animal keeps its value
        Assert.Equal(0, Hareket(rig, 2));    // the reset went to the one active now
    }

    [Fact]
    public void A_sound_index_out_of_range_plays_nothing_and_two_calls_sound_together()
    {
        using var app = TestApp.WithScene(scene =>
        {
            var animal = scene.Create("Animal");
            animal.AddComponent<AudioSource>();
            animal.AddComponent<HayvanSesCal>().hayvanSesler =
                [new AudioClip("a", new float[22050], 22050), new AudioClip("b", new float[22050], 22050)];
        });
        app.Step();
        var voice = app.Get<HayvanSesCal>("Animal");
        // With two clips the valid indexes are 0 and 1, so these calls try one past the end and
        // one below the start; neither may throw.
        voice.sesCal(2);
        voice.sesCal(-1);
        Assert.Empty(app.Runtime.Audio.Voices);
        voice.sesCal(0);
        voice.sesCal(1);
        Assert.Equal(["a", "b"], app.Runtime.Audio.Voices.Select(v => v.Clip.Name));
        Assert.All(app.Runtime.Audio.Voices, v => Assert.True(v.OneShot));
        app.Step();
        Assert.Equal(2, app.Runtime.Audio.Voices.Count);
    }
}
