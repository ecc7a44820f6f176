namespace Faunaro.Heli;

/// <summary>Turns its object to face <see cref="Target"/> after each frame's work: smoothly, or at once when <see cref="smooth"/> is off.</summary>
public class LookAtTargetController : Component
{
    public Transform? Target;
    public bool smooth = true;
    public float damping = 6f;

    protected override void OnLateFrame()
    {
        if (Target is null) return;
        var look = Angles.LookRotation(Target.Position - Transform.Position, Vector3.UnitY);
        Transform.Rotation = smooth
            ? Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(Time.DeltaTime * damping, 0f, 1f))
            : look;
    }
}
