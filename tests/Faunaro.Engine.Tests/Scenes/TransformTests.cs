/*
 * Checks how local and world poses are derived from each other through a parent, and how
 * SetParent, Rotate and LookAt change them. Pair gives most tests the same parent, moved, turned
 * and scaled, so a step left out or done in the wrong order shows up in the numbers. The expected
 * values follow from a yaw of 90 degrees that takes +Z to +X and +X to -Z.
 */
using System.Numerics;
using Faunaro.Engine.Core;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.Tests.Core;
using Xunit;

namespace Faunaro.Engine.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// Rotations bring rounding errors, so results that went through one are compared with this
    /// tolerance.
    /// </summary>
    private static readonly VectorComparer Near = new(1e-4f);

    private static (Transform Parent, Transform Child) Pair()
    {
        var scene = TestWorld.Empty().Runtime.Scenes.ActiveScene;
        var parent = scene.Create("parent").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = scene.Create("child", parent).Transform;
        return (parent, child);
    }

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        var (_, child) = Pair();
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalEulerAngles = new Vector3(0, 90, 0);

        // Scale first, then rotation, then position: (0,0,1) becomes (0,0,2), then (2,0,0), then
        // (3,2,3).
        Assert.Equal(new Vector3(3, 2, 3), child.Position, Near);
        AssertAngles(new Vector3(0, 180, 0), child.EulerAngles);
        Assert.Equal(-Vector3.UnitZ, child.Forward, Near);
        Assert.Equal(new Vector3(2, 2, 2), child.LossyScale, Near);

        child.Position = new Vector3(1, 2, 5);
        child.EulerAngles = new Vector3(0, 45, 0);
        // The same way back: (1,2,5) less the parent's position is (0,0,2), turned back (-2,0,0),
        // halved (-1,0,0). The yaw is 45 - 90 = -45, read as 315.
        Assert.Equal(new Vector3(-1, 0, 0), child.LocalPosition, Near);
        AssertAngles(new Vector3(0, 315, 0), child.LocalEulerAngles);
        Assert.Equal(new Vector3(1, 2, 5), child.Position, Near);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_or_drops_the_world_pose(bool keep)
    {
        var (parent, other) = Pair();
        var t = other.GameObject.Scene.Create("mover").Transform;
        t.LocalPosition = new Vector3(5, 0, 0);
        t.LocalEulerAngles = new Vector3(0, 30, 0);

        t.SetParent(parent, keep);

        Assert.Same(parent, t.Parent);
        if (keep)
        {
            Assert.Equal(new Vector3(5, 0, 0), t.Position, Near);
            AssertAngles(new Vector3(0, 30, 0), t.EulerAngles);
            Assert.Equal(Vector3.One, t.LossyScale, Near);
        }
        else
        {
            Assert.Equal(new Vector3(5, 0, 0), t.LocalPosition);
            // The local pose is kept and now read under the parent: (5,0,0) doubles to (10,0,0),
            // turns to (0,0,-10) and moves to (1,2,-7).
            Assert.Equal(new Vector3(1, 2, -7), t.Position, Near);
            AssertAngles(new Vector3(0, 120, 0), t.EulerAngles);
        }

        var world = t.Position;
        // Without a second argument the world pose is kept.
        t.SetParent(null);
        Assert.Equal(world, t.Position, Near);
        // other is a child of parent, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(other));
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes()
    {
        var (parent, child) = Pair();
        child.LocalEulerAngles = new Vector3(0, 90, 0);

        child.Rotate(Vector3.UnitX, 30);
        AssertAngles(new Vector3(30, 90, 0), child.LocalEulerAngles);

        var t = parent.GameObject.Scene.Create("solo").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Rotate(30, 0, 0);
        // A pitch of 30 tips forward down to (0, -0.5, 0.866), and the yaw of 90 then carries its
        // Z part over to X.
        Assert.Equal(new Vector3(0.8660254f, -0.5f, 0), t.Forward, Near);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var (_, child) = Pair();
        // The child sits at the parent's position (1,2,3), so the target is straight below.
        // Forward is then parallel to the vertical axis, where a cross product with it gives zero.
        child.LookAt(new Vector3(1, -8, 3));
        Assert.Equal(-Vector3.UnitY, child.Forward, Near);
        child.LookAt(new Vector3(11, 2, 3));
        Assert.Equal(Vector3.UnitX, child.Forward, Near);
    }

    private static void AssertAngles(Vector3 expected, Vector3 actual) => AnglesTests.AssertAngles(expected, actual);
}
