namespace Faunaro.Engine.Rendering;

/// <summary>Surface of a mesh: a main colour ("_Color") multiplied with the vertex colours, an optional texture.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public string Name { get; set; }
    public Texture2D? MainTexture { get; set; }
    /// <summary>Unlit materials ignore the scene light (for pictures, arrows, markers).</summary>
    public bool Unlit { get; set; }
    /// <summary>
    /// See-through surfaces (a bubble's film, a ghosted marker): drawn blended without writing depth,
    /// so what lies behind them, drawn later, still shows. Draw them after the opaque scene.
    /// </summary>
    public bool Transparent { get; set; }

    public Material(string name, Color color)
    {
        Name = name;
        _colors["_Color"] = color;
    }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;
    public void SetColor(string property, Color value) => _colors[property] = value;

    /// <summary>A separate copy (what reading <see cref="MeshRenderer.Material"/> hands out).</summary>
    public Material Copy()
    {
        var m = new Material(Name + " (Instance)", Color) { MainTexture = MainTexture, Unlit = Unlit, Transparent = Transparent };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        return m;
    }
}
