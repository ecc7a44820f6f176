/*
 * Builds a headless host parked in the menu, with house banners rotating and requests answered
 * from memory. Create registers the ad documents and pictures first, seeds consent and stored
 * settings next, and starts the runtime last, because start-up reads what was put there. It then
 * alternates frames with waits for the web, shows the banner and checks the result before handing
 * the host over. App finds the AppManager inside such a host.
 */
using Faunaro.AdNetwork;
using Faunaro.Core;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Web;
using Faunaro.Platform;
using Faunaro.Scenes;

namespace Faunaro.Bench.Ads;

/// <summary>
/// The program headless in the menu with the ad machinery idle: configuration and house-ad catalogue
/// answered in memory (three house banners, one interstitial), a consent given earlier, the desktop
/// ad network's start failing so it stays quiet, and the house banner up and rotating every second.
/// </summary>
public static class AdsBenchApp
{
    public const string Key = "0123456789abcdef0123456789abcdef";
    private const string Package = "com.faunaro.app";

    /// <summary>
    /// The two arguments go into the configuration as reklamYuzdesi and reklamSuresi. Each call
    /// builds its own web, store, devices and host, so two hosts share no state through them.
    /// Throws if the menu or the banner ticker is not up at the end.
    /// </summary>
    public static HeadlessHost Create(int yuzde = 15, int sure = 100_000)
    {
        var extra = new List<(string, string)>
        {
            ("statsUrl", "http://stats.bench/stat.php"), ("cipherKey", Key), ("adConfigUrl", "http://ads.bench/adManager.txt"),
            ("houseAdsUrl", "http://ads.bench/ostrelAd.txt"), ("ipEchoUrl", "http://ip.bench/"), ("geoLookupUrl", "http://geo.bench"),
        };
        // Passed only where the schema has this setting, so the set-up also works with a schema
        // that lacks it.
        if (SettingsSchema.Find("adNetworkStartFails") is not null) extra.Add(("adNetworkStartFails", "true"));
        var settings = BuildSettings.Defaults([.. extra]);

        var web = Core.BenchApp.AnsweringOk();
        // The address must equal adConfigUrl above: a request with no registered answer gets the
        // fallback's plain "ok" instead of this JSON.
        web.Respond("GET", "http://ads.bench/adManager.txt", 200,
            $"{{\"{Package}\":{{\"firmaBanner\":[\"ost\"],\"firmaGecis\":[\"admob\",\"ost\"],\"firmaOdullu\":[\"admob\"],\"reklamYuzdesi\":{yuzde},\"reklamSuresi\":{sure}}}}}");
        var pictures = new[] { "http://img.bench/b0.png", "http://img.bench/b1.png", "http://img.bench/b2.png", "http://img.bench/g0.png" };
        web.Respond("GET", "http://ads.bench/ostrelAd.txt", 200,
            $"{{\"{Package}\":{{\"bannerImg\":[\"{pictures[0]}\",\"{pictures[1]}\",\"{pictures[2]}\"],\"bannerUrl\":[\"https://a.bench/0\",\"https://a.bench/1\",\"https://a.bench/2\"]," +
            $"\"bannerRefreshSecond\":[0,0,0],\"bannerRandom\":0,\"gecisImg\":[\"{pictures[3]}\"],\"gecisUrl\":[\"https://a.bench/g\"],\"gecisRefreshSayisi\":[1],\"gecisRandom\":0}}}}");
        for (var i = 0; i < pictures.Length; i++)
        {
            var t = new Texture2D(64, 16);
            // The first component is 0, 60, 120 and 180 for the four pictures, so each differs and
            // the cast to byte never overflows.
            t.Fill(new Color32((byte)(60 * i), 120, 200));
            web.Respond("GET", pictures[i], 200, t.EncodePng());
        }

        var log = new EngineLog();
        var client = new WebClient(TimeSpan.FromSeconds(10), log, web);
        var devices = new DeviceServices { Facts = AppBootstrap.Facts(settings, "bench-device"), LocalClock = TimeProvider.System };
        devices.AppPreferences.SetInt(ConsentInformation.ConsentStatusKey, (int)ConsentStatus.Obtained);
        devices.AppPreferences.SetString(ConsentInformation.PurposeConsentsKey, ConsentInformation.AllPurposes);
        var store = new MemorySettingsStore();
        store.SetInt("acildi", 1);
        store.SetString("ulke", "TR");
        var host = new HeadlessHost(AppBootstrap.Options(settings, SceneCatalog.Create(new FaunaroApp(settings)), store, client, log, devices));
        AppBootstrap.Install(host.Runtime, settings);
        host.Runtime.Start(0);
        // Answers reach the program only while frames run, so frames and waits alternate: an
        // answer from one round can start the requests of the next.
        for (var i = 0; i < 4; i++)
        {
            host.Step(60);
            client.WaitUntilSettled(TimeSpan.FromSeconds(10));
        }
        var app = host.Runtime.FindWithTag("appObj")!.GetComponent<AppManager>()!;
        app.BannerReklamGoster(); // the house banner goes up and its ticker starts
        host.StepSeconds(3f);
        client.WaitUntilSettled(TimeSpan.FromSeconds(10));
        host.Step(2);
        // Stops a benchmark from silently timing another scene or a still banner.
        if (host.Runtime.Scenes.ActiveScene.Name != SceneCatalog.Menu || app.HouseAds is not { IsBannerTickerRunning: true })
            throw new InvalidOperationException("the benchmark's menu with rotating house banners did not come up");
        return host;
    }

    public static AppManager App(HeadlessHost host) => host.Runtime.FindWithTag("appObj")!.GetComponent<AppManager>()!;
}
