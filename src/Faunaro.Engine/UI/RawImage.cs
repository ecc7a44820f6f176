using Faunaro.Engine.Rendering;

namespace Faunaro.Engine.UI;

/// <summary>Draws a texture over the rectangle (camera pictures, downloaded ads).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
}
