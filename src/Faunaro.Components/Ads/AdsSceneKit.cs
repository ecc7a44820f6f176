using Faunaro.Ads.House;
using Faunaro.Core;
using Faunaro.Scenes;
using static Faunaro.Scenes.SceneKit;

namespace Faunaro.Ads;

/// <summary>
/// The ad pieces scene builders put into their scenes, so every scene has them alike: the house
/// interstitial canvas ("AdsCanvas"), the settings panel with the rate and privacy buttons, scene
/// buttons that ask for an interstitial on the way, and (start-up scene only) the persistent pieces:
/// the house banner's click and listener and the developer overlay.
/// Build-time code only.
/// </summary>
public static class AdsSceneKit
{
    public const string GecisPictureName = "OstrelGecisImg";

    /// <summary>The store page the rate buttons open.</summary>
    public static string StorePage(string packageIdentifier) => "https://faunaro.example/apps/" + packageIdentifier;

    /// <summary>
    /// The start-up scene's ad pieces: the application object's scene values (in force until the
    /// remote configuration is read), the house banner's click and appearance reports, the
    /// developer overlay.
    /// </summary>
    public static void AddPersistentPieces(Scene scene, AppManager app, OstrelAdManager house, GameObject bannerCanvas, GameObject bannerPicture)
    {
        app.reklamyuzdesi = 2;
        app.reklamsuresi = 30;
        app.reklamFirmalariBanner = [AppManager.FirmaAdmob, AppManager.FirmaOst];
        app.reklamFirmalariGecis = [AppManager.FirmaAdmob, AppManager.FirmaOst];
        app.reklamFirmalariOdullu = [AppManager.FirmaAdmob];

        bannerPicture.AddComponent<OstrelEventListener>().ostrelM = house;
        var runtime = scene.Runtime;
        bannerPicture.AddComponent<Button>().OnClick.AddListener(() => AdsManager.Of(runtime)?.OstrelAdsBannerUrlAc());

        AddDebugOverlay(scene);
    }

    /// <summary>
    /// The house interstitial canvas of a scene: AdsCanvas (inactive) &gt; backdrop &gt; picture
    /// (tap opens its link) &gt; close control and ad label, sized to the screen by
    /// <see cref="OstrelGecisImage"/>.
    /// </summary>
    public static GameObject AddHouseInterstitial(Scene scene, AdsManager ads)
    {
        var canvas = Canvas(scene, OstrelAdManager.InterstitialCanvasName, 150);
        canvas.AddComponent<ScreenPixelCanvas>();
        canvas.GetComponent<Canvas>()!.ReferenceResolution = new Vector2(scene.Runtime.Screen.Width, scene.Runtime.Screen.Height);
        // Modal: Esc presses the close control, the screen's keys wait until it is gone.
        KeyLayer.Add(canvas, KeyLayer.InterstitialOrder);
        var backdrop = Stretched(canvas.Transform, "AdsBackdrop");
        Fill(backdrop, new Color(0f, 0f, 0f, 0.92f)); // takes the taps that miss the picture

        var picture = At(backdrop.Transform, GecisPictureName, V(0.5f, 0.5f), V(0, 0), V(1080, 1920));
        Picture(picture, null);
        picture.AddComponent<Button>().OnClick.AddListener(ads.OstrelAdsGecisUrlAc);
        picture.AddComponent<OstrelGecisImage>();

        var close = At(picture.Transform, "OstrelGecisKapat", V(1f, 1f), V(0, 0), V(108, 108), V(1f, 1f));
        Fill(close, new Color(0f, 0f, 0f, 0.72f), 54f);
        var closeButton = close.AddComponent<Button>();
        closeButton.OnClick.AddListener(ads.OstrelGecisReklamKapat);
        closeButton.Shortcut = KeyCode.Escape;
        // The × over the upper part of the circle, its key under it; both follow the circle's size.
        var x = Stretched(close.Transform, "OstrelGecisKapatText");
        x.RectTransform!.AnchorMin = V(0f, 0.3f);
        var xText = x.AddComponent<Text>();
        xText.Value = "×";
        x.AddComponent<FontFollowsHeight>().fraction = 0.95f;
        var key = Stretched(close.Transform, "OstrelGecisKapatKey");
        key.RectTransform!.AnchorMin = V(0.15f, 0.1f);
        key.RectTransform!.AnchorMax = V(0.85f, 0.36f);
        key.AddComponent<Text>().Value = "Esc";
        key.AddComponent<FontFollowsHeight>().fraction = 0.95f;

        var tag = At(picture.Transform, "OstrelGecisEtiket", V(0f, 1f), V(0, 0), V(108, 54), V(0f, 1f));
        Fill(tag, new Color(0f, 0f, 0f, 0.5f)).RaycastTarget = false;
        var tagLabel = Stretched(tag.Transform, "OstrelGecisEtiketText");
        tagLabel.AddComponent<Text>().Value = "Reklam";
        tagLabel.AddComponent<FontFollowsHeight>().fraction = 0.55f;

        canvas.SetActive(false);
        return canvas;
    }

    /// <summary>
    /// A settings panel (hidden until its open button is pressed) with the rate button and the
    /// privacy-settings button; the privacy button shows only when a consent has been stored.
    /// Returns the button that opens it.
    /// </summary>
    public static Button AddSettingsPanel(Transform body, AdsManager ads, Vector2 anchor, Vector2 offset, KeyCode shortcut = KeyCode.None)
    {
        if (ads.magazaUrl.Length == 0) ads.magazaUrl = StorePage(body.GameObject.Runtime.Devices.Facts.PackageIdentifier);
        // The open button first, so the panel covers it while open.
        var open = Button(body, "AyarlarButton", "Ayarlar", anchor, offset, V(300, 110), null, shortcut, fontSize: 36f);
        var panel = Stretched(body, "AyarlarPanel");
        Fill(panel, DimColor); // takes the taps that miss the card
        var settings = panel.AddComponent<AyarlarPanel>();
        KeyLayer.Add(panel, KeyLayer.PanelOrder);
        // The panel's content on an opaque card, so the screen under the dim layer never shows through
        // it; the card's name has no "panel" in it, so the click reports still name "AyarlarPanel".
        var card = Card(panel.Transform, "AyarlarKart", V(880, 820)).Transform;
        Label(card, "AyarlarBaslik", "Ayarlar", V(0.5f, 1f), V(0, -50), V(800, 130), 72f).Bold = true;
        Button(card, "RateButton", "Bizi değerlendir", V(0.5f, 1f), V(0, -220), V(720, 150), ads.RateUs, KeyCode.R, fontSize: 48f);
        var privacy = Button(card, "PrivacySettingsButton", "Gizlilik ayarları", V(0.5f, 1f), V(0, -400), V(720, 150),
            ads.ConsentFormunuAc, KeyCode.G, fontSize: 48f);
        settings.PrivacySettingsBtnObj = privacy.GameObject;
        Button(card, "AyarlarKapat", "Kapat", V(0.5f, 0f), V(0, 60), V(520, 130), () => panel.SetActive(false), KeyCode.Escape, fontSize: 44f);
        panel.SetActive(false);
        open.OnClick.AddListener(() =>
        {
            panel.SetActive(true);
            settings.ConsetButonAyarlariniYap();
        });
        return open;
    }

    /// <summary>A scene button that asks for an interstitial on the way, then runs <paramref name="load"/>.</summary>
    public static Button SceneButton(Transform parent, InterstitialGate gate, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size,
        Action load, KeyCode shortcut, float fontSize = 56f) =>
        Button(parent, name, label, anchor, offset, size, () => gate.Go(load), shortcut, fontSize: fontSize);

    /// <summary>The developer overlay (F2) on its own canvas above everything, kept across scenes.</summary>
    public static AdDebugOverlay AddDebugOverlay(Scene scene)
    {
        var canvas = Canvas(scene, "AdDebugCanvas", AdDebugOverlay.CanvasSortOrder, AdDebugOverlay.OverlayTag);
        var overlay = canvas.AddComponent<AdDebugOverlay>();
        // Opaque, over the whole screen: nothing under it shows through its text.
        var panel = Stretched(canvas.Transform, "AdDebugPanel", 12, 12, 12, 12);
        Fill(panel, new Color(0.03f, 0.05f, 0.04f), 14f).RaycastTarget = false;
        var textObj = Stretched(panel.Transform, "AdDebugText", 24, 24, 24, 24);
        var text = textObj.AddComponent<Text>();
        text.FontSize = 36f;
        text.Alignment = TextAnchor.UpperLeft;
        text.Color = new Color(0.75f, 1f, 0.75f);
        overlay.panel = panel;
        overlay.text = text;
        KeyLayer.Add(panel, KeyLayer.OverlayOrder, overlay.Toggle, modal: false);
        panel.SetActive(false);
        return overlay;
    }
}
