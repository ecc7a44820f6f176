using Faunaro.Audio;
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
/// speed slider, help and information overlays, the music and its pause button, and the standard
/// layout with the back button. Every control has a key, shown on it or in the help card (F1).
/// </summary>
/// <remarks>
/// Layout, in canvas units of the content panel (it loses its top to the banner band): two rows at
/// the top (back, fold, help, info, pause; previous, the animal's name that opens the picker, next),
/// the sticks, the photo button and the speed slider at the bottom with two rows above them
/// (placement and size; the animations and sounds, paged). The view between the rows is the
/// animal's. Folding (H) leaves only the sticks, the photo button, back, pause and the fold button.
/// </remarks>
public static class ViewerScene
{
    /// <summary>Scale of each animal object: the blueprints are about a unit tall, the imagined ground
    /// lies 15 units below the phone.</summary>
    public const float AnimalScale = 5f;

    /// <summary>
    /// Whatever it plays, every animal stands between these screen heights (fractions from the bottom):
    /// above the bottom rows and below the top rows, with the banner band of the lowest canvas, a
    /// 1280 × 720 window's (110 pixels of 720: the top rows end at 0.705). A larger animal is scaled
    /// down to fit; enlarge brings it back.
    /// </summary>
    public const float StartLowest = 0.31f, StartHighest = 0.70f;

    /// <summary>Each animal stands turned this far from the placer's facing: a three-quarter view of
    /// the camera shows its shape far better than a head-on one, and it still looks at the viewer.</summary>
    public const float AnimalTurn = 35f;

    /// <summary>Where the top rows end, measured down from the top of the content panel.</summary>
    public const float TopRowsDepth = 234f;

    /// <summary>Where the bottom rows end, measured up from the bottom of the content panel.</summary>
    public const float BottomRowsHeight = 576f;

    private const float Margin = 24f;

    // Esc closes the viewer's layers in the order they are drawn, the top one first: help over the
    // picker over the information overlay. The picker has the keys while it is open (its tiles take
    // digits and its filter letters the screen uses too, the sticks' among them); help and
    // information leave the screen's keys working.
    private const int PickerOrder = KeyLayer.CardOrder, HelpOrder = KeyLayer.CardOrder + 10;

    private static readonly Color StickTint = new(1f, 1f, 1f, 0.9f);
    private static readonly Color DarkPanel = new(0.05f, 0.07f, 0.10f, 0.82f);
    private static readonly Color KeyColumnColor = new(0.98f, 0.75f, 0.35f);
    private static readonly Color SoundColor = new(0.20f, 0.55f, 0.40f);
    private static readonly Color PlaceColor = new(0.45f, 0.30f, 0.65f);

    /// <summary>What the builder steps hand each other.</summary>
    private sealed class Parts
    {
        public required Scene Scene;
        public required AnimalAssets Assets;
        public required StandardLayout Layout;
        public GameObject CameraObj = null!;
        public SelectPlanePlacer Placer = null!;
        public Buyut Buyut = null!;
        public ViewerControls Controls = null!;
        public TakePhoto Photo = null!;
        public GameObject Shutter = null!;
        public GameObject Group = null!;
        public GameObject ViewerStrip = null!;
        public GameObject ControlStrip = null!;
        public string[] Names = [];
        public GameObject Slider = null!;
        public Button Enlarge = null!, Shrink = null!, PhotoButton = null!;
    }

    public static void Build(Scene scene, FaunaroApp app)
    {
        // The layout now, so the scene's banner band and back button are there when it loads; the
        // rest once the animals are built (at the first visit that is done by worker threads, and
        // the scene fills in a few frames later).
        var layout = StandardLayout.Create(scene);
        AnimalAssets.When(scene, assets => Build(new Parts { Scene = scene, Assets = assets, Layout = layout }), prepare: assets => StartScalesOf(assets));
    }

    private static void Build(Parts parts)
    {
        AddCameraPicture(parts);
        AddCamera(parts);
        AddAnimals(parts);
        AddControlLayers(parts);
        AddSticks(parts);
        AddTopRows(parts);
        AddBottomRows(parts);
        AddMusic(parts);
        AddOverlays(parts);
        WirePhoto(parts);
        parts.Layout.Finish();
        // Built after the keyboard helper gathered the scene's buttons when the animals came late.
        parts.Layout.SceneObj.GetComponent<KeyboardShortcuts>()?.Refresh();
    }

    /// <summary>The camera picture, drawn before the 3D cameras.</summary>
    private static void AddCameraPicture(Parts p)
    {
        var pictureCanvas = Canvas(p.Scene, "CameraCanvas", -10);
        var picture = Stretched(pictureCanvas.Transform, "CameraBackground");
        var raw = Picture(picture, NoPicture());
        raw.RaycastTarget = false;
        picture.AddComponent<AspectRatioFitter>().Mode = AspectRatioMode.EnvelopeParent;
        picture.AddComponent<CameraAsBackground>();
    }

    /// <summary>The 3D camera at the origin; without a gyroscope it keeps this downward look.</summary>
    private static void AddCamera(Parts p)
    {
        var cameraObj = p.Scene.Create("Main Camera");
        cameraObj.Tag = "MainCamera";
        cameraObj.Transform.LocalRotation = Angles.Euler(Engine.Devices.SimulatedGyroscope.StartLookDown, 0f, 0f);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = ViewerDevices.FieldOfView;
        camera.ClearToColor = false;
        camera.NearClip = 0.5f;
        camera.FarClip = 600f;
        cameraObj.AddComponent<GyroCamera>();
        p.CameraObj = cameraObj;
    }

    /// <summary>The placer and the forty animals under it; only the first is shown at the start.</summary>
    private static void AddAnimals(Parts p)
    {
        var placerObj = p.Scene.Create("Placer");
        var placer = placerObj.AddComponent<SelectPlanePlacer>();
        p.Buyut = placerObj.AddComponent<Buyut>();
        placer.cam = p.CameraObj;
        var blueprints = p.Assets.Blueprints;
        var scales = StartScalesOf(p.Assets);
        var animals = new GameObject[blueprints.Length];
        var spins = new SpinLogic[animals.Length];
        p.Names = new string[animals.Length];
        for (var i = 0; i < animals.Length; i++)
        {
            animals[i] = AnimalBinder.Create(p.Scene, placerObj.Transform, p.Assets, i, scales[i]);
            animals[i].Transform.LocalRotation = Angles.Euler(0f, AnimalTurn, 0f);
            animals[i].SetActive(i == 0);
            spins[i] = animals[i].AddComponent<SpinLogic>();
            p.Names[i] = blueprints[i].DisplayName;
        }
        placer.animals = animals;
        p.Placer = placer;

        p.Shutter = p.Scene.Create("ShutterSound");
        p.Shutter.AddComponent<AudioSource>().Clip = ShutterSound.Create();

        var controls = p.Layout.SceneObj.AddComponent<ViewerControls>();
        controls.placer = placer;
        controls.animalNames = p.Names;
        controls.soundNames = SoundLabels(p.Assets);
        p.Layout.SceneObj.AddComponent<SpinGate>().spins = spins;
        p.Controls = controls;
    }

    /// <summary>
    /// The containers: the strip of the content panel (slider, enlarge, shrink: the photo hides them
    /// one by one), the photo button, and the group the photo hides at once, with its own strip.
    /// Folding the controls switches both strips off.
    /// </summary>
    private static void AddControlLayers(Parts p)
    {
        var body = p.Layout.Body;
        p.ViewerStrip = Stretched(body, "ViewerStrip");
        p.Photo = p.Layout.SceneObj.AddComponent<TakePhoto>();
        p.PhotoButton = KeyButton(body, "PhotoButton", "Fotoğraf", V(0.5f, 0f), V(0, 150), V(300, 130), p.Photo.TakePhotoFunc, KeyCode.Space, AccentColor, 40f);
        p.Group = Stretched(body, "ControlGroup");
        p.ControlStrip = Stretched(p.Group.Transform, "ControlStrip");
        p.Controls.strip = [p.ViewerStrip, p.ControlStrip];
    }

    private static void AddSticks(Parts p)
    {
        var group = p.Group.Transform;
        var moveStick = Stick(group, "MoveStick", "MoveKnob", V(0f, 0f), V(190, 250), withArrow: true);
        moveStick.don = true;
        moveStick.cam = p.CameraObj;
        var upTurnStick = Stick(group, "UpTurnStick", "UpTurnKnob", V(1f, 0f), V(-190, 250), withArrow: false);
        p.Placer.joystickobj = moveStick.GameObject;
        p.Placer.joystickobjUpTurn = upTurnStick.GameObject;
        Label(group, "MoveStickLabel", "Yürüt [W A S D]", V(0f, 0f), V(25, 40), V(330, 60), 30f).Alignment = TextAnchor.MiddleCenter;
        Label(group, "UpTurnStickLabel", "Yükselt [R F] · Döndür [Q E]", V(1f, 0f), V(-10, 40), V(420, 60), 30f);
        var sceneObj = p.Layout.SceneObj;
        var moveKeys = sceneObj.AddComponent<StickKeys>();
        (moveKeys.stick, moveKeys.up, moveKeys.down, moveKeys.left, moveKeys.right) = (moveStick, KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D);
        var upTurnKeys = sceneObj.AddComponent<StickKeys>();
        (upTurnKeys.stick, upTurnKeys.up, upTurnKeys.down, upTurnKeys.left, upTurnKeys.right) = (upTurnStick, KeyCode.R, KeyCode.F, KeyCode.Q, KeyCode.E);
    }

    /// <summary>
    /// Row one: back (from the standard layout), fold, help, information, and the pause button with
    /// its key (see <see cref="AddMusic"/>). Row two: previous, the animal's name (opens the picker), next.
    /// </summary>
    private static void AddTopRows(Parts p)
    {
        var controls = p.Controls;
        var fold = KeyButton(p.Group.Transform, "StripToggle", "Gizle", V(0f, 1f), V(266, -24), V(190, 100), controls.ToggleControls, KeyCode.H, fontSize: 30f);
        controls.stripLabel = LabelOf(fold);
        var strip = p.ControlStrip.Transform;
        KeyButton(strip, "HelpButton", "Yardım", V(0f, 1f), V(468, -24), V(200, 100), controls.ToggleHelp, KeyCode.F1, fontSize: 30f);
        KeyButton(strip, "InfoButton", "Bilgi", V(0f, 1f), V(680, -24), V(176, 100), controls.ToggleInfo, KeyCode.F3, fontSize: 30f);

        KeyButton(strip, "PreviousAnimal", "< Önceki", V(0f, 1f), V(Margin, -150), V(250, 84), controls.PreviousAnimal, KeyCode.PageUp, fontSize: 28f);
        KeyButton(strip, "NextAnimal", "Sonraki >", V(1f, 1f), V(-Margin, -150), V(250, 84), controls.NextAnimal, KeyCode.PageDown, fontSize: 28f);
        var picker = KeyButton(strip, "PickerButton", "", V(0.5f, 1f), V(0, -150), V(500, 84), controls.TogglePicker, KeyCode.Tab, AccentColor, 28f);
        var hint = LabelOf(picker);
        hint.Value = "[Tab]";
        hint.Alignment = TextAnchor.MiddleRight;
        var animalName = Label(picker.Transform, "AnimalName", p.Names[0], V(0.5f, 0.5f), V(-20, 0), V(380, 80), 40f, color: LabelColorOn(AccentColor));
        animalName.Bold = true;
        controls.animalName = animalName;
    }

    /// <summary>
    /// Above the sticks: the placement and size row (drop, follow, reset, enlarge, shrink), and the
    /// row of the active animal's sounds and animations, paged by "Diğer [N]". Between the sticks,
    /// above the photo button: the speed slider.
    /// </summary>
    private static void AddBottomRows(Parts p)
    {
        var controls = p.Controls;
        var strip = p.ControlStrip.Transform;
        var placer = p.Placer;
        const float placeY = 412f, width = 200f, step = 208f;
        KeyButton(strip, "DropButton", "Bırak", V(0f, 0f), V(Margin, placeY), V(width, 76), placer.BirakObje, KeyCode.B, PlaceColor, 28f);
        KeyButton(strip, "FollowButton", "Takip et", V(0f, 0f), V(Margin + step, placeY), V(width, 76), placer.GeriButon, KeyCode.G, PlaceColor, 28f);
        KeyButton(strip, "ResetButton", "Ortala", V(0f, 0f), V(Margin + 2 * step, placeY), V(width, 76), placer.OrijinSifirla, KeyCode.O, PlaceColor, 28f);
        p.Enlarge = KeyButton(p.ViewerStrip.Transform, "EnlargeButton", "Büyüt", V(0f, 0f), V(Margin + 3 * step, placeY), V(width, 76), p.Buyut.BuyutObj, KeyCode.Plus, fontSize: 28f);
        p.Shrink = KeyButton(p.ViewerStrip.Transform, "ShrinkButton", "Küçült", V(0f, 0f), V(Margin + 4 * step, placeY), V(width, 76), p.Buyut.KucultObj, KeyCode.Minus, fontSize: 28f);

        // The action row: a grid one row high; its pager button sits at the row's right end.
        var row = At(strip, "ActionRow", V(0f, 0f), V(Margin, 500), V(1080 - 2 * Margin - 136, 76), V(0f, 0f));
        var pager = row.AddComponent<GridPager>();
        pager.cell = new Vector2(200f, 76f);
        pager.gap = 8f;
        pager.maxRows = 1;
        var keys = ViewerControls.AnimationKeys;
        var animationButtons = new Button[keys.Length];
        for (var j = 0; j < animationButtons.Length; j++)
        {
            var position = j;
            animationButtons[j] = KeyButton(row.Transform, "AnimationButton" + (j + 1), "", V(0f, 1f), V(0, 0), V(200, 76),
                () => controls.PlayAnimation(position), keys[j], fontSize: 28f);
        }
        var soundButtons = new Button[ViewerControls.SoundKeys.Length];
        for (var j = 0; j < soundButtons.Length; j++)
        {
            var index = j;
            soundButtons[j] = KeyButton(row.Transform, "SoundButton" + (j + 1), "", V(0f, 1f), V(0, 0), V(200, 76),
                () => controls.PlaySound(index), ViewerControls.SoundKeys[j], SoundColor, 28f);
        }
        pager.items = [.. soundButtons, .. animationButtons]; // the few sounds first, then the animations
        var more = KeyButton(strip, "ActionPageButton", "Diğer", V(1f, 0f), V(-Margin, 500), V(128, 76), controls.NextActionPage, KeyCode.N, fontSize: 28f);
        pager.pageControls = [more.GameObject];
        controls.animationButtons = animationButtons;
        controls.soundButtons = soundButtons;
        controls.actionPager = pager;

        p.Slider = BuildSpeedSlider(p.ViewerStrip.Transform, controls);
        placer.slider = p.Slider;
    }

    /// <summary>The music and the pause button (P) as every screen has them, at the top right, in the group the photo hides.</summary>
    private static void AddMusic(Parts p)
    {
        MusicControls.Add(p.Layout, 0.5f);
        p.Layout.Body.Find("PauseButtonBack")?.SetParent(p.Group.Transform, keepWorldPose: false);
        // Its key beside it rather than under it, where the second row is.
        if (p.Layout.Body.Find("PauseKeyText") is RectTransform key)
        {
            key.SetParent(p.Group.Transform, keepWorldPose: false);
            key.Place(V(1f, 1f), V(1f, 1f), V(-142, -24), V(76, 100));
            key.GameObject.GetComponent<Text>()!.Alignment = TextAnchor.MiddleRight;
        }
    }

    /// <summary>
    /// The information overlay first (it only informs: the pointer passes through it, and the picker
    /// and the help card draw over it), then the picker and the help card. Each is a layer that Esc
    /// closes, the one drawn on top first, before it leaves the screen.
    /// </summary>
    private static void AddOverlays(Parts p)
    {
        var group = p.Group.Transform;
        var controls = p.Controls;
        controls.infoPanel = BuildInfo(group, p.Placer, p.CameraObj.Transform, p.Names);
        controls.pickerPanel = BuildPicker(group, p.Names, controls, out var pickerButtons, out var pickerPager);
        controls.pickerButtons = pickerButtons;
        controls.pickerPager = pickerPager;
        controls.helpPanel = BuildHelp(group);
        var keyboard = p.Layout.SceneObj.GetComponent<KeyboardShortcuts>();
        controls.keysTaken = () => keyboard?.ModalOpen ?? false;
        // The sticks' keys wait too: the picker takes letters for its filter.
        var sticks = new List<StickKeys>();
        p.Layout.SceneObj.GetComponents(sticks);
        foreach (var s in sticks) s.keysTaken = controls.keysTaken;
    }

    private static void WirePhoto(Parts p)
    {
        var photo = p.Photo;
        photo.back = p.Layout.Body.Find("BackButton")?.GameObject;
        photo.slider = p.Slider;
        photo.takephotobtn = p.PhotoButton.GameObject;
        photo.bant = p.Layout.BantPanel;
        photo.audiophototake = p.Shutter;
        photo.joystick = p.Group;
        photo.buyutobj = p.Enlarge.GameObject;
        photo.kucultobj = p.Shrink.GameObject;
    }

    // Worked out once per set of animals, kept while the set lives. Every clip is sampled: about 350 ms
    // of work for the forty, spread over the cores (each animal's fit is its own).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AnimalAssets, float[]> StartScales = new();

    /// <summary>The forty start scales, worked out once per set of animals (at the first visit on the worker that builds them).</summary>
    private static float[] StartScalesOf(AnimalAssets assets) => StartScales.GetValue(assets, a =>
    {
        var scales = new float[a.Blueprints.Length];
        Parallel.For(0, scales.Length, i => scales[i] = StartScale(a.Blueprints[i]));
        return scales;
    });

    /// <summary>The animal object's scale at the start: <see cref="AnimalScale"/>, less for one that would not fit between the rows.</summary>
    public static float StartScale(Assets.Animals.AnimalBlueprint blueprint)
    {
        return StartFit.Scale(blueprint, AnimalScale, Engine.Devices.SimulatedGyroscope.StartLookDown, SelectPlanePlacer.StartHeight,
            ViewerDevices.FieldOfView, AnimalTurn, StartLowest, StartHighest);
    }

    private static string[][] SoundLabels(AnimalAssets assets)
    {
        var sounds = new string[assets.Blueprints.Length][];
        for (var i = 0; i < sounds.Length; i++)
        {
            var calls = assets.Blueprints[i].Calls;
            sounds[i] = new string[Math.Min(calls.Length, ViewerControls.SoundKeys.Length)];
            for (var j = 0; j < sounds[i].Length; j++)
                sounds[i][j] = Capitalised(calls[j].Name) + " [" + ViewerControls.KeyLabel(ViewerControls.SoundKeys[j]) + "]";
        }
        return sounds;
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
        if (label.Length > 0) LabelOf(button).Value = label + " [" + ViewerControls.KeyLabel(key) + "]";
        return button;
    }

    private static Text LabelOf(Button button) => button.Transform.GetChild(0).GameObject.GetComponent<Text>()!;

    private static GameObject BuildSpeedSlider(Transform parent, ViewerControls controls)
    {
        var go = At(parent, "SpeedSlider", V(0.5f, 0f), V(0, 294), V(380, 66));
        Fill(go, DarkPanel, 20f);
        var slider = go.AddComponent<Slider>();
        slider.MinValue = 0.25f;
        slider.MaxValue = 2f;
        slider.Value = 1f;
        var fill = Stretched(go.Transform, "SpeedFill", 6, 6, 6, 6);
        // A deep orange: the white label reads on it as well as on the dark panel beside it.
        var fillImage = Fill(fill, new Color(0.62f, 0.33f, 0.04f), 14f);
        fillImage.Type = ImageType.Filled;
        fillImage.RaycastTarget = false;
        var label = Label(go.Transform, "SpeedLabel", "", V(0.5f, 0.5f), V(0, 0), V(370, 62), 28f);
        controls.speedSlider = slider;
        controls.speedFill = fillImage;
        controls.speedLabel = label;
        return go;
    }

    /// <summary>
    /// The picker: a panel in the view between the top and the bottom rows, its tiles laid out from the
    /// room the panel really has, paged (PgUp / PgDn) when forty do not fit. Typing letters narrows the
    /// tiles to the matching names, Enter takes the first match, and the first ten matches show the
    /// digits that pick them, the same on every page; Tab (the key that opens it) or Esc closes it.
    /// </summary>
    private static GameObject BuildPicker(Transform parent, string[] names, ViewerControls controls, out Button[] buttons, out GridPager pager)
    {
        var panel = Stretched(parent, "PickerPanel", Margin, BottomRowsHeight + 12, Margin, TopRowsDepth + 12);
        Fill(panel, CardColor, 30f);
        KeyLayer.Add(panel, PickerOrder, controls.ClosePicker);
        var title = Label(panel.Transform, "PickerTitle", PickerFilter.EmptyTitle, V(0f, 1f), V(24, -12), V(800, 60), 36f, TextAnchor.MiddleLeft);
        title.Bold = true;
        var grid = Stretched(panel.Transform, "PickerGrid", 20, 104, 20, 80);
        pager = grid.AddComponent<GridPager>();
        pager.cell = new Vector2(230f, 96f);
        pager.gap = 10f;
        pager.maxColumns = 4;
        pager.slotKeys = ViewerControls.PickerKeys;
        pager.laidOut = controls.ShowPickerKeys;
        buttons = new Button[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var index = i;
            buttons[i] = Button(grid.Transform, "Pick" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), names[i],
                V(0f, 1f), V(0, 0), V(230, 96), () => controls.Pick(index), fontSize: 28f);
        }
        pager.items = buttons;
        var previous = KeyButton(panel.Transform, "PickerPreviousPage", "<", V(0f, 0f), V(20, 16), V(220, 80), controls.PreviousPickerPage, KeyCode.PageUp, fontSize: 30f);
        var next = KeyButton(panel.Transform, "PickerNextPage", ">", V(1f, 0f), V(-20, 16), V(220, 80), controls.NextPickerPage, KeyCode.PageDown, fontSize: 30f);
        pager.pageLabel = Label(panel.Transform, "PickerPage", "", V(1f, 1f), V(-24, -12), V(160, 60), 30f, TextAnchor.MiddleRight);
        pager.pageControls = [previous.GameObject, next.GameObject];
        Button(panel.Transform, "PickerClose", "Kapat", V(0.5f, 0f), V(0, 16), V(300, 80), controls.ClosePicker, KeyCode.Tab, fontSize: 32f);
        var filter = panel.AddComponent<PickerFilter>();
        (filter.controls, filter.pager, filter.title) = (controls, pager, title);
        controls.pickerFilter = filter;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The help: a two-column table (keys, what they do) on an opaque card as tall as its rows, hung
    /// under the top rows; where the room above the bottom rows is shorter, its rows shrink to fit.
    /// </summary>
    private static GameObject BuildHelp(Transform parent)
    {
        const float width = 940f, keyWidth = 260f;
        var card = At(parent, "HelpPanel", V(0.5f, 1f), V(0, -TopRowsDepth - 10), V(width, 900));
        Fill(card, CardColor, 30f);
        KeyLayer.Add(card, HelpOrder, () => card.SetActive(false), modal: false);
        var table = card.AddComponent<TableCard>();
        table.topInset = TopRowsDepth + 10;
        table.bottomInset = BottomRowsHeight + 10;
        table.lowestInset = Margin; // over the bottom rows rather than too small to read: it only informs
        table.title = Label(card.Transform, "HelpTitle", "Tuşlar · F1 ya da Esc ile kapat", V(0.5f, 1f), V(0, -16), V(width - 60, 60), table.titleFontSize);
        table.title.Bold = true;
        table.rows = new Text[HelpRows.Length][];
        for (var i = 0; i < HelpRows.Length; i++)
        {
            var (keys, action) = HelpRows[i];
            var key = Label(card.Transform, "HelpKey" + i, keys, V(0f, 1f), V(36, 0), V(keyWidth, table.rowHeight), table.fontSize, TextAnchor.MiddleLeft, KeyColumnColor);
            key.Bold = true;
            var text = Label(card.Transform, "HelpAction" + i, action, V(0f, 1f), V(36 + keyWidth, 0), V(width - keyWidth - 72, table.rowHeight), table.fontSize, TextAnchor.MiddleLeft);
            table.rows[i] = [key, text];
        }
        card.SetActive(false);
        return card;
    }

    /// <summary>The state overlay: in the view under the top rows, raycast-transparent, so it hides nothing that can be pressed.</summary>
    private static GameObject BuildInfo(Transform parent, SelectPlanePlacer placer, Transform camera, string[] names)
    {
        var panel = At(parent, "InfoPanel", V(0.5f, 1f), V(0, -TopRowsDepth - 12), V(1032, 150));
        Fill(panel, DarkPanel, 24f).RaycastTarget = false;
        KeyLayer.Add(panel, KeyLayer.OverlayOrder, () => panel.SetActive(false), modal: false);
        var text = Label(panel.Transform, "InfoText", "", V(0.5f, 0.5f), V(0, 0), V(1000, 144), 32f);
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

    /// <summary>The help card's rows: keys, and what they do.</summary>
    internal static readonly (string Keys, string Action)[] HelpRows =
    [
        ("Esc", "açık katmanı kapat, yoksa menüye dön"),
        ("Tab", "hayvan seçici aç / kapat (PgUp / PgDn: sayfa)"),
        ("A … Z, 1 … 0", "seçicide: ara; rakam / Enter: seç"),
        ("PgUp / PgDn", "önceki / sonraki hayvan"),
        ("1 … 9, 0, /", "animasyonlar"),
        ("Z X C V", "sesler"),
        ("N", "diğer animasyonlar ve sesler"),
        ("W A S D", "yürüt"),
        ("R / F", "yükselt / alçalt"),
        ("Q / E", "döndür (Shift: tam itiş)"),
        ("Oklar, sağ tuş", "telefonu çevir; Home: ortala"),
        ("B · G · O", "bırak · takip et · başlangıç noktası"),
        ("+ / -", "büyüt / küçült"),
        ("Ctrl+sürükle", "kıstır (ya da fare tekerleği)"),
        ("Sol tuş, resim", "sürükle: hayvanı çevir"),
        (", / .", "animasyon hızı"),
        ("Space", "fotoğraf"),
        ("H", "kontrolleri gizle / göster"),
        ("P", "sesi kapat / aç"),
        ("F1 · F3", "yardım · bilgi"),
    ];
}
