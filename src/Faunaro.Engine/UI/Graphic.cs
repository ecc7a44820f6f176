using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.UI;

/// <summary>Something an interface object draws over its rectangle; the pointer hits the topmost raycast target.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public RectTransform RectTransform => (RectTransform)Transform;
}
