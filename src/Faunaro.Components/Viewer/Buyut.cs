namespace Faunaro.Viewer;

/// <summary>
/// Scales its object with a two-finger pinch (relative to the scale when the pinch began) and by
/// fixed steps from the enlarge and shrink buttons. Neither has bounds: enough shrinking mirrors it.
/// </summary>
public sealed class Buyut : Component
{
    public float initialFingersDistance;
    public Vector3 initialScale;
    public float scaleratio = 0.09f;

    public void BuyutObj() => Transform.LocalScale += new Vector3(scaleratio, scaleratio, scaleratio);

    public void KucultObj() => Transform.LocalScale -= new Vector3(scaleratio, scaleratio, scaleratio);

    protected override void OnFrame()
    {
        if (Input.TouchCount != 2) return;
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        var d = Vector2.Distance(t0.Position, t1.Position);
        if (t0.Phase == TouchPhase.Began || t1.Phase == TouchPhase.Began)
        {
            initialFingersDistance = d;
            initialScale = Transform.LocalScale;
        }
        else if (t0.Phase == TouchPhase.Moved || t1.Phase == TouchPhase.Moved)
        {
            // Two fingers that landed on one spot give no ratio to scale by.
            if (initialFingersDistance <= 0f) return;
            var factor = d / initialFingersDistance;
            Transform.LocalScale = initialScale * factor;
        }
    }
}
