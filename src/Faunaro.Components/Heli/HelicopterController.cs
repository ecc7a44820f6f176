using System.Globalization;
using Faunaro.Engine.Physics;

namespace Faunaro.Heli;

// The flight model. The control panel's held actions (once per physics step) move the engine value
// and the two stick axes; then every physics step adds lift along the body's up axis (fading to
// nothing at EffectiveHeight), yaw torque, forward thrust, and imposes the tilt as the body's pitch
// and roll (its yaw stays free). The engine value also drives the rotors, the engine sound's pitch
// and the display text. On the ground (any contact) only the engine keys act.
// NOTE: the engine value is changed per physics step (+0.1, -0.12), not per second, and it has no
// upper bound; only the speed-down key keeps it at 0 or above.
public class HelicopterController : Component
{
    public const string EngineTextFormat = "Engine value [ {0} ] ";

    public AudioSource? HelicopterSound;
    public ControlPanel? ControlPanel;
    public RigidBody? HelicopterModel;
    public HeliRotorController? MainRotorController;
    public HeliRotorController? SubRotorController;

    public float TurnForce = 3f;
    public float ForwardForce = 10f;
    public float ForwardTiltForce = 20f;
    public float TurnTiltForce = 30f;
    public float EffectiveHeight = 100f;
    public float turnTiltForcePercent = 1.5f;
    public float turnForcePercent = 1.3f;

    private float _engineForce;

    public Vector2 hMove;
    public Vector2 hTilt;
    public float hTurn;
    public bool IsOnGround = true;

    private Action<PressedKeyCode[]>? _onKeyPressed;
    private ControlPanel? _subscribed;

    /// <summary>The engine value; setting it sets the rotor speeds, the sound's pitch and the display text.</summary>
    public float EngineForce
    {
        get => _engineForce;
        set
        {
            if (MainRotorController is not null) MainRotorController.RotarSpeed = value * 80f;
            if (SubRotorController is not null) SubRotorController.RotarSpeed = value * 40f;
            if (HelicopterSound is not null) HelicopterSound.Pitch = Math.Clamp(value / 40f, 0f, 1.2f);
            var display = UIGameController.runtime;
            if (display is { EngineForceView: { } text }) text.Value = EngineText((int)value);
            _engineForce = value;
        }
    }

    protected override void OnStart()
    {
        _onKeyPressed ??= OnKeyPressed;
        if (ControlPanel is null) return;
        ControlPanel.KeyPressed += _onKeyPressed;
        _subscribed = ControlPanel;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null && _onKeyPressed is not null) _subscribed.KeyPressed -= _onKeyPressed;
        _subscribed = null;
    }

    protected override void OnPhysicsStep()
    {
        LiftProcess();
        MoveProcess();
        TiltProcess();
    }

    protected override void OnCollisionBegin(Component other) => IsOnGround = true;
    protected override void OnCollisionEnd(Component other) => IsOnGround = false;

    public void OnKeyPressed(PressedKeyCode[] obj)
    {
        var dt = Time.FixedDeltaTime;
        var sy = hMove.Y > 0f ? -dt : hMove.Y < 0f ? dt : 0f;
        var sx = hMove.X > 0f ? -dt : hMove.X < 0f ? dt : 0f;
        for (var i = 0; i < obj.Length; i++)
        {
            switch (obj[i])
            {
                case PressedKeyCode.SpeedUpPressed:
                    EngineForce += 0.1f;
                    break;
                case PressedKeyCode.SpeedDownPressed:
                    EngineForce -= 0.12f;
                    if (EngineForce < 0f) EngineForce = 0f;
                    break;
                case PressedKeyCode.ForwardPressed:
                    if (!IsOnGround) sy = dt;
                    break;
                case PressedKeyCode.BackPressed:
                    if (!IsOnGround) sy = -dt;
                    break;
                case PressedKeyCode.LeftPressed:
                    if (!IsOnGround) sx = -dt;
                    break;
                case PressedKeyCode.RightPressed:
                    if (!IsOnGround) sx = dt;
                    break;
                case PressedKeyCode.TurnLeftPressed:
                    if (!IsOnGround && HelicopterModel is not null)
                        HelicopterModel.AddRelativeTorque(new Vector3(0f, -(turnForcePercent - MathF.Abs(hMove.Y)) * HelicopterModel.Mass, 0f));
                    break;
                case PressedKeyCode.TurnRightPressed:
                    if (!IsOnGround && HelicopterModel is not null)
                        HelicopterModel.AddRelativeTorque(new Vector3(0f, (turnForcePercent - MathF.Abs(hMove.Y)) * HelicopterModel.Mass, 0f));
                    break;
            }
        }
        hMove.X = Math.Clamp(hMove.X + sx, -1f, 1f);
        hMove.Y = Math.Clamp(hMove.Y + sy, -1f, 1f);
    }

    private void LiftProcess()
    {
        if (HelicopterModel is null) return;
        var y = HelicopterModel.Transform.Position.Y;
        var f = 1f - Math.Clamp(y / EffectiveHeight, 0f, 1f);
        HelicopterModel.AddRelativeForce(new Vector3(0f, HelicopterModel.Mass * EngineForce * f, 0f));
    }

    private void MoveProcess()
    {
        if (HelicopterModel is null) return;
        var dt = Time.FixedDeltaTime;
        var a = hMove.X + (hMove.X * (turnTiltForcePercent - MathF.Abs(hMove.Y)) - hMove.X) * Math.Clamp(MathF.Max(hMove.Y, 0f), 0f, 1f);
        var target = TurnForce * a;
        hTurn += (target - hTurn) * Math.Clamp(dt * TurnForce, 0f, 1f);
        var mass = HelicopterModel.Mass;
        HelicopterModel.AddRelativeTorque(new Vector3(0f, hTurn * mass, 0f));
        HelicopterModel.AddRelativeForce(new Vector3(0f, 0f, MathF.Max(0f, ForwardForce * hMove.Y * mass)));
    }

    private void TiltProcess()
    {
        if (HelicopterModel is null) return;
        var dt = Math.Clamp(Time.DeltaTime, 0f, 1f);
        hTilt.X += (hMove.X * TurnTiltForce - hTilt.X) * dt;
        hTilt.Y += (hMove.Y * ForwardTiltForce - hTilt.Y) * dt;
        var t = HelicopterModel.Transform;
        t.LocalEulerAngles = new Vector3(hTilt.Y, t.LocalEulerAngles.Y, -hTilt.X);
    }

    // The display text for each whole engine value, made once: the value changes every step while a
    // key is held, and the frame loop must not build strings.
    private static readonly string?[] EngineTexts = new string?[512];

    public static string EngineText(int value)
    {
        if ((uint)value >= (uint)EngineTexts.Length) return string.Format(CultureInfo.InvariantCulture, EngineTextFormat, value);
        return EngineTexts[value] ??= string.Format(CultureInfo.InvariantCulture, EngineTextFormat, value);
    }

    protected override void OnCloned(Component original)
    {
        _onKeyPressed = null;
        _subscribed = null;
    }
}
