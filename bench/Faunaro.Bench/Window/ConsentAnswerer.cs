using Faunaro.AdNetwork;
using Faunaro.Engine.Core;
using Faunaro.Engine.UI;

namespace Faunaro.Bench.Window;

/// <summary>
/// Answers the ad network's consent form as a user would: when its accept button is on screen,
/// presses the pointer on it for one frame and releases it there the next. Runs as the window
/// host's before-frame hook, after the host has copied the real (idle) mouse into the runtime.
/// </summary>
internal sealed class ConsentAnswerer(GameRuntime runtime)
{
    private bool _pressed;

    /// <summary>How many times the form was answered.</summary>
    public int Answers { get; private set; }

    public void BeforeFrame()
    {
        var raw = runtime.Input.Raw;
        var button = runtime.Find(AdNetworkSdk.ConsentAcceptButton);
        if (button?.Transform is not RectTransform rect)
        {
            _pressed = false;
            return;
        }
        raw.MousePosition = RectUtility.ScreenCenter(rect);
        raw.LeftButton = !_pressed;
        if (_pressed) Answers++;
        _pressed = !_pressed;
    }
}
