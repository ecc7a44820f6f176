using System.Numerics;
using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.UI;

/// <summary>
/// A screen-space interface layer. A root canvas covers the screen: its rectangle is the screen in
/// canvas units, scaled from <see cref="ReferenceResolution"/> (matching width and height by
/// <see cref="MatchWidthOrHeight"/>), so world positions of interface objects are screen pixels
/// (origin bottom-left). Canvases draw in ascending <see cref="SortOrder"/>; a negative order draws
/// behind the 3D scene. Needs a <see cref="RectTransform"/> (create its object with ui: true).
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);
    /// <summary>0 matches the width, 1 the height, in between a blend (in log space).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public float ScaleFactor { get; private set; } = 1f;

    public bool IsRoot => Transform.Parent is null;

    protected override void OnEnable()
    {
        UpdateLayout(); // throws for a plain object before the canvas joins the per-frame layout
        Runtime.Ui.Register(this);
    }

    protected override void OnDisable() => Runtime.Ui.Unregister(this);

    /// <summary>Fits a root canvas to the screen; called by the frame loop at the start of each frame.</summary>
    internal void UpdateLayout()
    {
        if (Transform is not RectTransform rt) throw new InvalidOperationException($"canvas '{Name}' needs an interface object (RectTransform)");
        if (!IsRoot)
        {
            rt.RootSize = null;
            return;
        }
        var screen = Runtime.Screen;
        var logW = MathF.Log2(screen.Width / ReferenceResolution.X);
        var logH = MathF.Log2(screen.Height / ReferenceResolution.Y);
        ScaleFactor = MathF.Pow(2f, logW + (logH - logW) * MatchWidthOrHeight);
        rt.RootSize = new Vector2(screen.Width / ScaleFactor, screen.Height / ScaleFactor);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.LocalPosition = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(ScaleFactor, ScaleFactor, ScaleFactor);
    }
}
