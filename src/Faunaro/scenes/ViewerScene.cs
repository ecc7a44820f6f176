using Faunaro.Cameras;
using Faunaro.Platform;
using Faunaro.Viewer;
using static Faunaro.Scenes.SceneKit;

namespace Faunaro.Scenes;

/// <summary>
/// "SampleScene", the animal viewer: the camera picture on a canvas behind the 3D scene, the
/// gyroscope camera, the placer with the forty animals hung under it, the move stick (turning with
/// the camera) and the up/turn stick, the animal picker, the animation and sound buttons of the
/// active animal, enlarge and shrink, drop, follow, back to the base point, the photo button, the
/// speed slider, help and information overlays, and the standard layout with the back button.
/// Every control has a key, shown on it or in the help overlay (F1).
/// </summary>
public static class ViewerScene
{
    /// <summary>Scale of each animal object: the blueprints are about a unit tall, the imagined ground
    /// lies 15 units below the phone.</summary>
    public const float AnimalScale = 5f;

    /// <summary>Each animal stands turned this far from the placer's facing: a three-quarter view of
    /// the camera shows its shape far better than a head-on one, and it still looks at the viewer.</summary>
    public const float AnimalTurn = 35f;

    private static readonly Color StickTint = new(1f, 1f, 1f, 0.9f);
    private static readonly Color DarkPanel = new(0.05f, 0.07f, 0.10f, 0.82f);
    private static readonly Color SoundColor = new(0.20f, 0.55f, 0.40f);
    private static readonly Color PlaceColor = new(0.45f, 0.30f, 0.65f);

    public static void Build(Scene scene, FaunaroApp app)
    {
        // The layout now, so the scene's banner band and back button are there when it loads; the
        // rest once the animals are built (at the first visit that is done by worker threads, and
        // the scene fills in a few frames later).
        var layout = StandardLayout.Create(scene);
        AnimalAssets.When(scene, assets => Build(scene, app, layout, assets));
    }

    private static void Build(Scene scene, FaunaroApp app, StandardLayout layout, AnimalAssets assets)
    {
        var sceneObj = layout.SceneObj;
        var body = layout.Body;

        // The camera picture, drawn before the 3D cameras.
        var pictureCanvas = Canvas(scene, "CameraCanvas", -10);
        var picture = Stretched(pictureCanvas.Transform, "CameraBackground");
        var raw = Picture(picture, NoPicture());
        raw.RaycastTarget = false;
        picture.AddComponent<AspectRatioFitter>().Mode = AspectRatioMode.EnvelopeParent;
        picture.AddComponent<CameraAsBackground>();

        // The 3D camera at the origin; without a gyroscope it keeps this downward look.
        var cameraObj = scene.Create("Main Camera");
        cameraObj.Tag = "MainCamera";
        cameraObj.Transform.LocalRotation = Angles.Euler(Engine.Devices.SimulatedGyroscope.StartLookDown, 0f, 0f);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = ViewerDevices.FieldOfView;
        camera.ClearToColor = false;
        camera.NearClip = 0.5f;
        camera.FarClip = 600f;
        cameraObj.AddComponent<GyroCamera>();

        // The placer and the animals under it; only the first is shown at the start.
        var placerObj = scene.Create("Placer");
        var placer = placerObj.AddComponent<SelectPlanePlacer>();
        var buyut = placerObj.AddComponent<Buyut>();
        placer.cam = cameraObj;
        var animals = new GameObject[assets.Blueprints.Length];
        var spins = new SpinLogic[animals.Length];
        var names = new string[animals.Length];
        var sounds = new string[animals.Length][];
        for (var i = 0; i < animals.Length; i++)
        {
            animals[i] = AnimalBinder.Create(scene, placerObj.Transform, assets, i, AnimalScale);
            animals[i].Transform.LocalRotation = Angles.Euler(0f, AnimalTurn, 0f);
            animals[i].SetActive(i == 0);
            spins[i] = animals[i].AddComponent<SpinLogic>();
            names[i] = assets.Blueprints[i].DisplayName;
            var calls = assets.Blueprints[i].Calls;
            sounds[i] = new string[Math.Min(calls.Length, ViewerControls.SoundKeys.Length)];
            for (var j = 0; j < sounds[i].Length; j++)
                sounds[i][j] = Capitalised(calls[j].Name) + " [" + ViewerControls.KeyLabel(ViewerControls.SoundKeys[j]) + "]";
        }
        placer.animals = animals;

        var shutter = scene.Create("ShutterSound");
        shutter.AddComponent<AudioSource>().Clip = ShutterSound.Create();

        var controls = sceneObj.AddComponent<ViewerControls>();
        controls.placer = placer;
        controls.animalNames = names;
        controls.soundNames = sounds;
        sceneObj.AddComponent<SpinGate>().spins = spins;

        // The right-hand column (drop, follow, reset, enlarge, shrink) stays above the animation
        // rows even when the banner band pushes the content down.
        // Enlarge, shrink, photo and the speed slider are hidden one by one by the photo;
        // they come before the group, which draws over them (its overlays over everything).
        var enlarge = KeyButton(body, "EnlargeButton", "Büyüt", V(1f, 0.5f), V(-24, 105), V(260, 92), buyut.BuyutObj, KeyCode.Plus, fontSize: 32f);
        var shrink = KeyButton(body, "ShrinkButton", "Küçült", V(1f, 0.5f), V(-24, 0), V(260, 92), buyut.KucultObj, KeyCode.Minus, fontSize: 32f);
        var photo = sceneObj.AddComponent<TakePhoto>();
        var photoButton = KeyButton(body, "PhotoButton", "Fotoğraf", V(0.5f, 0f), V(0, 150), V(300, 130), photo.TakePhotoFunc, KeyCode.Space, AccentColor, 40f);
        var slider = BuildSpeedSlider(body, controls);
        placer.slider = slider;

        // Everything the photo hides at once lives in this group.
        var group = Stretched(body, "ControlGroup");
        var moveStick = Stick(group.Transform, "MoveStick", "MoveKnob", V(0f, 0f), V(190, 250), withArrow: true);
        moveStick.don = true;
        moveStick.cam = cameraObj;
        var upTurnStick = Stick(group.Transform, "UpTurnStick", "UpTurnKnob", V(1f, 0f), V(-190, 250), withArrow: false);
        placer.joystickobj = moveStick.GameObject;
        placer.joystickobjUpTurn = upTurnStick.GameObject;
        Label(group.Transform, "MoveStickLabel", "Yürüt [W A S D]", V(0f, 0f), V(25, 40), V(330, 60), 30f).Alignment = TextAnchor.MiddleCenter;
        Label(group.Transform, "UpTurnStickLabel", "Yükselt [R F] · Döndür [Q E]", V(1f, 0f), V(-10, 40), V(420, 60), 30f);
        var moveKeys = sceneObj.AddComponent<StickKeys>();
        (moveKeys.stick, moveKeys.up, moveKeys.down, moveKeys.left, moveKeys.right) = (moveStick, KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D);
        var upTurnKeys = sceneObj.AddComponent<StickKeys>();
        (upTurnKeys.stick, upTurnKeys.up, upTurnKeys.down, upTurnKeys.left, upTurnKeys.right) = (upTurnStick, KeyCode.R, KeyCode.F, KeyCode.Q, KeyCode.E);

        // The active animal's name with previous / next, and the picker.
        var title = At(group.Transform, "AnimalTitle", V(0.5f, 1f), V(0, -24), V(480, 100));
        Fill(title, DarkPanel, 40f);
        var animalName = Label(title.Transform, "AnimalName", names[0], V(0.5f, 0.5f), V(0, 0), V(470, 90), 48f);
        animalName.Bold = true;
        controls.animalName = animalName;
        KeyButton(group.Transform, "PreviousAnimal", "< Önceki", V(0.5f, 1f), V(-145, -140), V(280, 84), controls.PreviousAnimal, KeyCode.PageUp, fontSize: 30f);
        KeyButton(group.Transform, "NextAnimal", "Sonraki >", V(0.5f, 1f), V(145, -140), V(280, 84), controls.NextAnimal, KeyCode.PageDown, fontSize: 30f);
        KeyButton(group.Transform, "PickerButton", "Hayvanlar", V(1f, 1f), V(-24, -24), V(280, 100), controls.TogglePicker, KeyCode.Tab, AccentColor, 34f);
        KeyButton(group.Transform, "HelpButton", "Yardım", V(1f, 1f), V(-24, -140), V(240, 84), controls.ToggleHelp, KeyCode.F1, fontSize: 30f);
        KeyButton(group.Transform, "InfoButton", "Bilgi", V(1f, 1f), V(-24, -240), V(240, 84), controls.ToggleInfo, KeyCode.F3, fontSize: 30f);

        // Animation buttons: up to eleven, four a row above the sticks; relabelled for each animal.
        var animationButtons = new Button[ViewerControls.AnimationKeys.Length];
        for (var j = 0; j < animationButtons.Length; j++)
        {
            var position = j;
            var x = -390 + j % 4 * 260;
            var y = 650 - j / 4 * 92;
            animationButtons[j] = KeyButton(group.Transform, "AnimationButton" + (j + 1), "", V(0.5f, 0f), V(x, y), V(250, 82),
                () => controls.PlayAnimation(position), ViewerControls.AnimationKeys[j], fontSize: 28f);
        }
        controls.animationButtons = animationButtons;

        var soundButtons = new Button[ViewerControls.SoundKeys.Length];
        for (var j = 0; j < soundButtons.Length; j++)
        {
            var index = j;
            soundButtons[j] = KeyButton(group.Transform, "SoundButton" + (j + 1), "", V(0f, 0.5f), V(24, 170 - j * 105), V(250, 90),
                () => controls.PlaySound(index), ViewerControls.SoundKeys[j], SoundColor, 30f);
        }
        controls.soundButtons = soundButtons;

        KeyButton(group.Transform, "DropButton", "Bırak", V(1f, 0.5f), V(-24, 420), V(260, 92), placer.BirakObje, KeyCode.B, PlaceColor, 32f);
        KeyButton(group.Transform, "FollowButton", "Takip et", V(1f, 0.5f), V(-24, 315), V(260, 92), placer.GeriButon, KeyCode.G, PlaceColor, 32f);
        KeyButton(group.Transform, "ResetButton", "Ortala", V(1f, 0.5f), V(-24, 210), V(260, 92), placer.OrijinSifirla, KeyCode.O, PlaceColor, 32f);

        photo.back = body.Find("BackButton")?.GameObject;
        photo.slider = slider;
        photo.takephotobtn = photoButton.GameObject;
        photo.bant = layout.BantPanel;
        photo.audiophototake = shutter;
        photo.joystick = group;
        photo.buyutobj = enlarge.GameObject;
        photo.kucultobj = shrink.GameObject;

        controls.pickerPanel = BuildPicker(group.Transform, names, controls, out var pickerButtons);
        controls.pickerButtons = pickerButtons;
        controls.helpPanel = BuildHelp(group.Transform);
        controls.infoPanel = BuildInfo(group.Transform, placer, cameraObj.Transform, names);

        layout.Finish();
    }

    private static VirtualJoystick Stick(Transform parent, string name, string knobName, Vector2 anchor, Vector2 offset, bool withArrow)
    {
        var go = At(parent, name, anchor, offset, V(300, 300), V(0.5f, 0.5f));
        var ring = go.AddComponent<Image>();
        ring.Sprite = StickSprites.Ring(withArrow);
        ring.Color = StickTint;
        var knob = At(go.Transform, knobName, V(0.5f, 0.5f), V(0, 0), V(130, 130), V(0.5f, 0.5f));
        var knobImage = knob.AddComponent<Image>();
        knobImage.Sprite = StickSprites.Knob();
        knobImage.RaycastTarget = false;
        return go.AddComponent<VirtualJoystick>();
    }

    /// <summary>A scene-kit button whose label shows its key the way the viewer writes keys.</summary>
    private static Button KeyButton(Transform parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick,
        KeyCode key, Color? color = null, float fontSize = 40f)
    {
        var button = Button(parent, name, label, anchor, offset, size, onClick, key, color, fontSize);
        if (label.Length > 0) button.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value = label + " [" + ViewerControls.KeyLabel(key) + "]";
        return button;
    }

    private static GameObject BuildSpeedSlider(Transform body, ViewerControls controls)
    {
        var go = At(body, "SpeedSlider", V(0f, 1f), V(24, -240), V(400, 80));
        Fill(go, DarkPanel, 20f);
        var slider = go.AddComponent<Slider>();
        slider.MinValue = 0.25f;
        slider.MaxValue = 2f;
        slider.Value = 1f;
        var fill = Stretched(go.Transform, "SpeedFill", 6, 6, 6, 6);
        var fillImage = Fill(fill, new Color(0.98f, 0.62f, 0.12f, 0.75f), 14f);
        fillImage.Type = ImageType.Filled;
        fillImage.RaycastTarget = false;
        var label = Label(go.Transform, "SpeedLabel", "", V(0.5f, 0.5f), V(0, 0), V(390, 76), 30f);
        controls.speedSlider = slider;
        controls.speedFill = fillImage;
        controls.speedLabel = label;
        return go;
    }

    private static GameObject BuildPicker(Transform parent, string[] names, ViewerControls controls, out Button[] buttons)
    {
        var panel = Stretched(parent, "PickerPanel", 30, 260, 30, 240);
        Fill(panel, DarkPanel, 30f);
        Label(panel.Transform, "PickerTitle", "Bir hayvan seç · Tab ile kapat", V(0.5f, 1f), V(0, -20), V(900, 70), 40f).Bold = true;
        buttons = new Button[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var index = i;
            var x = 25 + i % 4 * 250;
            var y = -100 - i / 4 * 118;
            buttons[i] = Button(panel.Transform, "Pick" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), names[i],
                V(0f, 1f), V(x, y), V(240, 112), () => controls.Pick(index), fontSize: 28f);
        }
        Button(panel.Transform, "PickerClose", "Kapat", V(0.5f, 0f), V(0, 20), V(300, 90), controls.ClosePicker, KeyCode.Return, fontSize: 34f);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildHelp(Transform parent)
    {
        var panel = Stretched(parent, "HelpPanel", 40, 440, 40, 360);
        Fill(panel, DarkPanel, 30f);
        var text = Label(panel.Transform, "HelpText", HelpText, V(0.5f, 0.5f), V(0, 0), V(960, 1080), 33f, TextAnchor.UpperLeft);
        text.RectTransform.Stretch(40, 30, 40, 30);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildInfo(Transform parent, SelectPlanePlacer placer, Transform camera, string[] names)
    {
        var panel = At(parent, "InfoPanel", V(0.5f, 1f), V(0, -340), V(1000, 170));
        Fill(panel, DarkPanel, 24f);
        var text = Label(panel.Transform, "InfoText", "", V(0.5f, 0.5f), V(0, 0), V(960, 160), 34f);
        var info = panel.AddComponent<ViewerInfo>();
        info.placer = placer;
        info.cam = camera;
        info.text = text;
        info.animalNames = names;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>What the picture shows before (or without) a camera: a dark grey.</summary>
    private static Texture2D NoPicture()
    {
        var texture = new Texture2D(4, 4) { Name = "no camera picture" };
        texture.Fill(new Color32(28, 30, 34));
        return texture;
    }

    private static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    private const string HelpText = """
        Tuşlar
        Esc — menüye dön              Space — fotoğraf
        Tab — hayvan seçici           PgUp / PgDn — önceki / sonraki
        1 … 9, 0, / — animasyonlar     Z X C V — sesler
        W A S D — yürüt               R / F — yükselt / alçalt
        Q / E — döndür (Shift: tam itiş; bırakılınca kalıcı)
        Oklar, sağ tuşla sürükle — telefonu çevir; Home — ortala
        B — bırak     G — takip et     O — başlangıç noktası
        + / - — büyüt / küçült; Ctrl+sürükle ya da tekerlek — kıstır
        Sol tuşla resmin üstünde sürükle — hayvanı çevir
        , / . — animasyon hızı        F1 — yardım     F3 — bilgi
        """;
}
