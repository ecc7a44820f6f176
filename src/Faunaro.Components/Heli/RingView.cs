namespace Faunaro.Heli;

/// <summary>
/// Keeps the course readable: the current ring fades as the camera closes in on it (so it never
/// fills the view), and the ring after it shows as a faint ghost where it hangs, so the next one is
/// already in sight while passing through the current one. Only the look changes: the checkpoints
/// and their switching are the course controller's.
/// </summary>
public sealed class RingView : Component
{
    public CheckpointController? course;
    /// <summary>The material the course's rings share, and the ghosts' own.</summary>
    public Material? ringMaterial, ghostMaterial;
    /// <summary>One ghost per checkpoint, in course order (no collider: only drawn).</summary>
    public GameObject[] ghosts = [];
    /// <summary>Camera distances between which the current ring goes from faint to solid (world units).</summary>
    public float nearDistance = 9f, farDistance = 26f;
    public float nearAlpha = 0.25f;

    private Transform? _camera;
    private Color _solid;
    private int _shownGhost = int.MinValue;

    protected override void OnStart()
    {
        if (ringMaterial is not null) _solid = ringMaterial.Color;
    }

    protected override void OnLateFrame()
    {
        if (course is null || ringMaterial is null) return;
        var next = course.CurrentCheckpoint is not null && course.CheckpointId < course.CheckpointsList.Length ? course.CheckpointId + 1 : -1;
        if (next != _shownGhost)
        {
            for (var i = 0; i < ghosts.Length; i++) ghosts[i].SetActive(i == next);
            _shownGhost = next;
        }
        if (_camera is null || _camera.GameObject.IsDestroyed) _camera = Runtime.FindWithTag("MainCamera")?.Transform;
        var ring = course.CurrentCheckpoint;
        if (_camera is null || ring is null) return;
        var distance = Vector3.Distance(_camera.Position, ring.Transform.Position);
        var t = Math.Clamp((distance - nearDistance) / MathF.Max(1e-3f, farDistance - nearDistance), 0f, 1f);
        var alpha = nearAlpha + (1f - nearAlpha) * t;
        if (MathF.Abs(ringMaterial.Color.A - alpha) > 0.004f) ringMaterial.Color = _solid.WithAlpha(alpha);
    }
}
