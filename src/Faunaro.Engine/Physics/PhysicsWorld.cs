using System.Numerics;
using Faunaro.Engine.Core;
using Faunaro.Engine.Scenes;
using Jitter2;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Faunaro.Engine.Physics;

// Rigid bodies, colliders and their contacts, simulated by the Jitter2 engine. Owns one Jitter world
// per runtime: installed on the runtime when the first rigid body or collider is enabled, disposed
// when the last one has gone. It moves bodies and reports contacts; it draws nothing and knows no
// scene content. Each fixed step: bodies and colliders enabled since the last step join, poses moved
// by code are taken over (teleports), gathered forces become velocity changes (this world applies
// gravity, forces and drag itself, so that a force acts in the very step it was added for; Jitter's
// own force accumulators act one step late), Jitter steps, poses go back into the transforms. Then
// the contact and trigger hooks run on the frame thread.
// NOTE: Jitter has no trigger flag: trigger shapes are dropped in the narrow phase (TriggerFilter),
// which records the overlap; an overlap this step that was not there the step before is an entry.
public sealed partial class PhysicsWorld : IPhysicsWorld, IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<RigidBody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Collider> _scratch = new();
    private readonly Dictionary<Jitter2.Collision.Shapes.RigidBodyShape, Collider> _colliderOfShape = new(ReferenceEqualityComparer.Instance);
    private readonly TriggerFilter _filter;
    private bool _disposed;

    /// <summary>Gravity in world space, metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Simulated bodies (rigid bodies and fixed colliders) in the world now.</summary>
    public int BodyCount => _bodies.Count;

    private PhysicsWorld(GameRuntime runtime)
    {
        _runtime = runtime;
        _world = new World { SubstepCount = 2, AllowDeactivation = true };
        // The world applies gravity itself (see ApplyPush); Jitter's stays unused.
        _world.Gravity = Jitter2.LinearMath.JVector.Zero;
        _filter = new TriggerFilter(_colliderOfShape);
        _world.NarrowPhaseFilter = _filter;
    }

    ~PhysicsWorld()
    {
        // A runtime dropped with bodies still in its world (a test that ends mid-scene): free the
        // engine's unmanaged buffers. Nothing else can reach this world any more.
        try { if (!_disposed) _world.Dispose(); }
        catch { /* a finalizer must not throw */ }
    }

    /// <summary>The runtime's physics world, installed on the runtime on first use.</summary>
    public static PhysicsWorld Of(GameRuntime runtime)
    {
        if (runtime.Physics is PhysicsWorld w) return w;
        if (runtime.Physics is not null) throw new InvalidOperationException("the runtime already carries another physics world");
        w = new PhysicsWorld(runtime);
        runtime.Physics = w;
        return w;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
        GC.SuppressFinalize(this);
        if (ReferenceEquals(_runtime.Physics, this)) _runtime.Physics = null;
    }

    // Joining and leaving ---------------------------------------------------------------------------
    // Enabling only queues: the body or collider joins at the next step, when every component of a
    // newly activated object has been enabled, so the order of components on an object never matters.

    internal void Attach(RigidBody rb)
    {
        rb.World = this;
        if (rb.Body is null && !_pendingBodies.Contains(rb)) _pendingBodies.Add(rb);
    }

    internal void Attach(Collider c)
    {
        c.World = this;
        if (c.Body is null && !_pendingColliders.Contains(c)) _pendingColliders.Add(c);
    }

    internal void Detach(RigidBody rb)
    {
        _pendingBodies.Remove(rb);
        rb.World = null;
        if (rb.Body is not { } body) return;
        var j = body.Jitter;
        rb.StoreVelocity(j.Velocity, j.AngularVelocity);
        for (var i = body.Colliders.Count - 1; i >= 0; i--)
        {
            var c = body.Colliders[i];
            ForgetShape(c);
            body.RemoveShape(c);
            // Still enabled: it becomes a fixed collider or joins another body at the next step.
            if (c.IsActiveAndEnabled) Attach(c);
        }
        RemoveBody(body);
        rb.Body = null;
    }

    internal void Detach(Collider c)
    {
        _pendingColliders.Remove(c);
        c.World = null;
        if (c.Body is not { } body) return;
        ForgetShape(c);
        body.RemoveShape(c);
        if (body.IsStatic) RemoveBody(body);
    }

    private void ResolvePending()
    {
        for (var i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            if (!rb.IsActiveAndEnabled || rb.Body is not null) continue;
            var body = AddBody(rb.GameObject, rb);
            rb.Body = body;
            var (v, w) = rb.StoredVelocity;
            body.Jitter.Velocity = v;
            body.Jitter.AngularVelocity = w;
            // Colliders that joined before their body did sit on fixed bodies of their own: move them.
            _scratch.Clear();
            rb.GameObject.GetComponentsInChildren(_scratch);
            for (var k = 0; k < _scratch.Count; k++)
            {
                var c = _scratch[k];
                if (c.Body is { IsStatic: true } && OwnerBody(c) == rb)
                {
                    Detach(c);
                    Attach(c);
                }
            }
        }
        _pendingBodies.Clear();

        for (var i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            if (!c.IsActiveAndEnabled || c.Body is not null) continue;
            var rb = OwnerBody(c);
            var body = rb?.Body ?? AddBody(c.GameObject, null);
            body.AddShape(c);
            _colliderOfShape[c.Shape!] = c;
        }
        _pendingColliders.Clear();
    }

    /// <summary>The enabled rigid body on the collider's object or its nearest ancestor that has one.</summary>
    private static RigidBody? OwnerBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<RigidBody>();
            if (rb is not null) return rb.IsActiveAndEnabled && rb.Body is not null ? rb : null;
        }
        return null;
    }

    private PhysicsBody AddBody(GameObject owner, RigidBody? rb)
    {
        var j = _world.CreateRigidBody();
        var body = new PhysicsBody(j, owner, rb);
        SubscribeContacts(body);
        j.AffectedByGravity = false;
        j.Damping = (0f, 0f);
        var t = owner.Transform;
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        body.LastPosition = t.Position;
        body.LastRotation = t.Rotation;
        if (rb is null) j.MotionType = MotionType.Static;
        else
        {
            body.RefreshMotionType();
            body.RefreshMass();
        }
        body.Index = _bodies.Count;
        _bodies.Add(body);
        return body;
    }

    private void RemoveBody(PhysicsBody body)
    {
        EndContactsOf(body);
        UnsubscribeContacts(body);
        _world.Remove(body.Jitter);
        var last = _bodies[^1];
        _bodies[body.Index] = last;
        last.Index = body.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
    }

    private void ForgetShape(Collider c)
    {
        if (c.Shape is { } s) _colliderOfShape.Remove(s);
        ForgetOverlaps(c);
    }

    private bool IsEmpty => _bodies.Count == 0 && _pendingBodies.Count == 0 && _pendingColliders.Count == 0;

    internal static JBody? JitterOf(RigidBody rb) => rb.Body?.Jitter;
}
