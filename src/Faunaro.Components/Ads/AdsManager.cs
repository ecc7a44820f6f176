using Faunaro.Ads.House;
using Faunaro.Core;

namespace Faunaro.Ads;

// The ads facade of one scene, on its object tagged "sceneObj": the only way the scene's controls
// reach the ad machinery of the persistent application object. When the scene starts it re-binds
// the application object's layout references to this scene (and lays it out below a banner that
// is already up). It also runs the rewarded unlock of locked controls.
// It does not decide anything itself: every request goes to the application object's decisions.
// NOTE: the unlock follows the closing of the rewarded ad, not its reward, and the remembered
// control is not cleared: every later rewarded ad closing in this scene runs its action again.
public sealed class AdsManager : Component
{
    public GameObject? appObj;
    public AppManager? appM;
    public OstrelAdManager? ostrelM;
    public Button? tiklananButon;
    public string magazaUrl = "";

    protected override void OnCreate() => Log.Info("xxx AdsManager Awake()");

    protected override void OnStart()
    {
        Log.Info("xxx AdsManager Start()");
        appObj = Runtime.FindWithTag("appObj");
        appM = appObj?.GetComponent<AppManager>();
        ostrelM = appObj?.GetComponent<OstrelAdManager>();
        if (appM is null)
        {
            Log.Error("xxx AdsManager: no application object (tag appObj) with an AppManager; the scene's ad controls do nothing");
            return;
        }
        appM.bantPanel = Runtime.FindWithTag("bantPanel");
        appM.bodypanel = Runtime.FindWithTag("bodyPanel");
        appM.anacanvas = Runtime.FindWithTag("anaCanvas");
        // A banner laid out in an earlier scene is still on screen: lay this scene out below it too.
        if (appM.SonBannerPix >= 0f) appM.BantAyarla(appM.SonBannerPix);
    }

    public void BannerReklamGizle() => appM?.BannerReklamGizle("");
    public void GecisReklamGoster() => appM?.GecisReklamGoster();
    public void OdulluReklamGoster() => appM?.OdulluReklamGoster();

    /// <summary>The click of a lockable control: a rewarded ad while its badge is up, else its real action.</summary>
    public void OdulluIleKilitAc(GameObject go)
    {
        var t = go.Transform;
        if (t.ChildCount > 0)
        {
            var last = t.GetChild(t.ChildCount - 1).GameObject;
            if (last.ActiveSelf && last.Tag == Degiskenler.BadgeTag)
            {
                tiklananButon = go.GetComponent<Button>();
                appM?.OdulluReklamGoster();
                return;
            }
        }
        var lockable = go.GetComponent<Degiskenler>();
        if (lockable is null)
        {
            Log.Error("xxx AdsManager: " + go.Name + " is not a lockable control (no Degiskenler)");
            return;
        }
        lockable.InvokeMyFunction();
    }

    /// <summary>Called by the network adapter whenever a rewarded ad closes: unlocks the control that asked for it.</summary>
    public void OdulluGecisIzlendi()
    {
        var button = tiklananButon;
        if (button is null || button.IsDestroyed)
        {
            Log.Info("xxx AdsManager OdulluGecisIzlendi: no locked control asked for this rewarded ad");
            return;
        }
        var t = button.Transform;
        if (t.ChildCount > 0) t.GetChild(0).GameObject.SetActive(false);
        button.OnClick.Invoke();
    }

    /// <summary>Opens the consent form's privacy options again, through the adapter's consent controller (the settings panel's privacy button).</summary>
    public void ConsentFormunuAc() => appM?.NetworkAds?.OpenPrivacyOptions();

    public void RateUs()
    {
        if (magazaUrl.Length == 0)
        {
            Log.Error("xxx AdsManager RateUs: no store page address in this scene");
            return;
        }
        Device.UrlOpener.Open(magazaUrl);
    }

    public void OstrelAdsBannerUrlAc()
    {
        SunucuyaTıklamaVerisiGonder("Ostrel Banner Reklami Tiklandi");
        ostrelM?.OpenBannerUrl();
    }

    public void OstrelAdsGecisUrlAc()
    {
        SunucuyaTıklamaVerisiGonder("Ostrel Gecis Reklami Tiklandi");
        ostrelM?.OpenGecisUrl();
    }

    public void InvokeOstrelAdsGecisUrlAc(float sure) => Invoke(nameof(OstrelAdsGecisUrlAc), sure);

    public void OstrelGecisReklamKapat() => ostrelM?.CloseInterstitial();

    public void BantAyarla(float bannerpix) => appM?.BantAyarla(bannerpix);

    /// <summary>Reports <paramref name="info"/> as a usage event (the record goes out with it, then its event is cleared).</summary>
    public void SunucuyaTıklamaVerisiGonder(string info)
    {
        if (appM is null) return;
        appM.kullaniciVeri.olay = info;
        appM.SunucuyaVeriGonder("");
        appM.kullaniciVeri.olay = "";
    }

    /// <summary>The first top-level object of the active scene named <paramref name="objeAd"/>; deeper levels are not searched.</summary>
    public GameObject? ObjeBul4(string objeAd)
    {
        var scene = Scenes.ActiveScene;
        for (var i = 0; i < scene.RootCount; i++)
            if (scene.GetRoot(i).Name == objeAd) return scene.GetRoot(i);
        return null;
    }

    /// <summary>The facade of the current scene (on the object tagged "sceneObj"), or null.</summary>
    public static AdsManager? Of(GameRuntime runtime) => runtime.FindWithTag("sceneObj")?.GetComponent<AdsManager>();
}
