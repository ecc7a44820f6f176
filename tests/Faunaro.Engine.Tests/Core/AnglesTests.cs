/*
 * Pins down the angle conventions of Angles: degrees, pitch in X, yaw in Y, roll in Z, with +z
 * forward and +y up. One group of tests turns Euler angles into a quaternion and back, another
 * checks where the axes end up, and the last checks LookRotation. AssertAngles compares angles
 * around the circle, so values on either side of 0 count as close.
 */
using System.Numerics;
using Faunaro.Engine.Core;
using Xunit;

namespace Faunaro.Engine.Tests.Core;

public class AnglesTests
{
    /// <summary>
    /// Angles set, then angles expected back. At pitch 90 only yaw minus roll can be told, so (90,
    /// 30, 20) comes back with yaw 30 - 20 = 10 and roll 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3> ReadBack => new()
    {
        { new(0, 0, 0), new(0, 0, 0) },
        { new(90, 0, 0), new(90, 0, 0) },     // straight down
        { new(270, 0, 0), new(270, 0, 0) },   // straight up
        { new(45, 0, 0), new(45, 0, 0) },
        { new(10, 180, 0), new(10, 180, 0) },
        { new(300, 90, 0), new(300, 90, 0) },
        { new(0, 0, 90), new(0, 0, 90) },
        { new(-180, 180, 90), new(0, 0, 270) }, // the same turn, read back in [0, 360)
        { new(30, -45, 10), new(30, 315, 10) },
        { new(-30, 400, -10), new(330, 40, 350) },
        { new(90, 30, 20), new(90, 10, 0) },  // looking down, yaw and roll share one axis
    };

    [Theory]
    [MemberData(nameof(ReadBack))]
    public void Euler_angles_read_back_in_zero_to360(Vector3 set, Vector3 expected)
    {
        var e = Angles.ToEuler(Angles.Euler(set));

        AssertAngles(expected, e);
    }

    [Fact]
    public void Any_rotation_survives_the_round_trip()
    {
        // Thirteen values per axis, 2,197 turns in all, with pitches at and just beside 90, where
        // yaw and roll merge, and angles outside the range that is read back.
        float[] values = [-170, -90, -45, -0.5f, 0, 1, 60, 89.9f, 90, 135, 200, 271, 359];
        foreach (var x in values)
        foreach (var y in values)
        foreach (var z in values)
        {
            var q = Angles.Euler(x, y, z);
            var e = Angles.ToEuler(q);
            foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
            var back = Angles.Euler(e);
            // Compares turns, not angles, since different angles can give the same turn. A
            // quaternion and its negative are also the same turn, hence the absolute value. The
            // limit lets through a difference of about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"({x}, {y}, {z}) read back as {e}");
        }
    }

    /// <summary>
    /// The last row fixes the order: pitch 45 first tips +z to (0, -0.71, 0.71), then yaw 90 swings
    /// it to (0.71, -0.71, 0). With yaw first, forward would lie along x and the pitch about x
    /// would leave it level.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Directions => new()
    {
        // euler, forward, right
        { new(0, 0, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },   // yaw 90 looks along +x
        { new(0, -90, 0), -Vector3.UnitX, Vector3.UnitZ },
        { new(90, 0, 0), -Vector3.UnitY, Vector3.UnitX },    // positive pitch looks down
        { new(30, 0, 0), new(0, -0.5f, 0.8660254f), Vector3.UnitX },
        { new(0, 0, 90), Vector3.UnitZ, Vector3.UnitY },
        { new(45, 90, 0), new(0.70710677f, -0.70710677f, 0), -Vector3.UnitZ }, // roll, then pitch, then yaw
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Euler_turns_follow_the_engine_axes(Vector3 euler, Vector3 forward, Vector3 right)
    {
        var q = Angles.Euler(euler);
        var near = new VectorComparer(1e-5f);
        Assert.Equal(forward, Vector3.Transform(Vector3.UnitZ, q), near);
        Assert.Equal(right, Vector3.Transform(Vector3.UnitX, q), near);
    }

    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        // forward asked, euler read back
        { new(0, 0, 5), new(0, 0, 0) },
        { new(3, 0, 0), new(0, 90, 0) },
        { new(0, 0, -1), new(0, 180, 0) },
        { new(0, -1, 1), new(45, 0, 0) },
        { new(0, 1, -1), new(315, 180, 0) },
        { new(0, -2, 0), new(90, 0, 0) }, // parallel to up: still a valid turn
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Look_rotation_faces_the_direction_with_up_kept_up(Vector3 forward, Vector3 euler)
    {
        var q = Angles.LookRotation(forward, Vector3.UnitY);

        // The directions asked for have different lengths, such as 5 and 3, while a turned unit
        // axis keeps length 1.
        Assert.Equal(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q), new VectorComparer(1e-5f));
        // The turned up axis must not point below the horizon. Looking straight down puts it
        // level, at 0, so the lower bound allows for rounding.
        Assert.InRange(Vector3.Transform(Vector3.UnitY, q).Y, -1e-5f, 1.00001f);
        AssertAngles(euler, Angles.ToEuler(q));
    }

    /// <summary>Each angle in [0, 360) and within a thousandth of a degree of the expected one, modulo 360.</summary>
    internal static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        float[] e = [expected.X, expected.Y, expected.Z], a = [actual.X, actual.Y, actual.Z];
        for (var i = 0; i < 3; i++)
        {
            Assert.InRange(a[i], 0f, 359.99999f);
            // Takes the shorter way round the circle: 359.9995 against 0 differs by 359.9995 one
            // way and 0.0005 the other, which passes.
            var diff = MathF.Abs(a[i] - e[i]) % 360f;
            Assert.True(MathF.Min(diff, 360f - diff) < 1e-3f, $"expected {expected}, read {actual}");
        }
    }
}
