using Faunaro.Engine.Physics;

namespace Faunaro.Toys;

/// <summary>
/// Lets a bubble float: the air carries most of its weight (<see cref="lift"/> of gravity), so it
/// sinks slowly, on a light breeze of its own that its drag carries it along with once the gun's push
/// has died away; and it leaves the nozzle with a small nudge sideways, different for each bubble,
/// so a volley fans out of the nozzle instead of leaving in one line.
/// </summary>
public sealed class BubbleDrift : Component
{
    /// <summary>The share of gravity the air bears.</summary>
    public float lift = 0.85f;

    /// <summary>The largest sideways nudge at the start, in metres per second.</summary>
    public float spread = 0.9f;

    /// <summary>The bubble's breeze, drawn at the start: how it drifts besides sinking once it has slowed down.</summary>
    public Vector3 breeze;

    private RigidBody? _body;

    protected override void OnStart()
    {
        _body = GetComponent<RigidBody>();
        if (_body is null) return;
        breeze = new Vector3(RandomRange.Inclusive(-0.3f, 0.3f), RandomRange.Inclusive(-0.1f, 0.15f), RandomRange.Inclusive(-0.3f, 0.3f));
        var angle = RandomRange.Inclusive(0f, MathF.Tau);
        var nudge = RandomRange.Inclusive(0.3f, 1f) * spread;
        var sideways = Transform.Right * MathF.Cos(angle) + Transform.Up * MathF.Sin(angle);
        _body.AddForce(sideways * nudge, ForceMode.VelocityChange);
    }

    protected override void OnPhysicsStep()
    {
        if (_body is null) return;
        var gravity = _body.UseGravity && Runtime.Physics is PhysicsWorld world ? world.Gravity : Vector3.Zero;
        _body.AddForce(-lift * gravity + breeze * _body.Drag, ForceMode.Acceleration);
    }
}
