using System.Numerics;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;

namespace Faunaro.Desktop.Tests.Backend;

/// <summary>
/// The scene most window tests draw, on a 360 x 640 screen with canvases of the default 1080 x 1920
/// reference (so one canvas unit is a third of a pixel): a teal picture behind everything, a lit
/// orange cube in the middle, a small unlit blue cube up and to the right, a rounded yellow panel at
/// the bottom with a Turkish text on it, and two white texts at the top, one of Turkish capitals
/// and one of question marks.
/// </summary>
internal static class DemoScene
{
    public static readonly Color32 Teal = new(20, 140, 160);
    public static readonly Color CubeColor = new(0.9f, 0.25f, 0.1f);
    public static readonly Vector3 MarkerPosition = new(1f, 1.6f, 0f);
    public const float MarkerSize = 0.6f;
    public static readonly Color32 PanelColor = new(250, 217, 38);
    public const string PanelText = "Çağrı İşöğüş ÇĞÖŞÜ";
    public const string TurkishCapitals = "ĞŞİğşı";
    public const string QuestionMarks = "??????";

    // The two top texts, in screen pixels (row 0 at the top).
    public const int TopTextTop = 10, TopTextBottom = 50;
    public const int TurkishLeft = 10, QuestionLeft = 190, TopTextWidth = 160;

    public static void Build(Scene scene)
    {
        var background = SceneKit.AddCanvas(scene, "Background", -1);
        var picture = SceneKit.AddChild(scene, "Picture", background);
        picture.RectTransform!.Stretch();
        picture.AddComponent<RawImage>().Texture = SceneKit.Solid(4, 4, Teal);

        SceneKit.AddCamera(scene);
        SceneKit.AddCube(scene, "Cube", Vector3.Zero, 1.5f, CubeColor, unlit: false);
        SceneKit.AddCube(scene, "Marker", MarkerPosition, MarkerSize, Color.Blue, unlit: true);

        var ui = SceneKit.AddCanvas(scene, "Interface", 0);
        var panel = SceneKit.AddChild(scene, "Panel", ui);
        // 900 x 360 units = 300 x 120 pixels, 20 pixels above the bottom edge.
        panel.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(900f, 360f));
        var image = panel.AddComponent<Image>();
        image.Color = PanelColor.ToColor();
        image.CornerRadius = 45f;
        var label = SceneKit.AddChild(scene, "Label", panel.GetComponent<Image>()!);
        label.RectTransform!.Stretch(left: 30f, bottom: 180f, right: 30f, top: 20f);
        var text = label.AddComponent<Text>();
        text.Value = PanelText;
        text.FontSize = 60f;
        text.Color = new Color(0.1f, 0.1f, 0.1f);

        AddTopText(scene, ui, "Turkish", TurkishLeft, TurkishCapitals);
        AddTopText(scene, ui, "Questions", QuestionLeft, QuestionMarks);
    }

    private static void AddTopText(Scene scene, Canvas ui, string name, int leftPixels, string value)
    {
        var go = SceneKit.AddChild(scene, name, ui);
        go.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(leftPixels * 3f, -TopTextTop * 3f),
            new Vector2(TopTextWidth * 3f, (TopTextBottom - TopTextTop) * 3f));
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 90f;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Color.White;
    }
}
