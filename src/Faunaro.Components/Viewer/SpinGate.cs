namespace Faunaro.Viewer;

/// <summary>
/// Keeps the animals' sideways spin to drags on the picture itself: a press that lands on an
/// interface control (a stick, a button, the share sheet) or starts a Ctrl pinch switches the
/// spin off until the pointer is released, so working a stick does not also spin the animal.
/// </summary>
public sealed class SpinGate : Component
{
    public SpinLogic[] spins = [];

    private bool _blocked;

    protected override void OnFrame()
    {
        if (Input.GetMouseButtonDown(0))
        {
            var blocked = Input.CtrlHeld || Runtime.Ui.Raycast(Input.MousePosition) is not null;
            if (blocked != _blocked) SetSpins(!blocked);
            _blocked = blocked;
        }
        else if (_blocked && !Input.GetMouseButton(0))
        {
            SetSpins(true);
            _blocked = false;
        }
    }

    private void SetSpins(bool on)
    {
        for (var i = 0; i < spins.Length; i++)
            if (spins[i] is not null) spins[i].Enabled = on;
    }
}
