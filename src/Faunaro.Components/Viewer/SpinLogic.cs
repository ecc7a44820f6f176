namespace Faunaro.Viewer;

/// <summary>
/// Spins its object about its own up axis while the primary pointer drags sideways. The turn of a
/// held frame is the last frame's negated movement minus this frame's ("Mouse X"), so a steady drag
/// turns by twice its movement, against it.
/// </summary>
public sealed class SpinLogic : Component
{
    public float f_lastX;
    public float f_difX = 0.5f;
    public int i_direction = 1;

    protected override void OnFrame()
    {
        if (Input.GetMouseButtonDown(0))
        {
            f_difX = 0f;
            return;
        }
        if (!Input.GetMouseButton(0)) return;
        var m = Input.GetAxis("Mouse X");
        f_difX = MathF.Abs(f_lastX - m);
        if (f_lastX < m)
        {
            i_direction = -1;
            Transform.Rotate(Vector3.UnitY, -f_difX);
        }
        if (f_lastX > m)
        {
            i_direction = 1;
            Transform.Rotate(Vector3.UnitY, f_difX);
        }
        f_lastX = -m;
    }
}
