using Faunaro.Engine.Core;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Web;
using Faunaro.Platform;
using Faunaro.Scenes;

namespace Faunaro.Bench.Core;

/// <summary>
/// The whole program headless, for benchmarks: in-memory web answering 200 at once (with the ad
/// documents and pictures of <see cref="BenchWeb"/>), settings in memory.
/// </summary>
public static class BenchApp
{
    public const string Key = "0123456789abcdef0123456789abcdef";

    public static HeadlessHost Create(string? statsUrl = null, HttpMessageHandler? handler = null)
    {
        var settings = BuildSettings.Defaults(("statsUrl", statsUrl ?? "http://stats.bench/stat.php"), ("cipherKey", Key),
            ("adConfigUrl", "http://ads.bench/adManager.txt"), ("houseAdsUrl", "http://ads.bench/ostrelAd.txt"),
            ("ipEchoUrl", "http://ip.bench/"), ("geoLookupUrl", "http://geo.bench"));
        var log = new EngineLog();
        var memory = AnsweringOk();
        BenchWeb.ServeDocuments(memory);
        var web = new WebClient(TimeSpan.FromSeconds(10), log, handler ?? (statsUrl is null ? memory : null));
        var devices = new DeviceServices { Facts = AppBootstrap.Facts(settings, "bench-device"), LocalClock = TimeProvider.System };
        return Start(settings, web, log, devices);
    }

    /// <summary>In-memory web that answers 200 "ok" at once to anything it has no answer for.</summary>
    public static InMemoryWebHandler AnsweringOk() =>
        new() { Fallback = static (_, _) => Task.FromResult(InMemoryWebResponse.Text(200, "ok")) };

    /// <summary>
    /// The program headless on the given settings, web and devices, settings in memory, with the
    /// desktop stand-ins installed, started at <paramref name="firstScene"/> (the start-up scene if null).
    /// </summary>
    public static HeadlessHost Start(BuildSettings settings, WebClient web, EngineLog log, DeviceServices devices, string? firstScene = null)
    {
        var registry = SceneCatalog.Create(new FaunaroApp(settings));
        var host = new HeadlessHost(AppBootstrap.Options(settings, registry, new MemorySettingsStore(), web, log, devices));
        AppBootstrap.Install(host.Runtime, settings);
        DeviceInstall.Install(host.Runtime, settings, desktop: null);
        host.Runtime.Start(firstScene is null ? 0 : registry.IndexOf(firstScene));
        return host;
    }
}
