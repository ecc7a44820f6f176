namespace Faunaro.Toys;

/// <summary>Turns its object to the main camera's rotation after each frame's work (a flat picture that always faces the viewer).</summary>
public sealed class FaceCamera : Component
{
    private Transform? _camera;

    protected override void OnLateFrame()
    {
        if (_camera is null || _camera.GameObject.IsDestroyed) _camera = Runtime.FindWithTag("MainCamera")?.Transform;
        if (_camera is not null) Transform.Rotation = _camera.Rotation;
    }
}
