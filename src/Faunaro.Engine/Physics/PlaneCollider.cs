using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Faunaro.Engine.Physics;

/// <summary>
/// A flat floor through the object's origin, facing its local up, <see cref="Extent"/> wide each way.
/// NOTE: the physics engine has no infinite plane; this is a wide slab whose top face is the plane,
/// so bodies cannot tunnel through it at the speeds of these scenes.
/// </summary>
public sealed class PlaneCollider : Collider
{
    public const float Thickness = 2f;

    /// <summary>Half the side of the floor, in object units before scale.</summary>
    public float Extent { get; set; } = 500f;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return new BoxShape(MathF.Max(2f * Extent * s.X, 1e-3f), Thickness, MathF.Max(2f * Extent * s.Z, 1e-3f));
    }

    internal override Vector3 LocalOffset(Vector3 scale) => Center * scale - new Vector3(0f, Thickness * 0.5f, 0f);
}
