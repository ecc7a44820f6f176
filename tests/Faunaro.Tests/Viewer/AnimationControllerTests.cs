/*
 * Plays single animals through the viewer's animation controller and follows which clip is
 * current, how the pose moves and which sound starts. OneAnimal builds an app with one animal,
 * steps it once so that it stands in Idle, and must be disposed to end the app. A test then sets
 * the integer hareket, where k asks for the k-th clip, and steps the clock. Setting it back to 0
 * imitates the end of a button's pulse. The time already stepped counts towards a clip's length,
 * so the waits are worked out from it.
 */
using System.Numerics;
using Faunaro.Engine.Animation;
using Faunaro.Engine.Scenes;
using Faunaro.Viewer;
using Xunit;

namespace Faunaro.Tests.Viewer;

public class AnimationControllerTests
{
    private const float Dt = 1f / 60f;

    private sealed class OneAnimal : IDisposable
    {
        public TestApp App { get; }
        public Animator Animator { get; }
        public AnimalAnimationController Controller => (AnimalAnimationController)Animator.Controller!;
        public GameObject Animal { get; }

        /// <summary>
        /// The animal is caught in a local variable from inside the scene callback, so the callback
        /// must have run by the time WithScene returns. The components are looked up only after
        /// that.
        /// </summary>
        public OneAnimal(int index)
        {
            GameObject? animal = null;
            App = TestApp.WithScene(scene =>
            {
                var holder = scene.Create("Holder");
                animal = AnimalBinder.Create(scene, holder.Transform, SharedAnimals.Assets, index, 1f);
            });
            Animal = animal!;
            Animator = Animal.GetComponent<Animator>()!;
            App.Step();
        }

        public void Set(int value) => Animator.SetInteger("hareket", value);

        /// <summary>Local poses of every part, in part order.</summary>
        public (Vector3 P, Quaternion R)[] Pose() =>
            Animal.GetComponent<AnimalModel>()!.Parts.Select(t => (t.LocalPosition, t.LocalRotation)).ToArray();

        public void Dispose() => App.Dispose();
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 8)]
    [InlineData(1, 3)]
    [InlineData(2, 11)]
    [InlineData(26, 7)]
    [InlineData(39, 5)]
    public void Value_k_plays_the_kth_name_of_the_animals_row(int animal, int k)
    {
        using var a = new OneAnimal(animal);
        Assert.Equal("Idle", a.Controller.Current.Name);
        a.Set(k);
        a.App.Step();
        // Values count from 1 and the row of names from 0, so value 1 stands for entry 0.
        Assert.Equal(Faunaro.Assets.Animals.AnimalLibrary.AnimationNames(animal)[k - 1], a.Controller.Current.Name);
        Assert.Equal(k, a.Controller.Playing);
    }

    [Theory]
    [InlineData(50)]
    [InlineData(-1)]
    public void A_value_with_no_clip_leaves_the_animal_idle(int value)
    {
        // The two cases lie on either side of the usable values: one beyond the animal's clips,
        // one below zero. Ten frames give a wrong clip time to start.
        using var a = new OneAnimal(3);
        a.Set(value);
        a.App.Step(10);
        Assert.Equal("Idle", a.Controller.Current.Name);
    }

    [Fact]
    public void A_one_shot_plays_to_its_end_after_a_short_pulse_then_blends_back_to_idle()
    {
        using var a = new OneAnimal(2);             // German Shepherd: "Sit" is the 9th, a one-shot
        var sit = SharedAnimals.Assets.Blueprints[2].Clips[8];
        Assert.Equal("Sit", sit.Name);
        Assert.False(sit.Loop);
        a.Set(9);
        a.App.Step();
        a.App.StepSeconds(0.5f);
        a.Set(0);                                   // the button's pulse is over
        // One frame, 0.5 s and the length less 0.55 s add up to about 0.03 s before the clip's
        // end, so this is nearly the last sitting pose.
        a.App.StepSeconds(sit.Length - 0.55f);
        Assert.Equal("Sit", a.Controller.Current.Name);
        var sitting = a.Pose();

        // From here the animal stands up again; no frame may carry a big share of that change.
        var poses = new List<(Vector3 P, Quaternion R)[]> { sitting };
        // 40 frames, two thirds of a second, must hold the rest of the clip and the whole blend,
        // as the blend has to stand at 1 afterwards.
        for (var i = 0; i < 40; i++)
        {
            a.App.Step();
            poses.Add(a.Pose());
        }
        Assert.Equal("Idle", a.Controller.Current.Name);
        Assert.Equal(1f, a.Controller.Blend);
        var total = Distance(sitting, poses[^1]);
        Assert.True(total > 0.2f, $"sitting and standing differ by {total}");
        var biggestStep = 0f;
        for (var i = 1; i < poses.Count; i++) biggestStep = MathF.Max(biggestStep, Distance(poses[i - 1], poses[i]));
        // The limit is relative: no single frame may carry a quarter or more of the whole change,
        // so a blend that snapped to idle would fail.
        Assert.True(biggestStep < 0.25f * total, $"a frame jumped {biggestStep} of {total}");
    }

    [Fact]
    public void A_looping_clip_plays_whole_cycles_for_at_least_three_seconds_unless_its_value_is_held()
    {
        using var a = new OneAnimal(0);             // Elephant: "Walk" is the 2nd
        var walk = SharedAnimals.Assets.Blueprints[0].Clips[1];
        Assert.True(walk.Loop);
        // The time is rounded up to whole cycles. With a minimum of 3 s, a clip of 1.25 s would
        // play ceil(2.4) = 3 times, 3.75 s.
        var playFor = walk.Length * MathF.Ceiling(AnimalAnimationController.MinLoopSeconds / walk.Length);
        a.Set(2);
        a.App.Step();
        a.App.StepSeconds(0.5f);
        a.Set(0);
        // This stops about 0.08 s before the last cycle ends, and the 0.2 s that follow carry the
        // clock past it.
        a.App.StepSeconds(playFor - 0.6f);
        Assert.Equal("Walk", a.Controller.Current.Name);
        a.App.StepSeconds(0.2f);
        Assert.Equal("Idle", a.Controller.Current.Name);

        a.Set(2);                                   // held: it keeps walking
        a.App.StepSeconds(playFor + 5f);
        Assert.Equal("Walk", a.Controller.Current.Name);
    }

    [Fact]
    public void A_bark_starts_with_the_animals_first_call()
    {
        using var a = new OneAnimal(2);             // German Shepherd: "Bark" is the 5th
        a.Set(5);
        a.App.Step();
        // Single also fails if a second sound has started, so the bark brings exactly one voice.
        var voice = Assert.Single(a.App.Runtime.Audio.Voices);
        Assert.Same(SharedAnimals.Assets.Calls[2][0], voice.Clip);
    }

    /// <summary>
    /// Adds up, over all parts, the distance moved and the angle turned in radians. It is a rough
    /// measure that mixes units, fit only for comparing poses of the same animal, whose parts pair
    /// up by index.
    /// </summary>
    private static float Distance((Vector3 P, Quaternion R)[] a, (Vector3 P, Quaternion R)[] b)
    {
        var d = 0f;
        for (var i = 0; i < a.Length; i++)
        {
            d += Vector3.Distance(a[i].P, b[i].P);
            // A quaternion and its negative are the same rotation, hence the absolute value.
            // Rounding can lift the dot product above 1, where Acos gives NaN, hence the cap. A
            // dot of 0.7071 gives 2 * 0.785 = 1.57, a quarter turn.
            var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a[i].R, b[i].R)));
            d += 2f * MathF.Acos(dot);
        }
        return d;
    }
}
