using Faunaro.Engine.Input;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using static Faunaro.AdNetwork.OverlayKit;

namespace Faunaro.AdNetwork;

/// <summary>
/// What the app-open, interstitial and rewarded ads share: one showing each, a test creative over
/// the whole screen with a close control that appears after the behaviour's close delay, and six
/// events (paid, impression recorded, clicked, opened, closed, failed to open with an error).
/// Show never raises inside the call: opened, impression and paid come in the next frame.
/// </summary>
public abstract class FullScreenAd
{
    public const string ViewName = "AdFullScreen";
    public const string CloseButtonName = "AdCloseButton";
    public const string CreativeButtonName = "AdCreativeButton";

    private protected readonly AdNetworkSdk Sdk;
    private readonly ResponseInfo _response;
    private GameObject? _view;
    private GameObject? _close;
    private int _showId;
    private bool _destroyWhenClosed;

    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public FullScreenAdState State { get; private set; }

    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdError>? FullScreenContentFailed;

    private protected FullScreenAd(AdNetworkSdk sdk, AdFormat format, string adUnitId, ResponseInfo response)
    {
        Sdk = sdk;
        Format = format;
        AdUnitId = adUnitId;
        _response = response;
    }

    /// <summary>True while the ad has not been shown or destroyed.</summary>
    public bool CanShowAd() => State == FullScreenAdState.Ready;

    public ResponseInfo GetResponseInfo() => _response;

    /// <summary>The creative on screen (for tests and overlays), or null.</summary>
    public GameObject? View => _view;

    /// <summary>
    /// Frees the ad. One on screen stays until the user closes it, with all its events, and is freed
    /// then: the app may ask for the next ad while this one shows.
    /// </summary>
    public void Destroy()
    {
        if (State == FullScreenAdState.Destroyed) return;
        if (State == FullScreenAdState.Showing)
        {
            _destroyWhenClosed = true;
            return;
        }
        State = FullScreenAdState.Destroyed;
        RemoveView();
    }

    private protected abstract string Title { get; }
    private protected abstract string Body { get; }

    /// <summary>Adds what a format draws beyond the common creative.</summary>
    private protected virtual void Decorate(Transform card, int showId) { }

    private protected bool IsShowing(int showId) => State == FullScreenAdState.Showing && showId == _showId;

    private protected void ShowCore()
    {
        var error = State switch
        {
            FullScreenAdState.Destroyed => new AdError(AdError.NotReady, "The ad was destroyed."),
            FullScreenAdState.Ready => null,
            _ => new AdError(AdError.AdReused, "The ad has already been shown."),
        };
        if (error is null && Sdk.ShowingAd is not null) error = new AdError(AdError.AnotherAdShowing, "Another full-screen ad is on screen.");
        if (error is null && Sdk.Behaviour.ShowFails(Format))
        {
            State = FullScreenAdState.Used;
            error = new AdError(AdError.InternalError, "The ad could not be shown (test failure).");
        }
        if (error is not null)
        {
            Sdk.Schedule(0f, () => FullScreenContentFailed?.Invoke(error));
            return;
        }

        State = FullScreenAdState.Showing;
        var showId = ++_showId;
        Sdk.ShowingAd = this;
        BuildView(showId);
        Sdk.Schedule(0f, () =>
        {
            if (!IsShowing(showId)) return;
            FullScreenContentOpened?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(Sdk.NextAdValue());
        });
        Sdk.Schedule(Sdk.Behaviour.CloseDelaySeconds, () =>
        {
            if (IsShowing(showId)) _close?.SetActive(true);
        });
    }

    private void BuildView(int showId)
    {
        var overlay = Sdk.Overlay;
        _view = Stretched(overlay.FullScreenLayer, ViewName);
        Fill(_view, Backdrop);
        var t = _view.Transform;
        var badge = At(t, ViewName + "Badge", V(0f, 1f), V(150, -90), V(220, 80));
        Fill(badge, Badge, 16f);
        Label(badge.Transform, ViewName + "BadgeText", "Test Ad", V(0.5f, 0.5f), V(0, 0), V(220, 80), 38f, Ink, bold: true);

        var card = At(t, ViewName + "Card", V(0.5f, 0.5f), V(0, 0), V(900, 1100));
        Fill(card, Card, 40f);
        var c = card.Transform;
        Label(c, ViewName + "Title", Title, V(0.5f, 1f), V(0, -130), V(840, 120), 62f, Ink, bold: true);
        Label(c, ViewName + "Body", Body, V(0.5f, 0.6f), V(0, 0), V(840, 300), 42f, Ink);
        Label(c, ViewName + "Unit", AdUnitId, V(0.5f, 0.4f), V(0, 0), V(840, 70), 30f, Quiet);
        Button(c, CreativeButtonName, "Learn more", V(0.5f, 0f), V(0, 150), V(600, 140), Accent, () => OnCreativeClicked(showId));
        Decorate(c, showId);

        _close = Button(t, CloseButtonName, "Close [Esc]", V(1f, 1f), V(-160, -90), V(280, 110), Quiet, () => Close(showId)).GameObject;
        _close.SetActive(false);
    }

    /// <summary>Esc closes the ad once its close control is on screen, never before.</summary>
    internal void ReadKeys(InputState input)
    {
        if (_close is { ActiveInHierarchy: true } close && input.GetKeyDown(KeyCode.Escape)) close.GetComponent<Button>()!.Press();
    }

    private void OnCreativeClicked(int showId)
    {
        if (!IsShowing(showId)) return;
        Sdk.Schedule(0f, () =>
        {
            if (IsShowing(showId)) Clicked?.Invoke();
        });
    }

    private void Close(int showId)
    {
        if (!IsShowing(showId)) return;
        State = _destroyWhenClosed ? FullScreenAdState.Destroyed : FullScreenAdState.Used;
        RemoveView();
        Sdk.Schedule(0f, () => FullScreenContentClosed?.Invoke());
    }

    private void RemoveView()
    {
        if (Sdk.ShowingAd == this) Sdk.ShowingAd = null;
        if (_view is null) return;
        _view.SetActive(false);
        _view.Runtime.Destroy(_view);
        _view = null;
        _close = null;
    }
}
