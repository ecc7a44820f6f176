using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.Rendering;

/// <summary>
/// Draws <see cref="Mesh"/> with its object's world transform. <see cref="SharedMaterial"/> may be
/// shared by many renderers; the first read of <see cref="Material"/> gives this renderer its own copy
/// (changing it then changes this renderer only).
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private bool _ownsMaterial;

    public Mesh? Mesh { get; set; }
    public bool CastShadows { get; set; } = true;

    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsMaterial = false; }
    }

    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _shared = (_shared ?? new Material("Default", Color.White)).Copy();
                _ownsMaterial = true;
            }
            return _shared!;
        }
        set { _shared = value; _ownsMaterial = true; }
    }

    protected override void OnEnable() => Runtime.Rendering.Add(this);
    protected override void OnDisable() => Runtime.Rendering.Remove(this);

    protected override void OnCloned(Component original) => _ownsMaterial = false;
}
