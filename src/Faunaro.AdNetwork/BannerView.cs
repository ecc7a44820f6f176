using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using static Faunaro.AdNetwork.OverlayKit;

namespace Faunaro.AdNetwork;

/// <summary>
/// A banner slot at the top (or bottom) of the screen, across its width. Empty until an ad loads
/// into it; the network puts it on screen as soon as one has loaded, without a separate Show.
/// Show and Hide only change whether a loaded ad is visible. A click on it opens the advertiser's
/// page over the app (full-screen content opened, then closed when the user comes back).
/// After Destroy it raises nothing more.
/// </summary>
public sealed class BannerView
{
    public const string ObjectName = "AdBanner";

    private readonly AdNetworkSdk _sdk;
    private GameObject? _view;
    private Text? _label;
    private ResponseInfo? _response;
    private int _generation;
    private bool _impressionPending;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoading { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsVisible { get; private set; }
    public bool IsDestroyed { get; private set; }

    public event Action? Loaded;
    public event Action<LoadAdError>? LoadFailed;
    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;

    internal BannerView(AdNetworkSdk sdk, string adUnitId, AdSize size, AdPosition position)
    {
        _sdk = sdk;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    /// <summary>The view's interface object once an ad has loaded (for tests and overlays).</summary>
    public GameObject? View => _view;

    public float GetHeightInPixels() => MathF.Round(Size.Height * _sdk.Density);
    public float GetWidthInPixels() => MathF.Round(Size.Width * _sdk.Density);

    /// <summary>The answer to the last load, or null before one came (or when it failed).</summary>
    public ResponseInfo? GetResponseInfo() => _response;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        var generation = ++_generation;
        IsLoading = true;
        _sdk.Schedule(_sdk.Behaviour.LatencySeconds, () =>
        {
            if (IsDestroyed || generation != _generation) return;
            IsLoading = false;
            var error = _sdk.Decide(AdFormat.Banner, AdUnitId, out var response);
            if (error is not null)
            {
                LoadFailed?.Invoke(error);
                return;
            }
            _response = response;
            IsLoaded = true;
            IsVisible = true;
            BuildView();
            _impressionPending = true;
            Loaded?.Invoke();
            RecordImpressionWhenVisible();
        });
    }

    public void Show()
    {
        if (IsDestroyed) return;
        IsVisible = true;
        _view?.SetActive(true);
        RecordImpressionWhenVisible();
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        IsVisible = false;
        _view?.SetActive(false);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsVisible = false;
        IsLoading = false;
        _sdk.Forget(this);
        if (_view is not null)
        {
            _view.SetActive(false);
            _view.Runtime.Destroy(_view);
            _view = null;
        }
    }

    internal void Layout()
    {
        if (_view?.RectTransform is not { } rt) return;
        var units = GetHeightInPixels() * _sdk.Overlay.UnitsPerPixel;
        var y = Position == AdPosition.Top ? 1f : 0f;
        rt.AnchorMin = new(0f, y);
        rt.AnchorMax = new(1f, y);
        rt.Pivot = new(0.5f, y);
        rt.AnchoredPosition = default;
        rt.SizeDelta = new(0f, units);
        if (_label is not null) _label.FontSize = Math.Clamp(units * 0.26f, 16f, 48f);
    }

    private void BuildView()
    {
        if (_view is null)
        {
            var overlay = _sdk.Overlay;
            _view = overlay.BannerLayer.GameObject.Scene.Create(ObjectName, overlay.BannerLayer, ui: true);
            Fill(_view, new(0.16f, 0.2f, 0.3f));
            _view.AddComponent<Button>().OnClick.AddListener(OnClicked);
            var badge = At(_view.Transform, ObjectName + "Badge", V(0f, 0.5f), V(120, 0), V(190, 70));
            Fill(badge, Badge, 14f);
            Label(badge.Transform, ObjectName + "BadgeText", "Test Ad", V(0.5f, 0.5f), V(0, 0), V(190, 70), 34f, Ink, bold: true);
            _label = Stretched(_view.Transform, ObjectName + "Text", 240, 0, 30, 0).AddComponent<Text>();
            _label.Color = Engine.Rendering.Color.White;
        }
        _label!.Value = $"Test banner · {Size.Width}×{Size.Height} dp";
        _view.SetActive(IsVisible);
        Layout();
    }

    private void RecordImpressionWhenVisible()
    {
        if (!_impressionPending || !IsVisible) return;
        _impressionPending = false;
        var generation = _generation;
        _sdk.Schedule(0f, () =>
        {
            if (IsDestroyed || generation != _generation) return;
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(_sdk.NextAdValue());
        });
    }

    private void OnClicked()
    {
        if (IsDestroyed || !IsLoaded || _sdk.LandingPageOpen) return;
        _sdk.OpenLandingPage(() => _sdk.Schedule(0f, () =>
        {
            if (!IsDestroyed) FullScreenContentClosed?.Invoke();
        }));
        _sdk.Schedule(0f, () =>
        {
            if (IsDestroyed) return;
            Clicked?.Invoke();
            FullScreenContentOpened?.Invoke();
        });
    }
}
