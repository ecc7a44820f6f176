using System.Globalization;
using Faunaro.AdNetwork;
using Faunaro.Ads.House;
using Faunaro.Ads.Network;
using Faunaro.Stats;

namespace Faunaro.Core;

// The main component of the application object (tag "appObj"): one per process, kept across scene
// loads, beside VeriGonderme, AdmobManager and OstrelAdManager. It owns the usage record, the
// stored session facts, the interstitial pacing counters and the reaction to background and
// foreground. Its ad decisions live in AppManager.Ads.cs, the configuration read in
// AppManager.Config.cs and the location lookup in AppManager.Location.cs.
// NOTE: a second copy (the first scene loaded again) still runs its creation steps, so it advances
// the stored session count before it removes itself.
public sealed partial class AppManager : Component
{
    public GameObject? bodypanel;
    public GameObject? bantPanel;
    public GameObject? anacanvas;
    public GameObject? bannerAdsImgObj;
    public GameObject? acilisLoadingCanvas;
    public int defaultReklamYuzdesi = 2;
    public int reklamyuzdesi;
    public int reklamsayisi;
    public int reklamsuresi;
    public float currentreklamsuresi;
    public float uygulamasaniyesi;
    private float toplamOynamaSuresi;
    private float minpix = 110f;
    private AdmobManager? admbM;
    private OstrelAdManager? ostrelM;
    public List<string> reklamFirmalariBanner = new();
    public List<string> reklamFirmalariGecis = new();
    public List<string> reklamFirmalariOdullu = new();
    public bool uygulamaAcildiMi;
    public bool gecisReklamiAcikMi;
    public string country = "", city = "", region = "", timezone = "";
    public VeriGonderme? veriGonderme;
    private string ipAddress = "";
    public KullaniciVeri kullaniciVeri = null!;
    private float timer;

    /// <summary>Total seconds of use over all launches (read-only view for overlays and tests).</summary>
    public float ToplamOynamaSuresi => toplamOynamaSuresi;
    public float MinPix => minpix;
    public string IpAddress => ipAddress;
    public AdmobManager? AdmobAdapter => admbM;
    public OstrelAdManager? HouseAds => ostrelM;

    protected override void OnCreate()
    {
        toplamOynamaSuresi = Settings.GetFloat("toplamOynamaSuresi");
        veriGonderme = GetComponent<VeriGonderme>();
        kullaniciVeri = new KullaniciVeri();
        if (Settings.GetString("ilkGiris").Length == 0)
        {
            kullaniciVeri.ilk_giris = "1";
            Settings.SetString("ilkGiris", "1");
            Settings.SetString("ilkVersiyon", GetAppVersion());
        }
        else kullaniciVeri.ilk_giris = "";
        kullaniciVeri.screen_width = Dec(Screen.Width);
        kullaniciVeri.screen_height = Dec(Screen.Height);
        kullaniciVeri.reklam_yuzdesi = Dec(reklamyuzdesi);
        kullaniciVeri.reklam_suresi = Dec(reklamsuresi);
        kullaniciVeri.reklam_firmalari = ReklamFirmalariStr();
        kullaniciVeri.uygulama_adi = Device.Facts.ProductName;
        var oturum = Settings.GetInt("oturum");
        kullaniciVeri.oturum = Dec(oturum);
        // The launch count stops at int.MaxValue rather than wrapping to a negative count.
        Settings.SetInt("oturum", oturum == int.MaxValue ? oturum : oturum + 1);
        if (Settings.GetString("cihazKimligi").Length == 0) Settings.SetString("cihazKimligi", GenerateDeviceID(Runtime));
        kullaniciVeri.cihaz_kimligi = Settings.GetString("cihazKimligi");
        Log.Info("Cihaz Kimligi" + kullaniciVeri.cihaz_kimligi);
        kullaniciVeri.ilk_versiyon = Settings.GetString("ilkVersiyon");
        if (Runtime.CountWithTag("appObj") > 1) Destroy(GameObject);
        KeepAcrossLoads(GameObject);
        admbM = GetComponent<AdmobManager>();
        ostrelM = GetComponent<OstrelAdManager>();
    }

    protected override void OnStart()
    {
        Log.Info("Phone Name: " + Device.Facts.DeviceName);
        if (Settings.GetString("ulke").Length != 0)
        {
            kullaniciVeri.ulke = Settings.GetString("ulke");
            kullaniciVeri.sehir = Settings.GetString("sehir");
            kullaniciVeri.bolge = Settings.GetString("bolge");
            kullaniciVeri.zaman_dilimi = Settings.GetString("zaman_dilimi");
        }
        else if (veriGonderme is { veriGondermeEngelle: false })
        {
            StartRoutine(GetLocation());
        }
        kullaniciVeri.dil = GetLanguage();
        kullaniciVeri.uygulama_versiyonu = GetAppVersion();
        kullaniciVeri.paket_adi = GetPackageName();
        kullaniciVeri.isletim_sistemi = GetOSName();
        kullaniciVeri.android_versiyonu = GetAndroidVersion();
        kullaniciVeri.unity_editor = GetUnityMi();
        var sdk = Runtime.Services.Find<AdNetworkSdk>();
        if (sdk is not null) sdk.AppStateNotifier.AppStateChanged += OnAppStateChanged;
        else Log.Error("xxx AppManager: no ad network on this runtime; background and foreground are not followed");
        StartRoutine(CheckAds());
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        currentreklamsuresi += dt;
        uygulamasaniyesi += dt;
        timer += dt;
        toplamOynamaSuresi += dt;
        if (timer >= 1f)
        {
            Settings.SetFloat("toplamOynamaSuresi", toplamOynamaSuresi);
            Settings.Save();
            timer = 0f;
        }
    }

    public void OnAppStateChanged(AppState state)
    {
        Log.Info("xxx OnAppStateChanged - state=" + (state == AppState.Foreground ? "Foreground" : "Background"));
        var sdk = Runtime.Services.Get<AdNetworkSdk>();
        sdk.Executor.ExecuteInUpdate(() => ApplyAppState(state));
    }

    private void ApplyAppState(AppState state)
    {
        var opening = OpeningSequenceOverAndNoAdOpen();
        if (state == AppState.Foreground)
        {
            Log.Info("Uygulama Foreground oldu.");
            if (!opening) return;
            kullaniciVeri.olay = "Foreground";
            SunucuyaVeriGonder("");
            BannerReklamGizle("");
            Log.Info("xxx Foreground");
            Invoke(nameof(AcilisReklamGoster), 0.2f);
        }
        else
        {
            Log.Info("Uygulama Background oldu.");
            if (!opening) return;
            BannerReklamGizle("");
            kullaniciVeri.olay = "Background";
            SunucuyaVeriGonder("");
        }
    }

    /// <summary>The adapter's flags; without an adapter on the object the opening counts as over.</summary>
    private bool OpeningSequenceOverAndNoAdOpen() => admbM is null || admbM.ilkAcilisBittiMi && !admbM.reklamAcikMi;

    public void AcilisReklamGoster() => admbM?.ShowAppOpenAd();

    // Usage reports -------------------------------------------------------------------------------

    /// <summary>Reports a usage event: the whole record goes out with <paramref name="olay"/> (an empty one keeps the record's).</summary>
    public void SunucuyaVeriGonder(string olay)
    {
        if (olay.Length != 0) kullaniciVeri.olay = olay;
        kullaniciVeri.uygulama_saniyesi = Dec((int)uygulamasaniyesi);
        kullaniciVeri.toplam_oynama_suresi = Dec((int)toplamOynamaSuresi);
        veriGonderme?.VeriGonder(kullaniciVeri);
    }

    public string ReklamFirmalariStr() =>
        "Banner=(" + string.Join(",", reklamFirmalariBanner) + ")" + "," +
        "Gecis=(" + string.Join(",", reklamFirmalariGecis) + ")" + "," +
        "Odullu=(" + string.Join(",", reklamFirmalariOdullu) + ")";

    // Device facts --------------------------------------------------------------------------------

    public static string GenerateDeviceID(GameRuntime runtime) => runtime.Devices.Facts.UniqueIdentifier;

    public string GetLanguage() => Device.Facts.SystemLanguage;
    public string GetAppVersion() => Device.Facts.Version;
    public string GetPackageName() => Device.Facts.PackageIdentifier;
    public string GetOSName() => Device.Facts.OperatingSystem;

    /// <summary>Android's release text; the desktop build has no Android runtime and reports what the device facts say (empty).</summary>
    public string GetAndroidVersion() => Device.Facts.AndroidRelease;

    public string GetUnityMi()
    {
        kullaniciVeri.unity_editor = "0";
        return "0";
    }

    private static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
}
