/*
 * Builds the playable flying scene in code, with Build as the entry point. Parts are made in order
 * of dependence: what the music controls return goes to the control panel, the panel to the
 * helicopter's controller, the helicopter to the camera rig, and the rig carries both the camera
 * and the arrow. The rings go in flying order to the course controller, which also gets the
 * arrow's pointer. The info card is a modal key layer that starts open, so the flight keys wait
 * until it is hidden.
 */
using Faunaro.Assets.Models;
using Faunaro.Assets.Sounds;
using Faunaro.Audio;
using Faunaro.Engine.Physics;
using Faunaro.Heli;
using Faunaro.Platform;
using static Faunaro.Scenes.SceneKit;

namespace Faunaro.Scenes;

/// <summary>
/// "Main", the helicopter demo: a helicopter on a pad in a wide field, flown with the keyboard
/// (Space/C engine, W/S/A/D stick, Q/E yaw, M music) through a course of five rings in the air, with
/// an arrow over the helicopter pointing at the current ring, a chase camera, the engine display and
/// the info panel (shown at start) with restart.
/// </summary>
public static class HelicopterScene
{
    public const float HelicopterMass = 10f;
    /// <summary>
    /// Serves as start height and as half the hull's height: the box is 2 * 0.8 = 1.6 high, so
    /// centred on an origin at y = 0.8 its underside lies at y = 0, level with the ground.
    /// </summary>
    public const float GroundClearance = 0.8f;

    /// <summary>The course in flying order: where each ring hangs, which way it faces (yaw), its size (1: radius 3).</summary>
    public static readonly (Vector3 Position, float Yaw, float Scale)[] Course =
    [
        (new Vector3(0f, 11f, 33f), 0f, 2f),        // a wide first ring straight ahead, to learn on
        (new Vector3(18f, 15f, 80f), 25f, 4f / 3f),
        (new Vector3(48f, 20f, 104f), 70f, 4f / 3f),
        (new Vector3(62f, 15f, 62f), 170f, 4f / 3f),
        (new Vector3(30f, 9f, 22f), 235f, 4f / 3f),
    ];

    public static void Build(Scene scene, FaunaroApp app)
    {
        var layout = StandardLayout.Create(scene, "Helikopter", panel: "HelikopterPanel");

        var ground = scene.Create("Ground");
        ground.Tag = "ground";
        ground.AddComponent<PlaneCollider>();
        var field = ground.AddComponent<MeshRenderer>();
        field.Mesh = ToyModels.Field();
        field.SharedMaterial = new Material("Field", Color.White);
        // Only a mesh: the pad gets no collider, so the helicopter rests on the ground's plane and
        // moving the pad does not move its support.
        var pad = scene.Create("Helipad");
        var padLook = pad.AddComponent<MeshRenderer>();
        padLook.Mesh = ToyModels.Helipad();
        padLook.SharedMaterial = new Material("Helipad", Color.White);

        var music = MusicControls.Add(layout, 0.5f);
        var panel = scene.Create("ControlPanel").AddComponent<ControlPanel2>();
        panel.MusicSound = music;
        // Under the start card (and any other layer that has the keys) the flight keys wait.
        var keyboard = layout.SceneObj.GetComponent<KeyboardShortcuts>();
        // Evaluated at each call, so it follows the card as it opens and closes. ModalOpen stays
        // true for the rest of the frame in which a key closes the card, so that key press does
        // not also fly the helicopter. Without a KeyboardShortcuts component the keys count as
        // free.
        panel.keysTaken = () => keyboard?.ModalOpen ?? false;

        var heli = BuildHelicopter(scene, panel);

        var rig = scene.Create("CameraRig");
        rig.Transform.Position = heli.Transform.Position;
        rig.AddComponent<FollowTargetCamera2>().Target = heli.Transform;
        var cam = scene.Create("Main Camera", rig.Transform);
        cam.Tag = "MainCamera";
        // Relative to the rig, which starts at the helicopter: 13 behind and 4.5 above. The line
        // down to the helicopter is about 19 degrees, steeper than the 14 degree pitch, so it
        // appears a little below the centre of the view.
        cam.Transform.LocalPosition = new Vector3(0f, 4.5f, -13f);
        cam.Transform.LocalEulerAngles = new Vector3(14f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.53f, 0.75f, 0.95f);
        camera.FarClip = 800f;

        // The arrow aims at the current ring; its face, a flat arrow turned to the camera, shows where.
        var arrow = scene.Create("Arrow", rig.Transform);
        arrow.Transform.LocalPosition = new Vector3(0f, 3.3f, 0f);
        var pointer = arrow.AddComponent<LookAtTargetController2>();
        // A child of its own, so that turning the face to the camera leaves the aim of the pointer
        // on the parent alone.
        var face = scene.Create("ArrowFace", arrow.Transform);
        face.Transform.LocalScale = new Vector3(1.15f);
        var arrowLook = face.AddComponent<MeshRenderer>();
        arrowLook.Mesh = ToyModels.FlatArrow();
        arrowLook.SharedMaterial = new Material("Arrow", new Color(1f, 0.45f, 0.1f)) { Unlit = true };
        arrowLook.CastShadows = false;
        face.AddComponent<CourseArrowView>();

        var course = scene.Create("Course");
        var rings = new Checkpoint[Course.Length];
        // One instance is shared by all the rings and another by all the ghosts, so a change to
        // either material shows on its whole set at once.
        var ringMaterial = new Material("Ring", new Color(1f, 0.85f, 0.1f)) { Unlit = true, Transparent = true };
        var ghostMaterial = new Material("RingGhost", new Color(1f, 0.95f, 0.6f, 0.35f)) { Unlit = true, Transparent = true };
        var ghosts = new GameObject[Course.Length];
        for (var i = 0; i < Course.Length; i++)
        {
            var ring = scene.Create("Checkpoint" + (i + 1), course.Transform);
            ring.Transform.Position = Course[i].Position;
            ring.Transform.EulerAngles = new Vector3(0f, Course[i].Yaw, 0f);
            // The gate is a little wider than the ring: a ring is flown through, not threaded.
            ring.Transform.LocalScale = new Vector3(Course[i].Scale);
            var look = ring.AddComponent<MeshRenderer>();
            look.Mesh = ToyModels.CheckpointRing();
            look.SharedMaterial = ringMaterial;
            var gate = ring.AddComponent<SphereCollider>();
            // In the ring's local units, so the scale applies to gate and mesh alike: at scale 2
            // the ring's radius is 6 and the gate's 6.4, at 4/3 they are 4 and about 4.27.
            gate.Radius = 3.2f;
            gate.IsTrigger = true;
            rings[i] = ring.AddComponent<Checkpoint2>();

            // The ghost repeats its ring's pose and index, so ghosts[i] always belongs to
            // rings[i]. It starts inactive and has no collider, so it cannot count as a gate.
            ghosts[i] = scene.Create("CheckpointGhost" + (i + 1), course.Transform);
            ghosts[i].Transform.Position = Course[i].Position;
            ghosts[i].Transform.EulerAngles = new Vector3(0f, Course[i].Yaw, 0f);
            ghosts[i].Transform.LocalScale = new Vector3(Course[i].Scale);
            var ghostLook = ghosts[i].AddComponent<MeshRenderer>();
            ghostLook.Mesh = ToyModels.CheckpointRing();
            ghostLook.SharedMaterial = ghostMaterial;
            ghostLook.CastShadows = false;
            ghosts[i].SetActive(false);
        }
        var controller = course.AddComponent<CheckpointController2>();
        controller.CheckpointsList = rings;
        controller.Arrow = pointer;
        var view = course.AddComponent<RingView>();
        (view.course, view.ringMaterial, view.ghostMaterial, view.ghosts) = (controller, ringMaterial, ghostMaterial, ghosts);

        BuildDisplay(layout);
        layout.Finish();
    }

    /// <summary>
    /// The root carries the rigid body, hull, sound and controller; the model and rotors are
    /// children, so they move with the body while each rotor can turn by itself. The panel must
    /// already exist, because the controller is given it here.
    /// </summary>
    private static GameObject BuildHelicopter(Scene scene, ControlPanel panel)
    {
        var heli = scene.Create("Helicopter");
        heli.Transform.Position = new Vector3(0f, GroundClearance, 0f);
        var rb = heli.AddComponent<RigidBody>();
        rb.Mass = HelicopterMass;
        rb.Drag = 0.6f;
        rb.AngularDrag = 3f;
        var hull = heli.AddComponent<BoxCollider>();
        hull.Size = new Vector3(1.3f, 2f * GroundClearance, 2.8f);
        hull.Friction = 0.8f;

        var model = scene.Create("HelicopterModel", heli.Transform);
        var look = model.AddComponent<MeshRenderer>();
        look.Mesh = ToyModels.HelicopterBody();
        look.SharedMaterial = new Material("Helicopter", Color.White);

        var main = Rotor(scene, heli.Transform, "MainRotor", new Vector3(0f, 1.12f, 0.2f), ToyModels.MainRotor(), Axis.Y);
        var tail = Rotor(scene, heli.Transform, "TailRotor", new Vector3(0.1f, 0.75f, -2.75f), ToyModels.TailRotor(), Axis.X);

        var sound = heli.AddComponent<AudioSource>();
        sound.Clip = SoundBank.Engine();
        sound.Loop = true;
        sound.PlayOnEnable = true;
        sound.Volume = 0.8f;
        // Engine value 0 at start: the engine sound's pitch follows it from there.
        sound.Pitch = 0f;

        var controller = heli.AddComponent<HelicopterController2>();
        controller.HelicopterModel = rb;
        controller.ControlPanel = panel;
        controller.MainRotorController = main;
        controller.SubRotorController = tail;
        controller.HelicopterSound = sound;
        return heli;
    }

    /// <summary>
    /// Places the rotor object at its hub, so that it spins about its own origin; the axis is Y for
    /// the main rotor and X for the tail.
    /// </summary>
    private static HeliRotorController Rotor(Scene scene, Transform parent, string name, Vector3 at, Mesh mesh, Axis axis)
    {
        var rotor = scene.Create(name, parent);
        rotor.Transform.LocalPosition = at;
        var look = rotor.AddComponent<MeshRenderer>();
        look.Mesh = mesh;
        look.SharedMaterial = new Material(name, Color.White);
        var spin = rotor.AddComponent<HeliRotorController2>();
        spin.RotateAxis = axis;
        return spin;
    }

    private static void BuildDisplay(StandardLayout layout)
    {
        var body = layout.Body;
        var hud = layout.SceneObj.Scene.Create("GameUI");
        var ui = hud.AddComponent<UIGameController2>();

        // Uses the controller's own formatter with 0, so the first text has the same form as later
        // ones.
        var engineText = Label(body, "EngineForceView", HelicopterController.EngineText(0), V(0.5f, 1f), V(0, -180), V(800, 90), 52f);
        engineText.Bold = true;
        ui.EngineForceView = engineText;
        ui.RestartButton = Button(body, "RestartButton", "Yeniden", V(0f, 0f), V(30, 40), V(300, 120), ui.RestartGame, KeyCode.R, fontSize: 40f).GameObject;
        ui.InfoButton = Button(body, "InfoButton", "Bilgi", V(1f, 0f), V(-30, 40), V(300, 120), ui.ShowInfo, KeyCode.I, fontSize: 40f).GameObject;

        var info = At(body, "InfoPanel", V(0.5f, 0.5f), V(0, 0), V(940, 1200));
        Fill(info, CardColor, cornerRadius: 40f); // opaque: the flight under it does not show through the text
        Label(info.Transform, "InfoTitle", "Helikopter", V(0.5f, 1f), V(0, -90), V(800, 110), 72f).Bold = true;
        Label(info.Transform, "InfoText",
            "Space: motoru hızlandır\nC: motoru yavaşlat\nW / S: ileri / geri\nA / D: sola / sağa\nQ / E: sola / sağa dön\nM: müzik\n\nHavalan ve halkalardan geç.\nOk sıradaki halkayı gösterir.",
            V(0.5f, 0.5f), V(0, 40), V(820, 760), 46f, TextAnchor.MiddleLeft);
        Button(info.Transform, "HideInfoButton", "Başla", V(0.5f, 0f), V(0, 70), V(460, 150), ui.HideInfo, KeyCode.Return, AccentColor, 56f);
        ui.InfoPanel = info;
        KeyLayer.Add(info, KeyLayer.CardOrder, ui.HideInfo);
    }
}
