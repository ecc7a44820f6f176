using Faunaro.Engine.Rendering;

namespace Faunaro.Engine.UI;

/// <summary>A picture for interface images: a texture (the whole of it).</summary>
public sealed class Sprite(string name, Texture2D texture)
{
    public string Name { get; } = name;
    public Texture2D Texture { get; } = texture;
}
