using System.Globalization;
using Faunaro.Ads;

namespace Faunaro.Core;

// Ad placement decisions of the application object: for every request the configured ad firm codes
// of that format are walked in order and the first source with an ad ready wins ("admob" the
// outside network, "ost" the house ads); interstitials must also pass two gates, requests since the
// last one (reklamsayisi >= reklamyuzdesi) and seconds since (currentreklamsuresi >= reklamsuresi).
// Also: the banner band layout, the wait panel before an interstitial, two scene-bound helpers.
// It does not load, show or draw ads itself (the sources do) and does not read the configuration
// (AppManager.Config.cs). Every decision is kept in Decisions for the developer overlay.
// NOTE: the count gate counts requests, not shown ads: a request that passes the gates but finds no
// ready source keeps counting, so the next request with a ready source shows at once.
public sealed partial class AppManager
{
    public const string FirmaAdmob = "admob";
    public const string FirmaOst = "ost";

    private INetworkAds? networkAds;
    private float sonBannerPix = -1f;

    /// <summary>The last ad decisions, newest last (developer overlay).</summary>
    public AdDecisionLog Decisions { get; } = new();

    /// <summary>The network source of the decisions: the adapter beside this component unless replaced (tests).</summary>
    public INetworkAds? NetworkAds
    {
        get => networkAds ?? admbM;
        set => networkAds = value;
    }

    /// <summary>The banner height last laid out in this process (pixels), or a negative value when none was.</summary>
    public float SonBannerPix => sonBannerPix;

    public void BannerReklamGoster()
    {
        var network = NetworkAds;
        var networkReady = network?.IsLoadedBanner() ?? false;
        var houseReady = ostrelM?.IsLoadedBanner() ?? false;
        for (var i = 0; i < reklamFirmalariBanner.Count; i++)
        {
            var firma = reklamFirmalariBanner[i];
            if (firma == FirmaAdmob && networkReady)
            {
                Log.Info("xxx -- BannerReklamGoster admbM.IsLoadedBanner   ");
                Decisions.Record(Time.Now, AdRequestKind.Banner, FirmaAdmob, AdDecision.Shown, networkReady: true, houseReady: houseReady);
                network!.ShowBanner();
                BannerReklamGizle(FirmaAdmob);
                return;
            }
            if (firma == FirmaOst && houseReady)
            {
                Log.Info("xxx -- BannerReklamGoster admbM.IsLoadedBanner   ");
                Decisions.Record(Time.Now, AdRequestKind.Banner, FirmaOst, AdDecision.Shown, networkReady: networkReady, houseReady: true);
                ostrelM!.ShowBanner();
                BannerReklamGizle(FirmaOst);
                // The network lays the content out below its banner when it loads; the house banner
                // has no such callback, and without the band it would cover the top of the content.
                var housePixels = ostrelM.BannerPixelHeight();
                if (housePixels > 0f) BantAyarla(housePixels);
                return;
            }
        }
        Decisions.Record(Time.Now, AdRequestKind.Banner, null, reklamFirmalariBanner.Count == 0 ? AdDecision.EmptyList : AdDecision.NothingLoaded,
            networkReady: networkReady, houseReady: houseReady);
    }

    /// <summary>Hides the banners of every source except <paramref name="istisnaFirma"/> (any other text, empty too, hides all; house first).</summary>
    public void BannerReklamGizle(string istisnaFirma)
    {
        Log.Info("xxx -- BannerReklamGizle  ");
        if (istisnaFirma != FirmaOst)
        {
            Log.Info("xxx -- BannerReklamGizle istisnaFirma !=  ost    ");
            ostrelM?.HideBanner();
        }
        if (istisnaFirma != FirmaAdmob)
        {
            Log.Info("xxx -- BannerReklamGizle istisnaFirma !=  admob    ");
            NetworkAds?.HideBanner();
        }
        Decisions.Record(Time.Now, AdRequestKind.BannerHide, istisnaFirma, AdDecision.Hidden);
    }

    public void GecisReklamGoster()
    {
        reklamsayisi++;
        var network = NetworkAds;
        var networkReady = network?.IsLoadedInterstitial() ?? false;
        var houseReady = ostrelM?.IsLoadedInterstitial() ?? false;
        var countOpen = reklamsayisi >= reklamyuzdesi;
        var timeOpen = currentreklamsuresi >= reklamsuresi;
        string? chosen = null;
        if (countOpen && timeOpen)
        {
            for (var i = 0; i < reklamFirmalariGecis.Count && chosen is null; i++)
            {
                var firma = reklamFirmalariGecis[i];
                if (firma == FirmaAdmob && networkReady) chosen = FirmaAdmob;
                else if (firma == FirmaOst && houseReady) chosen = FirmaOst;
            }
        }
        var why = chosen is not null ? AdDecision.Shown
            : reklamFirmalariGecis.Count == 0 ? AdDecision.EmptyList
            : !countOpen && !timeOpen ? AdDecision.BothGates
            : !countOpen ? AdDecision.CountGate
            : !timeOpen ? AdDecision.TimeGate
            : AdDecision.NothingLoaded;
        Decisions.Record(Time.Now, AdRequestKind.Interstitial, chosen, why, reklamsayisi, reklamyuzdesi, currentreklamsuresi, reklamsuresi,
            networkReady, houseReady);

        if (chosen is not null)
        {
            LoadingPanelAc();
            currentreklamsuresi = 0f;
            reklamsayisi = 0;
            if (chosen == FirmaAdmob) network!.ShowInterstitial();
            else ostrelM!.ShowInterstitial();
        }

        // Missing ads of either source are asked for after every request, shown or not.
        if (network is not null && !network.IsLoadedInterstitial() && !network.ReklamAcikMi) network.LoadInterstitialAd();
        if (ostrelM is not null && !ostrelM.IsLoadedInterstitial()) ostrelM.LoadInterstitial();
    }

    public void OdulluReklamGoster()
    {
        Log.Info("zzz OdulluReklamGoster()  if");
        var network = NetworkAds;
        string? chosen = null;
        var asked = false;
        for (var i = 0; i < reklamFirmalariOdullu.Count; i++)
        {
            if (reklamFirmalariOdullu[i] != FirmaAdmob) continue;
            asked = true;
            Log.Info("zzz firma ==  admob  if");
            if (network is not null && network.IsLoadedRewarded())
            {
                Log.Info("zzz admbM.IsLoadedRewarded if");
                chosen = FirmaAdmob;
                Decisions.Record(Time.Now, AdRequestKind.Rewarded, chosen, AdDecision.Shown, networkReady: true);
                network.ShowRewardedAd();
                break;
            }
            network?.ShowAdNotReadyMessage();
        }
        if (chosen is null)
            Decisions.Record(Time.Now, AdRequestKind.Rewarded, null, asked ? AdDecision.NothingLoaded : AdDecision.EmptyList);
        if (network is not null && !network.IsLoadedRewarded())
        {
            Log.Info("zzz !admbM.IsLoadedRewarded() if");
            network.LoadRewardedAd();
        }
    }

    /// <summary>Lays the current scene out below a network banner <paramref name="bannerpix"/> pixels high (at least 110).</summary>
    public void BantAyarla(float bannerpix)
    {
        var px = bannerpix <= minpix ? minpix : bannerpix;
        var oran = px / Screen.Height;
        var canvas = anacanvas?.RectTransform;
        var body = bodypanel?.RectTransform;
        var band = bantPanel?.RectTransform;
        if (canvas is null || body is null || band is null || anacanvas!.IsDestroyed)
        {
            Log.Error("xxx BantAyarla: the scene's anaCanvas, bodyPanel or bantPanel is missing; nothing is laid out");
            return;
        }
        var boy = canvas.Rect.Height * (oran + 0.02f);
        Log.Info("ScreenHeight" + Screen.Height.ToString(CultureInfo.InvariantCulture));
        Log.Info("BannerPixel" + px.ToString(CultureInfo.InvariantCulture));
        Log.Info("oran" + oran.ToString(CultureInfo.InvariantCulture));
        Log.Info("boy" + boy.ToString(CultureInfo.InvariantCulture));
        body.OffsetMax = new Vector2(0f, -boy);
        band.SizeDelta = new Vector2(band.Rect.Width, boy);
        sonBannerPix = bannerpix;
    }

    /// <summary>Shows the wait panel (the last child of the content panel) for 1.2 s, over which the interstitial opens.</summary>
    public void LoadingPanelAc()
    {
        var body = bodypanel?.Transform;
        var wait = body is null || bodypanel!.IsDestroyed || body.ChildCount == 0 ? null : body.GetChild(body.ChildCount - 1).GameObject.GetComponent<WaitPanel>();
        if (wait is null)
        {
            Log.Error("xxx LoadingPanelAc: the content panel's last child is not a wait panel");
            return;
        }
        wait.Geciktir();
    }

    public void ReklamSifirla()
    {
        currentreklamsuresi = 0f;
        reklamsayisi = 0;
    }

    /// <summary>Puts a copy of <paramref name="prefGo"/> on the main canvas, its own layout values applying there.</summary>
    public GameObject? CanvasObjeUcur(GameObject prefGo)
    {
        if (anacanvas is null || anacanvas.IsDestroyed)
        {
            Log.Error("xxx CanvasObjeUcur: the scene has no anaCanvas");
            return null;
        }
        return Instantiate(prefGo, anacanvas.Transform, keepWorldPose: false);
    }
}
