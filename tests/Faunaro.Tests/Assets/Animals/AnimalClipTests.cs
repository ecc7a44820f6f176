/*
 * Samples the clips of forty animals at chosen times and checks the part poses they give. A test
 * takes a shared blueprint from Posed.Animal, turns a clip and a time into an array of PartPose
 * with Posed.At, and then compares two arrays with Posed.Difference or measures the posed meshes
 * with Posed.Bounds. Many limits are fractions of the animal's standing height, so one number
 * serves a mouse and a giraffe. Several tests pass over an animal that lacks the clip they name.
 * The last two tests check how Evaluate treats its output buffer and the heap.
 */
using Xunit;
using System.Numerics;
using Faunaro.Assets.Animals;

namespace Faunaro.Tests.Assets.Animals;

public class AnimalClipTests
{
    public static TheoryData<int> Indices => Posed.AllIndices();

    /// <summary>
    /// The highest vertex in the rest pose counts as the height, which works because the model
    /// tests hold the lowest vertex to within 0.002 of y = 0.
    /// </summary>
    private static float HeightOf(AnimalBlueprint bp) => Posed.Bounds(bp, Posed.Rest(bp)).Max.Y;

    [Theory]
    [MemberData(nameof(Indices))]
    public void Every_clip_gives_finite_poses_and_loops_seamlessly(int index)
    {
        var bp = Posed.Animal(index);
        var h = HeightOf(bp);
        // Idle is kept apart from Clips, so it has to be appended to be covered.
        foreach (var clip in bp.Clips.Append(bp.Idle))
        {
            Assert.InRange(clip.Length, 0.3f, 6f);
            // Nine samples include both ends: a 2 second clip is read at 0, 0.25 and so on up to
            // 2.
            for (var k = 0; k <= 8; k++)
            {
                var poses = Posed.At(clip, bp, clip.Length * k / 8f);
                foreach (var p in poses)
                {
                    // One NaN or infinite coordinate makes the sum non-finite, so a single test
                    // covers all three.
                    Assert.True(float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z), $"{bp.Species} {clip.Name}: position");
                    Assert.True(MathF.Abs(p.Rotation.Length() - 1f) < 1e-3f, $"{bp.Species} {clip.Name}: rotation {p.Rotation}");
                    Assert.True(p.Scale.X > 0f && p.Scale.Y > 0f && p.Scale.Z > 0f);
                }
            }
            if (!clip.Loop) continue;
            var start = Posed.At(clip, bp, 0f);
            // Sampled just short of the end, because a looping clip wraps and a time past the end
            // would be compared with itself.
            var end = Posed.At(clip, bp, clip.Length - 1e-4f);
            // The limit is 2% of the height but at least 0.02, so an animal 2 units tall may
            // differ by 0.04 and one 0.1 tall by 0.02.
            Assert.True(Posed.Difference(start, end) < 0.02f * MathF.Max(1f, h), $"{bp.Species} {clip.Name} jumps at its loop point");
            // 0.25 is less than the shortest allowed length of 0.3, so it falls within the first
            // pass of the clip.
            var next = Posed.At(clip, bp, clip.Length + 0.25f);
            Assert.True(Posed.Difference(next, Posed.At(clip, bp, 0.25f)) < 1e-3f, $"{bp.Species} {clip.Name} does not wrap");
            // Held poses and the airborne clips loop away from the standing pose; the rest stay near it.
            if (clip.Name is not ("Sleep" or "Idle Sit" or "Fly" or "Fly Fast" or "Fly Idle" or "Swim") && bp.Species != "Fruit Bat")
                Assert.True(Posed.Difference(Posed.Rest(bp), start) < 1.2f, $"{bp.Species} {clip.Name} loops far from rest");
        }
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Clips_that_return_to_idle_start_and_end_at_rest(int index)
    {
        string[] returning = ["Attack", "Attack A", "Attack B", "Bite", "Bark", "Roar", "Jump", "Turn Left", "Turn Right", "Dive", "Hide Reverse", "Stand",
            "Eat", "Drink"];
        var bp = Posed.Animal(index);
        var rest = Posed.Rest(bp);
        foreach (var clip in bp.Clips)
        {
            if (Array.IndexOf(returning, clip.Name) < 0) continue;
            if (bp.Species == "Fruit Bat") continue; // always airborne
            var tolerance = 0.03f;
            // These two begin in the held pose left by Hide or Sit, so just their end is compared
            // with rest.
            if (clip.Name is not ("Hide Reverse" or "Stand"))
                Assert.True(Posed.Difference(rest, Posed.At(clip, bp, 0f)) < tolerance, $"{bp.Species} {clip.Name} does not start at rest");
            Assert.True(Posed.Difference(rest, Posed.At(clip, bp, clip.Length)) < tolerance, $"{bp.Species} {clip.Name} does not end at rest");
        }
    }

    [Theory]
    [InlineData(2, "Sit", "Idle Sit")]
    [InlineData(2, "Sit", "Stand")]
    [InlineData(16, "Sit", "Idle Sit")]
    [InlineData(5, "Sit", "Stand")]
    [InlineData(3, "Hide", "Hide Reverse")]
    public void Held_poses_chain_without_a_jump(int index, string first, string then)
    {
        // Posed.Clip throws on a missing name, so a renamed clip fails here instead of being
        // skipped.
        var bp = Posed.Animal(index);
        var a = Posed.Clip(bp, first);
        var b = Posed.Clip(bp, then);
        // The last pose of the first clip must meet the first pose of the second within 0.02,
        // which for a rotation is about 1.1 degrees.
        Assert.True(Posed.Difference(Posed.At(a, bp, a.Length), Posed.At(b, bp, 0f)) < 0.02f);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Lying_sitting_and_hiding_rest_on_the_ground(int index)
    {
        var bp = Posed.Animal(index);
        var h = HeightOf(bp);
        var restRoot = bp.Parts[0].Position.Y;
        foreach (var name in new[] { "Sleep", "Idle Sit", "Hide" })
        {
            if (!Posed.HasClip(bp, name)) continue;
            var clip = Posed.Clip(bp, name);
            // A looping clip is already in its held pose at time 0, while one that plays once
            // reaches it at its end.
            var poses = Posed.At(clip, bp, clip.Loop ? 0f : clip.Length);
            var (min, _) = Posed.Bounds(bp, poses);
            Assert.InRange(min.Y, -0.03f * h, 0.03f * h);
            // A snake already lies on the ground; everything else must lower its body.
            if (name != "Idle Sit" && bp.Species != "Diamondback Rattlesnake")
                Assert.True(poses[0].Position.Y < restRoot - 0.01f * h, $"{bp.Species} {name}: the body did not go down");
        }
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Walking_keeps_the_feet_on_the_ground(int index)
    {
        var bp = Posed.Animal(index);
        var h = HeightOf(bp);
        foreach (var name in new[] { "Walk", "Walk Slow", "Walk Fast" })
        {
            if (!Posed.HasClip(bp, name)) continue;
            var clip = Posed.Clip(bp, name);
            var lowest = float.MaxValue;
            // The samples stop one step before Length, where a loop would repeat its first pose.
            for (var k = 0; k < 16; k++)
            {
                var (min, _) = Posed.Bounds(bp, Posed.At(clip, bp, clip.Length * k / 16f));
                // No sample may sink by more than 8% of the height, but a single one near the
                // ground satisfies the check after the loop, so a gait may have moments with its
                // feet in the air.
                Assert.True(min.Y > -0.08f * h, $"{bp.Species} {name} sinks {min.Y} into the ground");
                lowest = MathF.Min(lowest, min.Y);
            }
            Assert.True(lowest < 0.05f * h, $"{bp.Species} {name} never touches the ground");
        }
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Whole_body_motions_move_the_root(int index)
    {
        var bp = Posed.Animal(index);
        var h = HeightOf(bp);
        var rest = bp.Parts[0].Position;
        foreach (var clip in bp.Clips)
        {
            // A clip name without a case here is not checked.
            switch (clip.Name)
            {
                case "Jump":
                    Assert.True(Posed.At(clip, bp, clip.Length * 0.5f)[0].Position.Y > rest.Y + 0.2f * h, $"{bp.Species} does not leave the ground");
                    break;
                case "Fly":
                case "Fly Fast":
                case "Fly Idle":
                    // This margin is a fixed 0.3 units, not a share of the height as for the jump.
                    Assert.True(Posed.At(clip, bp, 0.3f)[0].Position.Y > rest.Y + 0.3f, $"{bp.Species} {clip.Name} stays on the ground");
                    break;
                case "Dive":
                    var deepest = float.MaxValue;
                    // The lowest of 21 samples is used, so the test does not depend on when the
                    // dive is deepest.
                    for (var k = 0; k <= 20; k++) deepest = MathF.Min(deepest, Posed.At(clip, bp, clip.Length * k / 20f)[0].Position.Y);
                    Assert.True(deepest < 0f, $"{bp.Species} does not dive under");
                    break;
                case "Turn Left":
                case "Turn Right":
                    // Both turns come back to rest, so the facing is read 35% of the way through.
                    // A sideways part of 0.3 means a yaw of about 17 degrees, towards -x for left
                    // and +x for right.
                    var forward = Vector3.Transform(Vector3.UnitZ, Posed.At(clip, bp, clip.Length * 0.35f)[0].Rotation);
                    Assert.True(clip.Name == "Turn Left" ? forward.X < -0.3f : forward.X > 0.3f, $"{bp.Species} {clip.Name} faces {forward}");
                    break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Eating_and_drinking_bring_the_head_down(int index)
    {
        var bp = Posed.Animal(index);
        var rest = Posed.Rest(bp);
        // Includes the head itself and the parts attached below it, so a jaw counts as part of the
        // head.
        bool Head(int i) => Posed.IsUnder(bp, i, "head");
        var restHead = Posed.Bounds(bp, rest, Head).Min.Y;
        foreach (var name in new[] { "Eat", "Drink" })
        {
            if (!Posed.HasClip(bp, name)) continue;
            var clip = Posed.Clip(bp, name);
            var down = Posed.Bounds(bp, Posed.At(clip, bp, clip.Length * 0.3f), Head).Min.Y;
            // The second condition lets through a head that is already low: one resting at 0.04
            // cannot drop by much and need not.
            Assert.True(down < restHead - 0.02f || down < 0.05f, $"{bp.Species} {name}: head from {restHead} to {down}");
        }
    }

    [Fact]
    public void Fast_flight_beats_the_wings_faster()
    {
        var bp = Posed.Animal(19);
        var wing = Array.FindIndex(bp.Parts, p => p.Name == "right wing");
        // Counts how often the wing crosses level in a fixed two seconds, whatever the clip's
        // length, so that two clips can be compared.
        int Beats(string name)
        {
            var clip = Posed.Clip(bp, name);
            var count = 0;
            var last = 0f;
            for (var k = 0; k <= 200; k++)
            {
                // The rotation is relative to the wing's parent, so a tilting body does not count
                // as a beat. Y is positive while the wing's x axis points above level.
                var up = Vector3.Transform(Vector3.UnitX, Posed.At(clip, bp, 2f * k / 200f)[wing].Rotation).Y;
                if (k > 0 && MathF.Sign(up) != MathF.Sign(last)) count++;
                last = up;
            }
            return count;
        }
        Assert.True(Beats("Fly Fast") > Beats("Fly"), "over two seconds a fast flight crosses level more often");
        // A full beat crosses level twice, so four crossings are about two beats in two seconds.
        Assert.True(Beats("Fly") >= 4);
    }

    [Fact]
    public void Evaluate_allocates_nothing()
    {
        // ToArray builds the animals now, outside the measured stretch.
        var animals = Enumerable.Range(0, 40).Select(Posed.Animal).ToArray();
        // One buffer serves each animal, so it must be at least as long as the largest part list.
        var poses = new PartPose[64];
        void EvaluateAll()
        {
            for (var i = 0; i < animals.Length; i++)
            {
                var bp = animals[i];
                // Times run from 0 to 3.33 seconds, which takes the shorter clips past their end
                // as well.
                for (var c = 0; c < bp.Clips.Length; c++)
                    for (var k = 0; k < 10; k++) bp.Clips[c].Evaluate(k * 0.37f, poses);
                bp.Idle.Evaluate(1.3f, poses);
            }
        }
        // Warm up first so that the runtime's own one-time work (compiling, tiering) is not counted.
        for (var i = 0; i < 3; i++) EvaluateAll();
        // The counter belongs to this thread, so tests running in parallel on others do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        EvaluateAll();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_span_shorter_than_the_parts_is_refused()
    {
        var bp = Posed.Animal(0);
        // Assert.Throws wants exactly this type; a derived exception would fail the test.
        Assert.Throws<ArgumentException>(() => bp.Clips[0].Evaluate(0f, new PartPose[bp.Parts.Length - 1]));
    }
}
