/*
 * Turns a press or drag into a value: the pointer's screen position becomes a local x, then a
 * fraction of the width, then a value between the limits. The Value setter clamps it and notifies
 * listeners only on a change.
 */
using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.UI;

/// <summary>A horizontal slider over its rectangle; dragging sets the value from the pointer's x.</summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public List<Action<float>> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set
        {
            // Math.Clamp throws if MinValue exceeds MaxValue; moving a limit later does not
            // re-clamp the stored value.
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value) return;
            _value = v;
            for (var i = 0; i < OnValueChanged.Count; i++) OnValueChanged[i](v);
        }
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e);
    public void OnDrag(PointerEventData e) => SetFromPointer(e);

    private void SetFromPointer(PointerEventData e)
    {
        var rt = (RectTransform)Transform;
        if (!RectUtility.ScreenPointToLocalPoint(rt, e.Position, out var local)) return;
        var r = rt.Rect;
        // r.X is the left edge relative to the pivot: width 200, centred pivot, local x 50 gives
        // (50 + 100) / 200 = 0.75.
        var t = r.Width > 0 ? Math.Clamp((local.X - r.X) / r.Width, 0f, 1f) : 0f;
        Value = MinValue + (MaxValue - MinValue) * t;
    }

    /// <summary>
    /// A clone starts without listeners, so moving it does not call the original's.
    /// </summary>
    protected override void OnCloned(Component original) => OnValueChanged = new List<Action<float>>();
}
