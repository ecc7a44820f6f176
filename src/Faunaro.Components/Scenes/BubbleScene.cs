using Faunaro.Assets.Models;
using Faunaro.Assets.Sounds;
using Faunaro.Audio;
using Faunaro.Engine.Physics;
using Faunaro.Platform;
using Faunaro.Toys;
using static Faunaro.Scenes.SceneKit;

namespace Faunaro.Scenes;

/// <summary>
/// "Baloncuk": a bubble gun over a tiled floor tagged "ground". Holding the blow button (or Space)
/// fires volleys of wobbling bubbles that burst on the floor; colour buttons recolour the shared
/// bubble material, the clear button removes every bubble.
/// </summary>
public static class BubbleScene
{
    public const string BubbleTemplateName = "Bubble";
    public const float BubbleScale = 0.3f;

    /// <summary>The names the colour buttons show, in palette order.</summary>
    public static readonly string[] PaletteNames = ["Mavi", "Pembe", "Yeşil", "Sarı", "Mor"];

    public static readonly Color[] Palette =
    [
        new(0.55f, 0.85f, 1f, 0.75f),
        new(1f, 0.55f, 0.8f, 0.75f),
        new(0.6f, 1f, 0.6f, 0.75f),
        new(1f, 0.9f, 0.35f, 0.75f),
        new(0.75f, 0.6f, 1f, 0.75f),
    ];

    public static void Build(Scene scene, FaunaroApp app)
    {
        var layout = StandardLayout.Create(scene, "Baloncuklar");
        layout.SceneObj.AddComponent<FireController>();

        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, 1.9f, -6.8f);
        cam.Transform.EulerAngles = new Vector3(9f, 0f, 0f);
        // A deeper sky than the bubbles, so their light rims show, and the white titles read on it.
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.3f, 0.5f, 0.75f);

        var floor = scene.Create("Floor");
        floor.Tag = Kuvvet.GroundTag;
        floor.AddComponent<PlaneCollider>().Extent = 30f;
        var floorLook = floor.AddComponent<MeshRenderer>();
        floorLook.Mesh = ToyModels.Floor();
        floorLook.SharedMaterial = new Material("Floor", Color.White);

        var material = new Material("BubbleMaterial", Palette[0]) { Unlit = true, Transparent = true };
        var shine = new Material("BubbleShine", Color.White) { Unlit = true, Transparent = true };
        var templates = scene.Create("Templates");
        var bubble = BuildBubble(scene, templates.Transform, material, shine);
        templates.SetActive(false);

        var gun = scene.Create("BubbleGun");
        gun.Transform.Position = new Vector3(0.34f, 1.3f, -4.3f);
        gun.Transform.LocalScale = new Vector3(0.8f);
        // Seen from its side and a little from the front, low on the right: its bubbles leave along
        // -forward, out of the nozzle, up and to the left into the open air, towards the viewer.
        gun.Transform.EulerAngles = new Vector3(14f, 134f, 0f);
        var gunLook = gun.AddComponent<MeshRenderer>();
        gunLook.Mesh = ToyModels.BubbleGun();
        gunLook.SharedMaterial = new Material("Gun", Color.White);
        var firePoint = scene.Create("FirePoint", gun.Transform);
        firePoint.Transform.LocalPosition = ToyModels.BubbleGunNozzle;
        var turret = gun.AddComponent<Turret>();
        turret.bulletTemplate = bubble;
        turret.mtrl = material;
        turret.firePoint = firePoint.Transform;
        gun.AddComponent<Olustur>().soapbubbler = bubble;

        BuildControls(layout, turret);
        MusicControls.Add(layout, 0.5f);
        layout.Finish();
    }

    /// <summary>
    /// The bubble every shot copies: a light ball with a solid core and a slightly larger trigger. It
    /// looks like a soap bubble from any side: a film disc turned to the camera, tinted by the shared
    /// bubble material (the chosen colour), with white highlights over it.
    /// </summary>
    public static GameObject BuildBubble(Scene scene, Transform? parent, Material material, Material? shine = null)
    {
        var bubble = scene.Create(BubbleTemplateName, parent);
        bubble.Tag = "bubble";
        bubble.Transform.LocalScale = new Vector3(BubbleScale);
        var rb = bubble.AddComponent<RigidBody>();
        // 70 kg: the gun's push of 10 000 N for one 0.02 s step sends it off at under 3 m/s, and the
        // drag slows it to a drift within its first second (it drifts along 1.2 m of it).
        rb.Mass = 70f;
        rb.Drag = 2.4f;
        rb.AngularDrag = 0.5f;
        bubble.AddComponent<SphereCollider>().Radius = 0.5f;
        var skin = bubble.AddComponent<SphereCollider>();
        skin.Radius = 0.56f;
        skin.IsTrigger = true;
        var film = scene.Create("BubbleFilm", bubble.Transform);
        var look = film.AddComponent<MeshRenderer>();
        look.Mesh = ToyModels.BubbleFilm();
        look.SharedMaterial = material;
        look.CastShadows = false;
        film.AddComponent<FaceCamera>();
        var gloss = scene.Create("BubbleShine", film.Transform);
        var glossLook = gloss.AddComponent<MeshRenderer>();
        glossLook.Mesh = ToyModels.BubbleShine();
        glossLook.SharedMaterial = shine ?? new Material("BubbleShine", Color.White) { Unlit = true, Transparent = true };
        glossLook.CastShadows = false;
        bubble.AddComponent<Kuvvet>();
        bubble.AddComponent<BubbleDrift>();
        return bubble;
    }

    private static void BuildControls(StandardLayout layout, Turret turret)
    {
        var body = layout.Body;
        // The blow button left of centre and the clear button at the right, a clear gap between them.
        var fire = At(body, "FireButton", V(0.5f, 0f), V(-130, 60), V(520, 200), V(0.5f, 0f));
        Fill(fire, AccentColor, cornerRadius: 50f);
        fire.AddComponent<Faunaro.Stats.ButtonClickSunucuyaGonder>(); // a tap counts; holding Space does not
        var hold = fire.AddComponent<HoldButton>();
        hold.Key = KeyCode.Space;
        var keyboard = layout.SceneObj.GetComponent<KeyboardShortcuts>();
        hold.keysTaken = () => keyboard?.ModalOpen ?? false;
        hold.Pressed.AddListener(turret.PressedTrue);
        hold.Released.AddListener(turret.PressedFalse);
        var sound = fire.AddComponent<AudioSource>();
        sound.Clip = SoundBank.Bubbles();
        sound.Loop = true;
        var fireText = Label(fire.Transform, "FireButtonText", "Üfle! [Space]", V(0.5f, 0.5f), V(0, 0), V(500, 180), 60f);
        fireText.Bold = true;
        fireText.Color = LabelColorOn(AccentColor);
        turret.bubbleButton = fire;

        for (var i = 0; i < Palette.Length; i++)
        {
            // The picture shows the colour the bubbles will take, transparency included.
            var colorButton = PaintButton(body, "ColorButton" + i, PaletteNames[i], V(0.5f, 0f), V((i - 2) * 176, 300), V(166, 150), null, KeyCode.Alpha1 + i,
                Palette[i], 28f);
            var target = colorButton.GameObject;
            colorButton.OnClick.AddListener(() => turret.BubbleChange(target));
        }
        Button(body, "ClearButton", "Temizle", V(1f, 0f), V(-30, 95), V(260, 130), turret.DestroyAllBubbles, KeyCode.X, fontSize: 38f);

        var hint = Label(body, "HintText", "Düğmeyi basılı tut, baloncuk üfle!", V(0.5f, 1f), V(0, -200), V(960, 90), 46f);
        hint.GameObject.AddComponent<Toys.Destroy>();
    }
}
