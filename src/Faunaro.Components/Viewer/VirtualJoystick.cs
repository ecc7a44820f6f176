namespace Faunaro.Viewer;

// An on-screen thumb stick: the background image on this object takes the touches, the knob image on
// its first child follows them. The stick value keeps both axes whatever its kind ("dikey" draws the
// knob only up and down, "yatay" only sideways). With `don` it turns on screen with the camera's
// heading, so pushing towards the top of the screen means away from the viewer.
// NOTE: an axis whose value is exactly 0 falls back to the engine's input axis of the same name, per
// axis: a drag straight up still takes its sideways value from "Horizontal".
public sealed class VirtualJoystick : Component, IDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public Image? bgImg;
    public Image? joystickImg;
    public Vector3 inputVector;
    public string JoystickTur = "";
    public GameObject? cam;
    public bool don;

    private readonly NumberText _logText = new("");

    protected override void OnCreate()
    {
        // Set up at creation rather than at start: a press can reach the stick in its first frame,
        // before the components of that frame have started.
        bgImg = GetComponent<Image>();
        joystickImg = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Image>() : null;
    }

    public void OnDrag(PointerEventData e) => DragTo(e.Position);

    public void OnPointerDown(PointerEventData e) => DragTo(e.Position);

    public void OnPointerUp(PointerEventData e) => Release();

    /// <summary>What a drag to <paramref name="screenPosition"/> does (keyboard and scripts use it too).</summary>
    public void DragTo(Vector2 screenPosition)
    {
        if (bgImg is null) return;
        var rect = bgImg.RectTransform;
        if (!RectUtility.ScreenPointToLocalPoint(rect, screenPosition, out var p)) return;
        var size = rect.SizeDelta;
        p.X /= size.X;
        p.Y /= size.Y;
        inputVector = new Vector3(p.X, 0f, p.Y);
        if (inputVector.Length() > 1f)
        {
            var length = inputVector.Length();
            inputVector = length > 0.00001f ? inputVector / length : Vector3.Zero;
        }
        if (joystickImg is null) return;
        var width = rect.SizeDelta.X;
        var height = rect.SizeDelta.Y;
        joystickImg.RectTransform.AnchoredPosition = JoystickTur switch
        {
            "dikey" => new Vector2(0f, inputVector.Z * height / 3f),
            "yatay" => new Vector2(inputVector.X * width / 3f, 0f),
            _ => new Vector2(inputVector.X * width / 3f, inputVector.Z * height / 3f),
        };
    }

    /// <summary>What the release of the pointer does: the stick back to the middle.</summary>
    public void Release()
    {
        inputVector = Vector3.Zero;
        if (joystickImg is not null) joystickImg.RectTransform.AnchoredPosition = Vector2.Zero;
    }

    public float Horizontal()
    {
        if (inputVector.X != 0f)
        {
            var value = inputVector.X / 3f;
            Log.Info(_logText.For(value));
            return value;
        }
        return Input.GetAxis("Horizontal") / 3f;
    }

    public float Vertical() => inputVector.Z != 0f ? inputVector.Z / 3f : Input.GetAxis("Vertical") / 3f;

    protected override void OnPhysicsStep()
    {
        if (!don || cam is null) return;
        var angles = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(angles.X, angles.Y, cam.Transform.EulerAngles.Y);
    }
}
