using System.Numerics;
using Faunaro.Engine.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Faunaro.Engine.Physics;

/// <summary>
/// One simulated body: a rigid body component with its colliders, or a single fixed collider. Holds
/// the pose last exchanged with the transform, so that a pose changed by code is seen as a teleport.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly JBody Jitter;
    public readonly GameObject Owner;
    public readonly RigidBody? Rigid;
    public readonly List<Collider> Colliders = new(2);
    public Vector3 LastPosition;
    public Quaternion LastRotation;
    /// <summary>Index in the world's list of bodies (swap-removal keeps it current).</summary>
    public int Index;
    /// <summary>Contact handlers made once per body, so that they can be unsubscribed again.</summary>
    public Action<Arbiter>? BeginHandler, EndHandler;

    public PhysicsBody(JBody jitter, GameObject owner, RigidBody? rigid)
    {
        Jitter = jitter;
        Owner = owner;
        Rigid = rigid;
        jitter.Tag = this;
    }

    public bool IsStatic => Rigid is null;

    public void AddShape(Collider c)
    {
        var scale = c.Transform.LossyScale;
        RigidBodyShape shape = c.CreateShape(scale);
        var offset = c.LocalOffset(scale);
        var turn = Quaternion.Identity;
        if (c.GameObject != Owner)
        {
            // A collider on a child: place its shape where the child sits in the body's frame.
            var inv = Quaternion.Inverse(Owner.Transform.Rotation);
            turn = Quaternion.Normalize(inv * c.Transform.Rotation);
            offset = Vector3.Transform(c.Transform.Position - Owner.Transform.Position, inv) + Vector3.Transform(offset, turn);
        }
        if (offset.LengthSquared() > 1e-12f || !IsIdentity(turn))
            shape = new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(turn));
        c.Shape = shape;
        c.Body = this;
        Colliders.Add(c);
        Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        if (c.Friction > Jitter.Friction || Colliders.Count == 1) Jitter.Friction = c.Friction;
        if (c.Restitution > Jitter.Restitution || Colliders.Count == 1) Jitter.Restitution = c.Restitution;
        RefreshMass();
    }

    public void RemoveShape(Collider c)
    {
        if (c.Shape is { } shape && shape.RigidBody == Jitter) Jitter.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        Colliders.Remove(c);
        c.Shape = null;
        c.Body = null;
        RefreshMass();
    }

    public void RefreshMass()
    {
        if (Rigid is null) return;
        // Solid shapes give the inertia; a body of triggers only still needs a positive tensor.
        Jitter.SetMassInertia(Rigid.Mass);
    }

    public void RefreshMotionType()
    {
        if (Rigid is null) return;
        Jitter.MotionType = Rigid.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
    }

    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 0.999999f;
}
