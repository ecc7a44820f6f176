using System.Numerics;
using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.Rendering;

/// <summary>A view into the 3D scene from its object's pose (looking along the object's +z).</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>False: keep what is behind (a camera picture canvas drawn first shows through).</summary>
    public bool ClearToColor { get; set; } = true;
    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }
    public RenderTexture? TargetTexture { get; set; }

    protected override void OnEnable() => Runtime.Rendering.Add(this);
    protected override void OnDisable() => Runtime.Rendering.Remove(this);

    /// <summary>Draws this camera once into its target texture (or the screen) right now.</summary>
    public void Render() => Runtime.Graphics.RenderCamera(this);

    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var v);
            return v;
        }
    }
}
