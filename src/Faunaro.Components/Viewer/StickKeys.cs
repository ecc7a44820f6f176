namespace Faunaro.Viewer;

/// <summary>
/// Pushes an on-screen stick from four keys, as a finger would: the knob moves towards the screen
/// direction of the keys held, a little way (all the way with Shift), and goes back when they are
/// let go. A stick that turns with the camera is pushed in screen directions all the same.
/// </summary>
public sealed class StickKeys : Component, Faunaro.Scenes.IKeyReader
{
    public VirtualJoystick? stick;
    public KeyCode up, down, left, right;
    /// <summary>Share of the way from the middle to the edge a plain key press pushes.</summary>
    public float strength = 0.3f;
    /// <summary>True while a layer over the screen (the picker, an ad) has the keys: the stick is let go.</summary>
    public Func<bool>? keysTaken;

    private bool _pushing;

    public void AddKeys(List<KeyCode> keys) => keys.AddRange([up, down, left, right]);

    protected override void OnFrame()
    {
        if (stick?.bgImg is null) return;
        var dir = Vector2.Zero;
        if (keysTaken?.Invoke() != true)
        {
            if (Input.GetKey(up)) dir.Y += 1f;
            if (Input.GetKey(down)) dir.Y -= 1f;
            if (Input.GetKey(right)) dir.X += 1f;
            if (Input.GetKey(left)) dir.X -= 1f;
        }
        if (dir == Vector2.Zero)
        {
            if (_pushing) stick.Release();
            _pushing = false;
            return;
        }
        // Only while the stick is shown, like a finger that cannot touch a hidden stick.
        if (!stick.IsActiveAndEnabled) return;
        var rect = stick.bgImg.RectTransform;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var halfWidth = Vector3.Distance(corners[0], corners[3]) * 0.5f;
        var push = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? 1.2f : strength;
        var centre = RectUtility.ScreenCenter(rect);
        stick.DragTo(centre + Vector2.Normalize(dir) * halfWidth * push);
        _pushing = true;
    }
}
