using System.Numerics;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.UI;

/// <summary>The pointer as the interface hands it to handlers. One instance is reused: do not keep it.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>The camera of the canvas that was pressed; null for screen-space canvases.</summary>
    public Camera? PressEventCamera { get; internal set; }
    /// <summary>The object that received the press, or null.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The topmost raycast target under the pointer now, or null.</summary>
    public GameObject? PointerEnter { get; internal set; }
}
