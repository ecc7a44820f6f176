using System.Collections;

namespace Faunaro.Ads.House;

// The display side of the house ads: the banner picture three first children below the object
// tagged "bannerCanvas", its one-second ticker, the interstitial on the scene's "AdsCanvas" with the
// game clock paused, and the click-through links.
// NOTE: the ticker runs on game time, so it stands still while an interstitial is open; once started
// it keeps running while the banner is hidden (rotation still changes the picture).
public sealed partial class OstrelAdManager
{
    public const string InterstitialCanvasName = "AdsCanvas";

    private readonly WaitForSeconds _oneSecond = new(1f);
    private bool _tickerRunning;

    public bool IsLoadedBanner() => AdBannerTextures.Count > 0;
    public bool IsLoadedInterstitial() => AdGecisTextures.Count > 0;

    /// <summary>True while the house interstitial canvas of the active scene is itself active.</summary>
    public bool IsInterstitialOpen => ObjeBul(InterstitialCanvasName)?.ActiveSelf ?? false;

    public bool IsBannerTickerRunning => _tickerRunning;

    public void ShowBanner()
    {
        Log.Info("xxx OstrelAdManager ShowBanner()");
        Report("Ostrel Banner Istegi");
        if (!IsLoadedBanner())
        {
            Log.Info("xxx OstrelAdManager ShowBanner() - if (IsLoadedBanner() && GetComponent<AppManager>().bannerGosterilebilirMi) ELSE ");
            Report("Ostrel Banner Yuklu degil gosterilemedi");
            LoadBanner();
            return;
        }
        Log.Info("xxx OstrelAdManager ShowBanner() - if (IsLoadedBanner() && GetComponent<AppManager>().bannerGosterilebilirMi)");
        bannerTime = 0;
        var picture = BannerPicture();
        if (picture is null)
        {
            Log.Error("xxx OstrelAdManager: no house banner picture three first children below the object tagged bannerCanvas");
        }
        else
        {
            picture.SetActive(true);
            Report("Ostrel Banner Gosterildi");
            SetTexture(picture, Slot(AdBannerTextures, aktifBannerIndex));
        }
        if (!_tickerRunning)
        {
            _tickerRunning = true;
            StartRoutine(Zaman());
        }
    }

    public void HideBanner()
    {
        BannerPicture()?.SetActive(false);
        Log.Info("xxx OstrelAdManager HideBanner()");
        Report("Ostrel Banner Gizle");
    }

    private IEnumerator Zaman()
    {
        while (true)
        {
            TimeCount();
            yield return _oneSecond;
        }
    }

    private void TimeCount()
    {
        bannerTime++;
        if ((uint)aktifBannerIndex < (uint)bannerRefreshSecond.Count && bannerTime > bannerRefreshSecond[aktifBannerIndex]) SonrakiBannereGec();
    }

    public void SonrakiBannereGec()
    {
        bannerTime = 0;
        BannerIndexBelirle();
        SetTexture(App?.bannerAdsImgObj, Slot(AdBannerTextures, aktifBannerIndex));
    }

    public void BannerIndexBelirle()
    {
        if (bannerRandom == 1)
        {
            if (AdBannerTextures.Count > 0) aktifBannerIndex = random.Next(AdBannerTextures.Count);
        }
        else if (AdBannerUrls.Count > 0) aktifBannerIndex = (aktifBannerIndex + 1) % AdBannerUrls.Count;
    }

    public void GecisIndexBelirle()
    {
        if (gecisRandom == 1)
        {
            if (AdGecisTextures.Count > 0) aktifGecisIndex = random.Next(AdGecisTextures.Count);
        }
        else if (AdGecisUrls.Count > 0) aktifGecisIndex = (aktifGecisIndex + 1) % AdGecisUrls.Count;
    }

    public void ShowInterstitial()
    {
        App?.BannerReklamGizle("");
        if (!IsLoadedInterstitial())
        {
            LoadInterstitial();
            return;
        }
        if (ObjeBul(InterstitialCanvasName) is null)
        {
            // Pausing without a canvas would leave no close control to resume the game.
            Log.Error("xxx OstrelAdManager: the scene has no " + InterstitialCanvasName + "; the house interstitial is not shown");
            return;
        }
        if (gecisReklamSayisi >= Slot(gecisRefreshSayisi, aktifGecisIndex))
        {
            gecisReklamSayisi = 0;
            GecisIndexBelirle();
        }
        GecisReklamDoldurAc();
        gecisReklamSayisi++;
        Time.TimeScale = 0f;
    }

    public void GecisReklamDoldurAc()
    {
        Report("Ostrel gecis reklam gosterildi");
        if (App is { } app) app.gecisReklamiAcikMi = true;
        var canvas = ObjeBul(InterstitialCanvasName);
        if (canvas is null) return;
        canvas.SetActive(true);
        SetTexture(FirstChild(FirstChild(canvas)), Slot(AdGecisTextures, aktifGecisIndex));
    }

    public void CloseInterstitial()
    {
        Report("Ostrel Gecis Reklami Kapatildi");
        Time.TimeScale = 1f;
        App?.BannerReklamGoster();
        ObjeBul(InterstitialCanvasName)?.SetActive(false);
        if (App is { } app) app.gecisReklamiAcikMi = false;
    }

    public void OpenBannerUrl() => Open(Slot(AdBannerUrls, aktifBannerIndex), "banner");
    public void OpenGecisUrl() => Open(Slot(AdGecisUrls, aktifGecisIndex), "gecis");

    public void OyunPauseEt() => Time.TimeScale = 0f;
    public void OyunPlayEt() => Time.TimeScale = 1f;

    public void BannerHandleAdOpened()
    {
        Log.Info("Ostrel banner açıldı...");
        Report("Ostrel Banner Acildi");
    }

    public void BannerHandleAdClosed()
    {
        Log.Info("Ostrel banner kapatıldı...");
        Report("Ostrel Banner Kapatildi");
    }

    /// <summary>The first object named <paramref name="objeAd"/> in the active scene, depth first, inactive ones included.</summary>
    public GameObject? ObjeBul(string objeAd) => Scenes.ActiveScene.FindByName(objeAd);

    /// <summary>The first descendant of <paramref name="go"/> named <paramref name="objeAd"/>, depth first, inactive ones included, or null.</summary>
    public GameObject? ObjeBul2(string objeAd, GameObject go) => go.FindDescendant(objeAd);

    /// <summary>Height of the house banner picture on screen in pixels (0 without one), for the banner band below it.</summary>
    public float BannerPixelHeight()
    {
        if (BannerPicture()?.RectTransform is not { } rt) return 0f;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        return corners[1].Y - corners[0].Y;
    }

    /// <summary>The house banner picture: the first child of the first child of the first child of the "bannerCanvas" object.</summary>
    public GameObject? BannerPicture() => FirstChild(FirstChild(FirstChild(Runtime.FindWithTag("bannerCanvas"))));

    private void Open(string url, string kind)
    {
        if (url.Length == 0)
        {
            Log.Error("xxx OstrelAdManager: the current house " + kind + " has no link");
            return;
        }
        Device.UrlOpener.Open(url);
    }

    private void Report(string olay) => App?.SunucuyaVeriGonder(olay);

    private static GameObject? FirstChild(GameObject? go) =>
        go is not null && go.Transform.ChildCount > 0 ? go.Transform.GetChild(0).GameObject : null;

    private static void SetTexture(GameObject? go, Texture2D? texture)
    {
        var image = go?.GetComponent<RawImage>();
        if (image is not null) image.Texture = texture;
    }

    private static T? Slot<T>(List<T> list, int index) => (uint)index < (uint)list.Count ? list[index] : default;
    private static int Slot(List<int> list, int index) => (uint)index < (uint)list.Count ? list[index] : 0;
    private static string Slot(List<string> list, int index) => (uint)index < (uint)list.Count ? list[index] : "";

    protected override void OnDisable() => _tickerRunning = false; // routines stop with the object
}
