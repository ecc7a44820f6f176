using Faunaro.Stats;

namespace Faunaro.Scenes;

// Small builders for scene data: canvases, panels, buttons, labels and pictures laid out in canvas
// units (reference 1080 x 1920, origin at the lower left of the parent). Scene builders use these so
// every screen looks alike. Nothing here runs per frame.
public static class SceneKit
{
    public static readonly Color PanelColor = new(0.07f, 0.09f, 0.13f, 0.86f);
    public static readonly Color ButtonColor = new(0.16f, 0.45f, 0.78f);
    public static readonly Color AccentColor = new(0.98f, 0.62f, 0.12f);
    public static readonly Color TextColor = Color.White;
    /// <summary>Dark text for light buttons.</summary>
    public static readonly Color InkColor = new(0.05f, 0.05f, 0.07f);
    /// <summary>The opaque face of a card that opens over a screen: nothing under it shows through its text.</summary>
    public static readonly Color CardColor = new(0.09f, 0.11f, 0.15f, 1f);
    /// <summary>The dim layer under a card: the screen stays in sight but out of reach.</summary>
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.6f);

    /// <summary>A root screen-space canvas covering the screen.</summary>
    public static GameObject Canvas(Scene scene, string name, int sortOrder, string? tag = null)
    {
        var go = scene.Create(name, ui: true);
        if (tag is not null) go.Tag = tag;
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>A child interface object stretched over its parent with margins (left, bottom, right, top).</summary>
    public static GameObject Stretched(Transform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = parent.GameObject.Scene.Create(name, parent, ui: true);
        go.RectTransform!.Stretch(left, bottom, right, top);
        return go;
    }

    /// <summary>A child interface object anchored at a point of its parent (fractions 0..1), with its pivot there.</summary>
    public static GameObject At(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var go = parent.GameObject.Scene.Create(name, parent, ui: true);
        go.RectTransform!.Place(anchor, pivot ?? anchor, offset, size);
        return go;
    }

    public static Image Fill(GameObject go, Color color, float cornerRadius = 0f)
    {
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>An opaque rounded card centred on its parent.</summary>
    public static GameObject Card(Transform parent, string name, Vector2 size)
    {
        var card = At(parent, name, V(0.5f, 0.5f), V(0, 0), size);
        Fill(card, CardColor, cornerRadius: 40f);
        return card;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize = 44f,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var go = At(parent, name, anchor, offset, size);
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? TextColor;
        return t;
    }

    /// <summary>
    /// A rounded button with a label on its first child. <paramref name="shortcut"/> is shown in the
    /// label ("[K]") and pressed by <see cref="KeyboardShortcuts"/>. It carries a click reporter
    /// (<see cref="ButtonClickSunucuyaGonder"/>) unless <paramref name="report"/> is false: the maker
    /// counts what people press.
    /// </summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Action? onClick = null,
        KeyCode shortcut = KeyCode.None, Color? color = null, float fontSize = 40f, bool report = true)
    {
        var go = At(parent, name, anchor, offset, size);
        Fill(go, color ?? ButtonColor, cornerRadius: MathF.Min(size.X, size.Y) * 0.25f);
        // The reporter first: the click is reported before whatever the button's action reports.
        if (report) go.AddComponent<ButtonClickSunucuyaGonder>();
        var button = go.AddComponent<Button>();
        button.Shortcut = shortcut;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        var text = Stretched(go.Transform, name + "Text", 8, 4, 8, 4).AddComponent<Text>();
        text.Value = shortcut == KeyCode.None ? label : $"{label} [{KeyName(shortcut)}]";
        text.FontSize = fontSize;
        text.Color = LabelColorOn(color ?? ButtonColor);
        return button;
    }

    /// <summary>
    /// A paint button: a swatch of <paramref name="color"/> (its picture's colour is the paint, alpha
    /// included) with its name and key on an opaque dark strip along its foot, so the label reads the
    /// same on every paint, black and white ones included.
    /// </summary>
    public static Button PaintButton(Transform parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Action? onClick,
        KeyCode shortcut, Color color, float fontSize = 28f)
    {
        var button = Button(parent, name, label, anchor, offset, size, onClick, shortcut, color, fontSize);
        var text = button.Transform.GetChild(0);
        var strip = At(button.Transform, name + "Strip", V(0.5f, 0f), V(0, 8), V(size.X - 16, fontSize * 1.5f + 8), V(0.5f, 0f));
        Fill(strip, StripColor, cornerRadius: 14f).RaycastTarget = false;
        text.SetParent(strip.Transform, keepWorldPose: false);
        ((RectTransform)text).Stretch(4, 2, 4, 2);
        var t = text.GameObject.GetComponent<Text>()!;
        t.Color = TextColor;
        t.Bold = true;
        return button;
    }

    /// <summary>The dark strip paint buttons carry their label on.</summary>
    public static readonly Color StripColor = new(0.06f, 0.07f, 0.09f, 1f);

    /// <summary>White or dark ink, whichever reads better on <paramref name="fill"/> (the larger contrast ratio).</summary>
    public static Color LabelColorOn(Color fill)
    {
        var l = Luminance(fill);
        return (1.05f / (l + 0.05f)) >= ((l + 0.05f) / (Luminance(InkColor) + 0.05f)) ? TextColor : InkColor;
    }

    // Relative luminance of an sRGB colour (alpha ignored).
    private static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    public static string KeyName(KeyCode key) => key switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(),
        KeyCode.Escape => "Esc",
        KeyCode.Return => "Enter",
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.Plus => "+",
        KeyCode.Minus => "-",
        _ => key.ToString(),
    };

    public static RawImage Picture(GameObject go, Texture2D? texture, Color? color = null)
    {
        var raw = go.AddComponent<RawImage>();
        raw.Texture = texture;
        raw.Color = color ?? Color.White;
        return raw;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
