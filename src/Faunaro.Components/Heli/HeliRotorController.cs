namespace Faunaro.Heli;

/// <summary>
/// Spins a rotor model about one of its local axes at <see cref="RotarSpeed"/> degrees per second,
/// once per frame; the other two local Euler angles stay as they were before its first frame.
/// </summary>
public class HeliRotorController : Component
{
    public const float MaxSpeed = 3000f;

    public Axis RotateAxis;
    private float _rotarSpeed;
    public float rotateDegree;
    public Vector3 OriginalRotate;

    /// <summary>Degrees per second, kept within 0 to 3000.</summary>
    public float RotarSpeed
    {
        get => _rotarSpeed;
        set => _rotarSpeed = Math.Clamp(value, 0f, MaxSpeed);
    }

    protected override void OnStart() => OriginalRotate = Transform.LocalEulerAngles;

    protected override void OnFrame()
    {
        rotateDegree = (rotateDegree + RotarSpeed * Time.DeltaTime) % 360f;
        var e = OriginalRotate;
        Transform.LocalEulerAngles = RotateAxis switch
        {
            Axis.X => new Vector3(rotateDegree, e.Y, e.Z),
            Axis.Y => new Vector3(e.X, rotateDegree, e.Z),
            _ => new Vector3(e.X, e.Y, rotateDegree),
        };
    }
}
