namespace Faunaro.Engine.Physics;

/// <summary>How a force added to a rigid body changes its motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons) acting over the coming step; mass counts.</summary>
    Force,
    /// <summary>A continuous acceleration (m/s²) over the coming step; mass does not count.</summary>
    Acceleration,
    /// <summary>An instant kick (newton seconds); mass counts.</summary>
    Impulse,
    /// <summary>An instant change of velocity (m/s); mass does not count.</summary>
    VelocityChange,
}
