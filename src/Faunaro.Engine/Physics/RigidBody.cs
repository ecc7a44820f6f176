using System.Numerics;
using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.Physics;

/// <summary>
/// Makes its object move under physics: gravity, drag, forces, torques and contacts with colliders.
/// The colliders on its object and on children without a body of their own give it its shape.
/// Forces and torques added between two physics steps act in the next step, then are cleared: add a
/// continuous force every step (in <c>OnPhysicsStep</c>). Impulses change the velocity at that step.
/// The world writes the body's pose into the transform after each step; setting the transform's pose
/// from code moves (teleports) the body at the next step.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag, _angularDrag = 0.05f;
    private Vector3 _velocity, _angularVelocity;

    internal PhysicsBody? Body;
    internal PhysicsWorld? World;
    // Gathered until the next step, in world space, by force mode.
    internal Vector3 Force, Acceleration, Impulse, VelocityChange;
    internal Vector3 Torque, AngularAcceleration, AngularImpulse, SpinChange;
    internal bool HasPush;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), $"mass {value} must be positive");
            _mass = value;
            Body?.RefreshMass();
        }
    }

    /// <summary>Linear drag per second: each step the velocity loses the fraction drag × dt (at most all of it).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "drag must be 0 or more");
    }

    /// <summary>Angular drag per second, like <see cref="Drag"/> for the spin.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "angular drag must be 0 or more");
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Moved only by its transform (code or animation); pushes dynamic bodies, is not pushed.</summary>
    public bool IsKinematic
    {
        get;
        set
        {
            field = value;
            Body?.RefreshMotionType();
        }
    }

    /// <summary>Velocity in world space, metres per second.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? (Vector3)b.Jitter.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body is { } b)
            {
                b.Jitter.Velocity = value;
                b.Jitter.SetActivationState(true);
            }
        }
    }

    /// <summary>Spin in world space: the axis, with the speed in radians per second as its length.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? (Vector3)b.Jitter.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is { } b)
            {
                b.Jitter.AngularVelocity = value;
                b.Jitter.SetActivationState(true);
            }
        }
    }

    /// <summary>Whether the body is at rest and left out of the simulation until something wakes it.</summary>
    public bool IsSleeping => Body is { } b && !b.Jitter.IsActive;

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Adds a force in world space.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: Force += force; break;
            case ForceMode.Acceleration: Acceleration += force; break;
            case ForceMode.Impulse: Impulse += force; break;
            case ForceMode.VelocityChange: VelocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode));
        }
        HasPush = true;
    }

    /// <summary>Adds a force given in the object's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Adds a torque in world space (newton metres, or newton metre seconds for the instant modes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: Torque += torque; break;
            case ForceMode.Impulse: AngularImpulse += torque; break;
            // The acceleration modes turn alike whatever the inertia: they go to the spin directly.
            case ForceMode.Acceleration: AngularAcceleration += torque; break;
            case ForceMode.VelocityChange: SpinChange += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode));
        }
        HasPush = true;
    }

    /// <summary>Adds a torque about the object's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    internal void ClearPush()
    {
        Force = Acceleration = Impulse = VelocityChange = Vector3.Zero;
        Torque = AngularAcceleration = AngularImpulse = SpinChange = Vector3.Zero;
        HasPush = false;
    }

    /// <summary>The velocities kept while no simulated body exists (before the first step, after removal).</summary>
    internal (Vector3 Linear, Vector3 Angular) StoredVelocity => (_velocity, _angularVelocity);

    internal void StoreVelocity(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    protected override void OnEnable() => PhysicsWorld.Of(Runtime).Attach(this);
    protected override void OnDisable() => World?.Detach(this);

    protected override void OnCloned(Component original)
    {
        Body = null;
        World = null;
        ClearPush();
    }
}
