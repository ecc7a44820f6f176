using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.Animation;

/// <summary>Integer parameters read by an animation controller (for instance "hareket": 0 idle, others a clip).</summary>
public sealed class Animator : Component
{
    private Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    public IAnimationController? Controller { get; set; }
    public float Speed { get; set; } = 1f;

    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    protected override void OnEnable() => Runtime.RegisterAnimator(this);
    protected override void OnDisable() => Runtime.UnregisterAnimator(this);

    internal void Advance(float dt) => Controller?.Advance(this, dt * Speed);

    protected override void OnCloned(Component original)
    {
        // The copy gets its own parameters (the field initialiser ran only for the original).
        _ints = new Dictionary<string, int>(((Animator)original)._ints, StringComparer.Ordinal);
    }
}
