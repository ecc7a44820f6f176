using Faunaro.Assets.Models;
using Faunaro.Audio;
using Faunaro.Platform;
using Faunaro.Toys;
using static Faunaro.Scenes.SceneKit;

namespace Faunaro.Scenes;

/// <summary>
/// "Garaj": two toy cars. The first one's body takes one of six colours and keeps it across launches
/// ("CarRenk"); the second, tagged "body", takes the colour of the button pressed and forgets it. A
/// badge and a text blink.
/// </summary>
public static class GarageScene
{
    public static readonly (string Name, string Label, Color Color)[] StoredColors =
    [
        ("BlackButton", "Siyah", BodyColors.Black),
        ("GreenButton", "Yeşil", BodyColors.Green),
        ("YellowButton", "Sarı", BodyColors.Yellow),
        ("RedButton", "Kırmızı", BodyColors.Red),
        ("PinkButton", "Pembe", BodyColors.Pink),
        ("WhiteButton", "Beyaz", BodyColors.White),
    ];

    public static readonly (string Name, string Label, Color Color)[] FreeColors =
    [
        ("OrangePaint", "Turuncu", new Color(1f, 0.5f, 0.05f)),
        ("SkyPaint", "Mavi", new Color(0.2f, 0.75f, 1f)),
        ("PurplePaint", "Mor", new Color(0.55f, 0.25f, 0.85f)),
        ("MintPaint", "Nane", new Color(0.4f, 0.95f, 0.7f, 0.6f)),
    ];

    /// <summary>The second car's paints continue the first car's digits (F2 is the developer overlay's).</summary>
    public static readonly KeyCode[] FreeKeys = [KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9, KeyCode.Alpha0];

    public static void Build(Scene scene, FaunaroApp app)
    {
        var layout = StandardLayout.Create(scene, "Garaj");

        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        // Looking down on the floor, so the floor fills the screen behind the cars and the controls.
        cam.Transform.Position = new Vector3(0f, 6.4f, -9.6f);
        cam.Transform.EulerAngles = new Vector3(24f, 0f, 0f);
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.22f, 0.24f, 0.3f);

        var floor = scene.Create("Floor");
        floor.Transform.LocalScale = new Vector3(6f, 1f, 6f); // out to the horizon
        var floorLook = floor.AddComponent<MeshRenderer>();
        floorLook.Mesh = ToyModels.Floor();
        floorLook.SharedMaterial = new Material("GarageFloor", new Color(0.75f, 0.75f, 0.8f));

        var bodyMaterial = new Material("CarPaint", Color.White);
        var car = BuildCar(scene, "Araba", new Vector3(-1.2f, 0f, 1.4f), 30f, bodyMaterial, out var govde);
        govde.AddComponent<BaslangicSahne>();
        var painter = car.AddComponent<ColorChange>();
        painter.govde = govde;

        BuildCar(scene, "Araba2", new Vector3(1.3f, 0f, 8.0f), -30f, bodyMaterial, out var second);
        second.Tag = Buttons.BodyTag;
        second.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.2f, 0.75f, 1f);

        BuildControls(layout, painter);
        MusicControls.Add(layout, 0.5f);
        layout.Finish();
    }

    private static GameObject BuildCar(Scene scene, string name, Vector3 at, float yaw, Material paint, out GameObject body)
    {
        var car = scene.Create(name);
        car.Transform.Position = at;
        car.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        body = scene.Create(name + "Govde", car.Transform);
        var look = body.AddComponent<MeshRenderer>();
        look.Mesh = ToyModels.CarBody();
        look.SharedMaterial = paint;
        var trim = scene.Create(name + "Trim", car.Transform);
        var trimLook = trim.AddComponent<MeshRenderer>();
        trimLook.Mesh = ToyModels.CarTrim();
        trimLook.SharedMaterial = new Material("CarTrim", Color.White);
        return car;
    }

    private static void BuildControls(StandardLayout layout, ColorChange painter)
    {
        var body = layout.Body;
        Action[] paints =
        [
            painter.RenkDegistirBlack, painter.RenkDegistirGreen, painter.RenkDegistirYellow,
            painter.RenkDegistirRed, painter.RenkDegistirPink, painter.RenkDegistirWhite,
        ];
        // A dark card behind the two rows of paints and their titles (behind, not around: the click
        // reports name the screen's panel).
        var card = At(body, "PaintCard", V(0.5f, 0f), V(0, 120), V(1050, 500), V(0.5f, 0f));
        Fill(card, new Color(0.2f, 0.22f, 0.28f, 0.94f), 36f).RaycastTarget = false;
        Label(body, "StoredTitle", "1. araba: rengi hatırlanır", V(0.5f, 0f), V(0, 520), V(1000, 70), 42f);
        for (var i = 0; i < StoredColors.Length; i++)
        {
            var (name, label, color) = StoredColors[i];
            PaintButton(body, name, label, V(0.5f, 0f), V((i - 2.5f) * 170, 400), V(164, 120), paints[i], KeyCode.Alpha1 + i, color, 28f);
        }

        var buttons = layout.SceneObj.AddComponent<Buttons>();
        Label(body, "FreeTitle", "2. araba: bir renk seç", V(0.5f, 0f), V(0, 290), V(1000, 70), 42f);
        for (var i = 0; i < FreeColors.Length; i++)
        {
            var (name, label, color) = FreeColors[i];
            var b = PaintButton(body, name, label, V(0.5f, 0f), V((i - 1.5f) * 236, 160), V(220, 130), null, FreeKeys[i], color, 30f);
            var self = b.GameObject;
            b.OnClick.AddListener(() => buttons.RenkDegistir(self));
        }

        // Below the pause button's key label, clear of it.
        var badge = At(body, "NewBadge", V(1f, 1f), V(-40, -204), V(220, 90));
        Fill(badge, new Color(0.8f, 0.1f, 0.18f), cornerRadius: 30f).RaycastTarget = false;
        badge.AddComponent<FlipFlop>();
        Label(badge.Transform, "NewBadgeText", "YENİ", V(0.5f, 0.5f), V(0, 0), V(200, 80), 44f).Bold = true;

        // The call to paint stays readable on its own dark card; the stars either side of it blink
        // (a fading text reads as brown on grey halfway through its pulse).
        var call = At(body, "BlinkCard", V(0.5f, 1f), V(0, -196), V(540, 100));
        Fill(call, StripColor.WithAlpha(0.9f), cornerRadius: 30f).RaycastTarget = false;
        Label(call.Transform, "BlinkText", "Arabanı boya!", V(0.5f, 0.5f), V(0, 0), V(420, 90), 58f, color: AccentColor).Bold = true;
        foreach (var (name, x) in new[] { ("BlinkStarLeft", 0.07f), ("BlinkStarRight", 0.93f) })
            Label(call.Transform, name, "★", V(x, 0.5f), V(0, 0), V(60, 90), 44f, color: AccentColor).GameObject.AddComponent<FlipFlopTwo>().yanipSonmeHizi = 0.025f;
    }

}
