using System.Numerics;
using Faunaro.Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace Faunaro.Engine.Physics;

/// <summary>
/// A collision volume on its object. It belongs to the rigid body on its own object or the nearest
/// ancestor that has one; without one it is a fixed (static) volume. A trigger volume stops nothing:
/// it only reports what enters it (<c>OnTriggerEnter</c> on both sides).
/// NOTE: the shape is built from <see cref="Center"/>, the size fields and the object's scale when the
/// collider joins the world; later changes of scale (a wobbling bubble) do not resize it. Call
/// <see cref="Rebuild"/> after changing the size on purpose.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsBody? Body;
    internal RigidBodyShape? Shape;
    internal PhysicsWorld? World;

    /// <summary>Whether this volume only reports overlaps instead of colliding.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the volume's centre in the object's own space.</summary>
    public Vector3 Center { get; set; }

    public float Friction { get; set; } = 0.5f;
    public float Restitution { get; set; }

    /// <summary>The rigid body this collider moves with, or null for a fixed volume.</summary>
    public RigidBody? AttachedRigidBody => Body?.Rigid;

    /// <summary>The unscaled shape about the volume's own centre.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Where the shape's centre sits in the object's own (scaled) space.</summary>
    internal virtual Vector3 LocalOffset(Vector3 scale) => Center * scale;

    /// <summary>Rebuilds the volume from its current size and scale.</summary>
    public void Rebuild()
    {
        if (World is null) return;
        World.Detach(this);
        World.Attach(this);
    }

    protected override void OnEnable() => PhysicsWorld.Of(Runtime).Attach(this);
    protected override void OnDisable() => World?.Detach(this);

    protected override void OnCloned(Component original)
    {
        Body = null;
        Shape = null;
        World = null;
    }
}
