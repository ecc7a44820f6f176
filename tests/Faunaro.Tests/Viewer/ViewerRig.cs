/*
 * Builds a small viewer scene in code and drives it with a simulated pointer, so stick and placer
 * behaviour can be tested without the full viewer. Start creates the objects, wires them together
 * and runs one frame; Press, DragTo and Release then change the raw host input, step one frame and
 * return the rig so calls can be chained. The properties search by object name on each access, so
 * the names used in Start must match them. The rig owns its TestApp and disposes it.
 */
using System.Numerics;
using Faunaro.Engine.Animation;
using Faunaro.Engine.Core;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Faunaro.Viewer;

namespace Faunaro.Tests.Viewer;

/// <summary>
/// A small viewer scene on a 1080 x 1920 screen (one canvas unit = one pixel): a camera at
/// <see cref="CameraAt"/>, the move stick centred at (200, 200) and the up/turn stick at (880, 200),
/// both 300 x 300, and a placer with <paramref name="animals"/> plain animal objects (an Animator each).
/// </summary>
public sealed class ViewerRig : IDisposable
{
    public static readonly Vector3 CameraAt = new(2f, 0f, -3f);
    public static readonly Vector2 MoveCentre = new(200f, 200f);
    public static readonly Vector2 UpTurnCentre = new(880f, 200f);
    public const float StickSize = 300f;

    public TestApp App { get; }
    public Transform Camera => App.Find("Camera").Transform;
    public SelectPlanePlacer Placer => App.Get<SelectPlanePlacer>("Placer");
    public VirtualJoystick Move => App.Get<VirtualJoystick>("MoveStick");
    public VirtualJoystick UpTurn => App.Get<VirtualJoystick>("UpTurnStick");

    private ViewerRig(TestApp app) => App = app;

    /// <summary>
    /// Only the move stick takes moveKind and turnWithCamera; the up/turn stick is built with an
    /// empty kind and no camera, so tests can use it as the unaffected one. Angles are in degrees.
    /// </summary>
    public static ViewerRig Start(int animals = 3, float pitch = 45f, float yaw = 0f, string moveKind = "", bool turnWithCamera = false)
    {
        var app = TestApp.WithScene(scene =>
        {
            var camera = scene.Create("Camera");
            camera.Transform.Position = CameraAt;
            camera.Transform.Rotation = Angles.Euler(pitch, yaw, 0f);
            var canvas = scene.Create("Canvas", ui: true);
            canvas.AddComponent<Canvas>();
            var move = Stick(scene, canvas.Transform, "MoveStick", MoveCentre, moveKind);
            move.don = turnWithCamera;
            move.cam = camera;
            Stick(scene, canvas.Transform, "UpTurnStick", UpTurnCentre, "");
            var placerObj = scene.Create("Placer");
            var placer = placerObj.AddComponent<SelectPlanePlacer>();
            placer.cam = camera;
            placer.joystickobj = move.GameObject;
            placer.joystickobjUpTurn = canvas.Transform.Find("UpTurnStick")!.GameObject;
            placer.animals = new GameObject[animals];
            for (var i = 0; i < animals; i++)
            {
                var animal = scene.Create("Animal" + i, placerObj.Transform);
                animal.AddComponent<Animator>();
                placer.animals[i] = animal;
            }
        });
        var rig = new ViewerRig(app);
        // One frame runs with no input before the rig is handed out, so a test's first press comes
        // after the scene's first update.
        app.Step();
        return rig;
    }

    private static VirtualJoystick Stick(Scene scene, Transform canvas, string name, Vector2 centre, string kind)
    {
        var go = scene.Create(name, canvas, ui: true);
        // Anchored to the canvas's bottom-left corner with a centred pivot, so centre is also the
        // screen point of zero deflection: the move stick covers 50 to 350 on both axes.
        go.RectTransform!.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), centre, new Vector2(StickSize, StickSize));
        go.AddComponent<Image>();
        var knob = scene.Create(name + "Knob", go.Transform, ui: true);
        knob.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        // The knob lies over the middle of the stick; as a raycast target it would take presses
        // there instead of the stick's own image.
        knob.AddComponent<Image>().RaycastTarget = false;
        var stick = go.AddComponent<VirtualJoystick>();
        stick.JoystickTur = kind;
        return stick;
    }

    /// <summary>Presses the primary pointer at a screen point and keeps it held (one frame).</summary>
    public ViewerRig Press(Vector2 screen)
    {
        var raw = App.Host.Raw;
        raw.MousePosition = screen;
        raw.LeftButton = true;
        App.Step();
        return this;
    }

    /// <summary>Moves the held pointer to a screen point (one frame).</summary>
    public ViewerRig DragTo(Vector2 screen)
    {
        App.Host.Raw.MousePosition = screen;
        App.Step();
        return this;
    }

    public ViewerRig Release()
    {
        App.Host.Raw.LeftButton = false;
        App.Step();
        return this;
    }

    public void Dispose() => App.Dispose();
}
