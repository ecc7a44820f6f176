using System.Numerics;
using Faunaro.AdNetwork;
using Faunaro.Ads;
using Faunaro.Ads.Network;
using Faunaro.Core;
using Faunaro.Engine.Core;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.Settings;
using Faunaro.Engine.UI;
using Faunaro.Platform;
using Faunaro.Scenes;
using Faunaro.Stats;

namespace Faunaro.Tests.Ads.Network;

/// <summary>What the device's application preferences hold about consent before the run.</summary>
public enum StoredConsent
{
    None,          // first launch: the consent form asks
    Obtained,      // answered in an earlier launch, all purposes consented
    NotRequired,   // not required in an earlier launch; no purpose consents stored
}

/// <summary>
/// One scene with the application object (AppManager, VeriGonderme, the adapter with its consent
/// controller and message canvas), a loading canvas, the standard layout with the ads facade and a
/// control locked behind a rewarded ad and the settings panel. All firm lists are ["admob"]. The network answers after
/// 0.5 s; frames are 0.125 s, so every wait lands on a frame exactly.
/// </summary>
internal sealed class NetworkFixture : IDisposable
{
    public const float Dt = 0.125f;
    public const string LockedButton = "LockedButton";

    public TestApp App { get; }
    public ManualLocalClock Clock => App.LocalClock;
    public int UnlockedActions { get; private set; }
    private int _eventMark;

    private NetworkFixture(StoredConsent consent, int width, int height, bool localClock, (string Key, string Value)[] settings)
    {
        var store = new MemorySettingsStore();
        store.SetString("ulke", "TR"); // no location lookup: its reports would mix with the adapter's
        var build = BuildSettings.Defaults([("statsUrl", TestApp.StatsUrl), ("cipherKey", TestApp.Key), ("adNetworkLatencySeconds", "0.5"), .. settings]);
        App = TestApp.Start(store, build, app => new SceneRegistry().Add("Test", scene => Build(scene, app)), width, height, start: false);
        if (!localClock) App.Runtime.Devices.LocalClock = null;
        var prefs = App.Runtime.Devices.AppPreferences;
        switch (consent)
        {
            case StoredConsent.Obtained:
                prefs.SetInt(ConsentInformation.ConsentStatusKey, (int)ConsentStatus.Obtained);
                prefs.SetInt(ConsentInformation.GdprAppliesKey, 1);
                prefs.SetString(ConsentInformation.PurposeConsentsKey, ConsentInformation.AllPurposes);
                break;
            case StoredConsent.NotRequired:
                prefs.SetInt(ConsentInformation.ConsentStatusKey, (int)ConsentStatus.NotRequired);
                prefs.SetInt(ConsentInformation.GdprAppliesKey, 0);
                break;
        }
        App.Runtime.Start();
    }

    public static NetworkFixture Start(StoredConsent consent = StoredConsent.Obtained, int width = 1080, int height = 1920, bool localClock = true,
        params (string Key, string Value)[] settings) => new(consent, width, height, localClock, settings);

    private void Build(Scene scene, FaunaroApp app)
    {
        var appObj = scene.Create("AppObject");
        appObj.Tag = "appObj";
        var appM = appObj.AddComponent<AppManager>();
        appObj.AddComponent<VeriGonderme>().Configure(TestApp.StatsUrl, TestApp.Key);
        appM.reklamFirmalariBanner = ["admob"];
        appM.reklamFirmalariGecis = ["admob"];
        appM.reklamFirmalariOdullu = ["admob"];
        appM.reklamyuzdesi = 1;
        var loading = scene.Create("AcilisLoadingCanvas", ui: true);
        loading.AddComponent<Canvas>().SortOrder = 100;
        appM.acilisLoadingCanvas = loading;
        AdmobSceneSetup.Build(scene, appObj, app);

        var layout = StandardLayout.Create(scene, back: false);
        layout.SceneObj.AddComponent<AdsManager>();
        var locked = SceneKit.Button(layout.Body, LockedButton, "Locked", new(0.5f, 0.5f), Vector2.Zero, new(400, 150), report: false);
        RewardLock.Lock(locked, () => UnlockedActions++);
        AdsSceneKit.AddSettingsPanel(layout.Body, layout.SceneObj.GetComponent<AdsManager>()!, new(1f, 0f), new(-170, 90));
        layout.Finish();
    }

    public GameRuntime Runtime => App.Runtime;
    public GameObject Find(string name) => App.Find(name);
    public AdmobManager Admob => App.Runtime.FindWithTag("appObj")!.GetComponent<AdmobManager>()!;
    public AppManager AppM => App.Runtime.FindWithTag("appObj")!.GetComponent<AppManager>()!;
    public AdNetworkSdk Sdk => App.Runtime.Services.Get<AdNetworkSdk>();
    public GameObject LoadingCanvas => AppM.acilisLoadingCanvas!;

    public NetworkFixture Step(int frames = 1)
    {
        App.Step(frames, Dt);
        return this;
    }

    /// <summary>Steps whole frames for <paramref name="seconds"/> (a multiple of the frame time).</summary>
    public NetworkFixture Seconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>Presses a control of the network (or of the scene) the way the pointer does: press, release, and the frame that follows.</summary>
    public NetworkFixture Press(string name)
    {
        App.Click(name);
        return Step(1);
    }

    /// <summary>Steps until the opening app-open ad of a run with stored consent is on screen (consent, start, load: three round trips).</summary>
    public NetworkFixture UntilOpeningAdShows()
    {
        Step(1);        // start-up steps: the consent update goes out
        Seconds(0.5f);  // consent updated, the start goes out
        Seconds(0.5f);  // started: app-open, interstitial and rewarded loads go out
        Seconds(0.5f);  // loaded: the app-open ad is shown
        return this;
    }

    /// <summary>The opening sequence ended by closing its app-open ad; the first banner has loaded.</summary>
    public NetworkFixture ThroughOpening()
    {
        UntilOpeningAdShows();
        Seconds(2f);
        Press(FullScreenAd.CloseButtonName);
        Seconds(1f);
        return this;
    }

    /// <summary>Every usage event so far, in the order sent.</summary>
    public List<string> Events()
    {
        App.Runtime.Web.WaitUntilSettled(TimeSpan.FromSeconds(10));
        return App.Events();
    }

    /// <summary>Marks the point after which <see cref="EventsSinceMark"/> counts.</summary>
    public void Mark() => _eventMark = Events().Count;

    public List<string> EventsSinceMark() => Events().Skip(_eventMark).ToList();

    public bool HasInfo(string line) => App.Log.HasLine(LogLevel.Info, line);
    public bool HasError(string line) => App.Log.HasLine(LogLevel.Error, line);

    public void Dispose() => App.Dispose();
}
