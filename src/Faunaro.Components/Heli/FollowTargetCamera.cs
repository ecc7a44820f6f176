namespace Faunaro.Heli;

/// <summary>
/// The chase camera, once per physics step: moves towards the target's position and turns towards the
/// target's heading on the ground plane (its pitch and roll never tilt the camera). The viewing
/// offset comes from the camera placed under this object.
/// </summary>
public class FollowTargetCamera : Component
{
    public Transform? Target;
    public float PositionFolowForce = 5f;
    public float RotationFolowForce = 5f;

    protected override void OnPhysicsStep()
    {
        if (Target is null) return;
        var dt = Time.DeltaTime;
        var f = Vector3.Transform(Vector3.UnitZ, Target.Rotation);
        Transform.Position = Vector3.Lerp(Transform.Position, Target.Position, Math.Clamp(PositionFolowForce * dt, 0f, 1f));
        var h = new Vector3(f.X, 0f, f.Z);
        var m = h.Length();
        h = m > 0f ? h / m : Vector3.UnitZ;
        var look = Angles.LookRotation(h, Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(RotationFolowForce * dt, 0f, 1f));
    }
}
