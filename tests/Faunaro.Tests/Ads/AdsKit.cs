using System.Text.Json.Nodes;
using Faunaro.AdNetwork;
using Faunaro.Ads.House;
using Faunaro.Core;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Scenes;
using Faunaro.Platform;
using Faunaro.Scenes;

namespace Faunaro.Tests.Ads;

/// <summary>Fixtures of the ad tests: endpoint URLs, documents, pictures, and an app started into the menu.</summary>
internal static class AdsKit
{
    public const string ConfigUrl = "http://ads.test/adManager.txt";
    public const string CatalogueUrl = "http://ads.test/ostrelAd.txt";
    public const string IpUrl = "http://ip.test/";
    public const string GeoUrl = "http://geo.test";
    public const string Package = "com.faunaro.app";

    /// <summary>Settings with every endpoint in memory and the desktop ad network quiet (its start fails, no consent form).</summary>
    public static BuildSettings Settings(params (string Key, string Value)[] more)
    {
        var list = new List<(string, string)>
        {
            ("statsUrl", TestApp.StatsUrl), ("cipherKey", TestApp.Key), ("adConfigUrl", ConfigUrl), ("houseAdsUrl", CatalogueUrl),
            ("ipEchoUrl", IpUrl), ("geoLookupUrl", GeoUrl),
        };
        if (SettingsSchema.Find("adNetworkStartFails") is not null) list.Add(("adNetworkStartFails", "true"));
        if (SettingsSchema.Find("adNetworkRegion") is not null) list.Add(("adNetworkRegion", "other"));
        list.AddRange(more);
        return BuildSettings.Defaults([.. list]);
    }

    /// <summary>An ad configuration document with one entry for <paramref name="package"/>.</summary>
    public static string Config(JsonObject entry, string package = Package) => new JsonObject { [package] = entry }.ToJsonString();

    public static JsonObject Entry(string[]? banner = null, string[]? gecis = null, string[]? odullu = null, JsonNode? yuzde = null, JsonNode? sure = null)
    {
        var e = new JsonObject();
        if (banner is not null) e["firmaBanner"] = Array(banner);
        if (gecis is not null) e["firmaGecis"] = Array(gecis);
        if (odullu is not null) e["firmaOdullu"] = Array(odullu);
        if (yuzde is not null) e["reklamYuzdesi"] = yuzde;
        if (sure is not null) e["reklamSuresi"] = sure;
        return e;
    }

    /// <summary>A catalogue entry: banners and interstitials as (picture URL, link, number) lists.</summary>
    public static string Catalogue(string[] bannerImg, int[] bannerRefresh, string[] gecisImg, int[] gecisRefresh, int bannerRandom = 0, int gecisRandom = 0)
    {
        var entry = new JsonObject
        {
            ["bannerImg"] = Array(bannerImg),
            ["bannerUrl"] = Array(bannerImg.Select((_, i) => "https://promo.test/banner/" + i).ToArray()),
            ["bannerRefreshSecond"] = new JsonArray([.. bannerRefresh.Select(n => (JsonNode?)n)]),
            ["bannerRandom"] = bannerRandom,
            ["gecisImg"] = Array(gecisImg),
            ["gecisUrl"] = Array(gecisImg.Select((_, i) => "https://promo.test/gecis/" + i).ToArray()),
            ["gecisRefreshSayisi"] = new JsonArray([.. gecisRefresh.Select(n => (JsonNode?)n)]),
            ["gecisRandom"] = gecisRandom,
        };
        return new JsonObject { [Package] = entry }.ToJsonString();
    }

    public static string Picture(string kind, int i) => $"http://img.test/{kind}-{i}.png";

    /// <summary>A small PNG whose first pixel's red channel is <paramref name="red"/> (tells pictures apart).</summary>
    public static byte[] Png(byte red)
    {
        var t = new Texture2D(4, 2);
        t.Fill(new Color32(red, 10, 20));
        return t.EncodePng();
    }

    /// <summary>Answers the catalogue with <paramref name="banners"/> and <paramref name="gecis"/> pictures (each its own PNG).</summary>
    public static void HouseAds(TestApp app, int[] bannerRefresh, int[] gecisRefresh, int bannerRandom = 0, int gecisRandom = 0)
    {
        var banners = bannerRefresh.Select((_, i) => Picture("banner", i)).ToArray();
        var gecis = gecisRefresh.Select((_, i) => Picture("gecis", i)).ToArray();
        app.WebHandler.Respond("GET", CatalogueUrl, 200, Catalogue(banners, bannerRefresh, gecis, gecisRefresh, bannerRandom, gecisRandom));
        for (var i = 0; i < banners.Length; i++) app.WebHandler.Respond("GET", banners[i], 200, Png((byte)(100 + i)));
        for (var i = 0; i < gecis.Length; i++) app.WebHandler.Respond("GET", gecis[i], 200, Png((byte)(200 + i)));
    }

    /// <summary>
    /// The program started with <paramref name="routes"/> answering, past the loading canvas into the
    /// menu with the first-run panel gone; a stored country keeps the location lookup quiet.
    /// </summary>
    public static TestApp StartInMenu(Action<TestApp>? routes = null, ISettingsStore? store = null, BuildSettings? settings = null, int width = 1080,
        int height = 1920, Action<Scene>? scene = null)
    {
        store ??= new MemorySettingsStore();
        store.SetInt("acildi", 1);
        if (!store.HasKey("ulke")) store.SetString("ulke", "TR");
        // With a scene of its own, it takes the menu's place at build index 1 (the start-up scene opens it).
        Func<FaunaroApp, SceneRegistry>? scenes = scene is null
            ? null
            : fa => new SceneRegistry().Add(SceneCatalog.Startup, s => StartupScene.Build(s, fa)).Add("Test", scene);
        var app = TestApp.Start(store, settings ?? Settings(), scenes, width: width, height: height, start: false);
        GiveConsent(app);
        app.WebHandler.Respond("GET", ConfigUrl, 200, "{}");
        app.WebHandler.Respond("GET", CatalogueUrl, 200, "{}");
        routes?.Invoke(app);
        app.Runtime.Start(0);
        app.Step().Settle().Settle();
        app.StepSeconds(3.2f).Settle();
        if (app.Runtime.Scenes.ActiveScene.BuildIndex != 1) throw new InvalidOperationException("the menu did not load");
        return app;
    }

    /// <summary>
    /// The program started into the menu (<see cref="StartInMenu"/>), then on <paramref name="scene"/> past
    /// the wait panel that covers a new screen. The viewer's animals are ready at once (else it builds
    /// them on worker threads and fills them in later), so every screen is whole when this returns.
    /// </summary>
    public static TestApp StartOn(string scene, int width = 1080, int height = 1920)
    {
        var app = StartInMenu(routes: a => a.Runtime.Services.Set(Faunaro.Tests.Viewer.SharedAnimals.Assets), width: width, height: height);
        if (scene != SceneCatalog.Menu)
        {
            app.Runtime.Scenes.LoadScene(scene);
            app.StepSeconds(1.3f);
        }
        if (app.Runtime.Scenes.ActiveScene.Name != scene)
            throw new InvalidOperationException($"'{scene}' did not open: '{app.Runtime.Scenes.ActiveScene.Name}' is showing");
        return app;
    }

    /// <summary>A consent given in an earlier run, so the ad network shows no consent form over the scenes.</summary>
    public static void GiveConsent(TestApp app)
    {
        var prefs = app.Runtime.Devices.AppPreferences;
        prefs.SetInt(ConsentInformation.ConsentStatusKey, (int)ConsentStatus.Obtained);
        prefs.SetString(ConsentInformation.PurposeConsentsKey, ConsentInformation.AllPurposes);
        prefs.SetInt(ConsentInformation.GdprAppliesKey, 1);
    }

    public static AppManager AppM(this TestApp app) => app.Get<AppManager>("AppObject");
    public static OstrelAdManager House(this TestApp app) => app.Get<OstrelAdManager>("AppObject");

    /// <summary>Installs a stand-in for the network adapter and forgets the reports sent so far.</summary>
    public static FakeNetworkAds Network(this TestApp app, bool banner = false, bool interstitial = false, bool rewarded = false)
    {
        var fake = new FakeNetworkAds(app.AppM()) { BannerLoaded = banner, InterstitialLoaded = interstitial, RewardedLoaded = rewarded };
        app.AppM().NetworkAds = fake;
        return fake;
    }

    /// <summary>The usage events sent so far, in the order sent (waits for the sends to leave).</summary>
    public static List<string> SentEvents(this TestApp app)
    {
        app.Runtime.Web.WaitUntilSettled(TimeSpan.FromSeconds(10));
        return app.Events();
    }

    /// <summary>Forgets the requests made so far (after they have left), so a test sees only what follows.</summary>
    public static void Forget(this TestApp app)
    {
        app.Runtime.Web.WaitUntilSettled(TimeSpan.FromSeconds(10));
        app.WebHandler.ClearRequests();
    }

    public static int RequestsTo(this TestApp app, string url)
    {
        app.Runtime.Web.WaitUntilSettled(TimeSpan.FromSeconds(10));
        return app.WebHandler.Requests.Count(r => r.Url == url);
    }

    private static JsonArray Array(string[] items) => new([.. items.Select(s => (JsonNode?)s)]);
}
