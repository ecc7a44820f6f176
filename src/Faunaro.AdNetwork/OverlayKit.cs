/*
 * Creates the interface objects that the consent dialog and the full-screen ads are drawn with,
 * and holds their shared colours. Stretched and At create a bare object under a parent, in the
 * parent's own scene; Fill, Label and Button add the visible components on top. Nothing is kept
 * here, so the caller owns what it gets back and must destroy the root of its view.
 */
using System.Numerics;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;

namespace Faunaro.AdNetwork;

/// <summary>Builders for the network's own interface objects (canvas units of a 1080 x 1920 reference).</summary>
internal static class OverlayKit
{
    /// <summary>
    /// Almost opaque, so an ad hides the app behind it; the dialog's backdrop, at 0.6, only dims
    /// it.
    /// </summary>
    public static readonly Color Backdrop = new(0.05f, 0.05f, 0.07f, 0.96f);
    public static readonly Color DialogBackdrop = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Card = new(0.97f, 0.97f, 0.96f);
    public static readonly Color Ink = new(0.1f, 0.1f, 0.12f);
    public static readonly Color Accent = new(0.1f, 0.42f, 0.85f);
    // White text on Quiet and Accent keeps a contrast of at least 4.5:1.
    public static readonly Color Quiet = new(0.33f, 0.35f, 0.39f);
    public static readonly Color Badge = new(0.98f, 0.8f, 0.1f);

    /// <summary>
    /// The insets run left, bottom, right, top, and all zero fills the parent.
    /// </summary>
    public static GameObject Stretched(Transform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        // Created as a UI object, which the RectTransform access on the next line relies on.
        var go = parent.GameObject.Scene.Create(name, parent, ui: true);
        go.RectTransform!.Stretch(left, bottom, right, top);
        return go;
    }

    public static GameObject At(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = parent.GameObject.Scene.Create(name, parent, ui: true);
        go.RectTransform!.Place(anchor, anchor, offset, size);
        return go;
    }

    public static Image Fill(GameObject go, Color color, float cornerRadius = 0f)
    {
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text Label(Transform parent, string name, string value, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize,
        Color color, bool bold = false)
    {
        var text = At(parent, name, anchor, offset, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        return text;
    }

    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Color color, Action onClick)
    {
        var go = At(parent, name, anchor, offset, size);
        // The radius is a quarter of the shorter side: a 760 x 140 button gets 35.
        Fill(go, color, MathF.Min(size.X, size.Y) * 0.25f);
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var text = Stretched(go.Transform, name + "Text", 8, 4, 8, 4).AddComponent<Text>();
        text.Value = label;
        // Text follows the button's height up to a cap of 44: a height of 80 gives 36, while 140
        // would give 63 and is held at 44.
        text.FontSize = MathF.Min(44f, size.Y * 0.45f);
        text.Color = Color.White;
        return button;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
