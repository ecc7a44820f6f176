namespace Faunaro.Heli;

/// <summary>
/// Draws the course arrow so it reads from the chase camera: a flat arrow turned to face the camera
/// and rotated in the picture towards where its parent (the arrow the course aims at the current
/// ring) points: up for straight ahead, sideways for a turn, down for behind. A 3D arrow seen from
/// behind is only its base.
/// </summary>
public sealed class CourseArrowView : Component
{
    /// <summary>How much of the pointing away from the camera shows as up in the picture.</summary>
    public float aheadAsUp = 0.5f;

    private Transform? _camera;

    protected override void OnLateFrame()
    {
        if (_camera is null || _camera.GameObject.IsDestroyed) _camera = Runtime.FindWithTag("MainCamera")?.Transform;
        var aim = Transform.Parent;
        if (_camera is null || aim is null) return;
        var view = _camera.Rotation;
        // The aim in the camera's axes: x right, y up, z away.
        var d = Vector3.Transform(aim.Forward, Quaternion.Inverse(view));
        var x = d.X;
        var y = d.Y + d.Z * aheadAsUp;
        var roll = x * x + y * y > 1e-8f ? MathF.Atan2(-x, y) : 0f;
        Transform.Rotation = view * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll);
    }
}
