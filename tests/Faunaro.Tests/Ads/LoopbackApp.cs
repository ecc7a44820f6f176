using System.Text.Json;
using Faunaro.Engine.Core;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Web;
using Faunaro.Platform;
using Faunaro.Scenes;
using Faunaro.Stats;

namespace Faunaro.Tests.Ads;

/// <summary>
/// The whole program, headless, over real HTTP (sockets to 127.0.0.1): every usage report is
/// recorded as it leaves, with the frame it was sent in, so a test can compare what the endpoint
/// stored with what was sent.
/// </summary>
internal sealed class LoopbackApp : IDisposable
{
    private readonly ReportRecorder _recorder;
    private long _group;

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public MemoryLogSink Log => Host.LogLines;
    public ISettingsStore Store { get; }

    private LoopbackApp(BuildSettings settings, ISettingsStore store)
    {
        Store = store;
        var log = new EngineLog();
        _recorder = new ReportRecorder(settings.StatsUrl, settings.CipherKey) { InnerHandler = new SocketsHttpHandler() };
        var web = new WebClient(settings.RequestTimeout, log, _recorder);
        var devices = new DeviceServices
        {
            Facts = AppBootstrap.Facts(settings, "loopback-device") with { DeviceName = "Loopback Phone", SystemLanguage = "Turkish" },
            LocalClock = new ManualLocalClock(),
            TemporaryCachePath = Directory.CreateTempSubdirectory("faunaro-cache").FullName,
            PersistentDataPath = Directory.CreateTempSubdirectory("faunaro-data").FullName,
        };
        var registry = SceneCatalog.Create(new FaunaroApp(settings));
        Host = new HeadlessHost(AppBootstrap.Options(settings, registry, store, web, log, devices, width: 1080, height: 1920));
        AppBootstrap.Install(Runtime, settings);
    }

    /// <summary>Endpoints at <paramref name="baseUrl"/> the way the program fills them for its built-in services.</summary>
    public static BuildSettings SettingsFor(string baseUrl, params (string, string)[] more)
    {
        var b = baseUrl.TrimEnd('/');
        return AdsKit.Settings([("statsUrl", b + "/stat.php"), ("adConfigUrl", b + "/adManager.txt"), ("houseAdsUrl", b + "/ostrelAd.txt"),
            ("ipEchoUrl", b + "/"), ("geoLookupUrl", b), .. more]);
    }

    public static LoopbackApp Start(BuildSettings settings, ISettingsStore? store = null)
    {
        var app = new LoopbackApp(settings, store ?? new MemorySettingsStore());
        var prefs = app.Runtime.Devices.AppPreferences;
        prefs.SetInt(Faunaro.AdNetwork.ConsentInformation.ConsentStatusKey, (int)Faunaro.AdNetwork.ConsentStatus.Obtained);
        prefs.SetString(Faunaro.AdNetwork.ConsentInformation.PurposeConsentsKey, Faunaro.AdNetwork.ConsentInformation.AllPurposes);
        app.Store.SetInt("acildi", 1);
        app.Runtime.Start(0);
        return app;
    }

    /// <summary>Steps frame by frame; after each, waits for its requests to be answered, so one frame's reports are stored before the next frame's leave.</summary>
    public LoopbackApp Run(float seconds, float dt = 1f / 30f)
    {
        var frames = (int)MathF.Ceiling(seconds / dt);
        for (var i = 0; i < frames; i++) Do(() => Host.Step(1, dt));
        return this;
    }

    /// <summary>Runs <paramref name="work"/> (a call, a frame) as a group of its own: its reports are answered before anything else is sent.</summary>
    public LoopbackApp Do(Action work)
    {
        _recorder.Group = ++_group;
        work();
        Runtime.Web.WaitUntilSettled(TimeSpan.FromSeconds(20));
        return this;
    }

    /// <summary>Presses and releases the pointer on the named object, one frame each.</summary>
    public LoopbackApp Click(string objectName)
    {
        var rt = Host.Find(objectName).RectTransform!;
        Host.Raw.MousePosition = Faunaro.Engine.UI.RectUtility.ScreenCenter(rt);
        Host.Raw.LeftButton = true;
        Do(() => Host.Step());
        Host.Raw.LeftButton = false;
        return Do(() => Host.Step());
    }

    /// <summary>The usage events that left, grouped by the frame or call that sent them, in order.</summary>
    public List<List<string>> SentInGroups() => _recorder.InGroups();

    public T Get<T>(string objectName) where T : class => Host.Find(objectName).GetComponent<T>()!;

    public void Dispose() => Runtime.Web.Dispose();

    /// <summary>Decodes every report as it leaves (on the transport's thread) and tags it with the group being run.</summary>
    private sealed class ReportRecorder(string statsUrl, string key) : DelegatingHandler
    {
        private readonly List<(long Group, long Sequence, string Event)> _sent = new();

        public long Group { get; set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.Method == HttpMethod.Post && request.RequestUri?.AbsoluteUri == new Uri(statsUrl).AbsoluteUri && request.Content is not null)
            {
                var body = await request.Content.ReadAsStringAsync(cancellationToken);
                var olay = Faunaro.Tests.Stats.StatsKit.Decode(body, key)["olay"];
                request.Options.TryGetValue(WebRequest.SequenceKey, out var sequence);
                lock (_sent) _sent.Add((Group, sequence, olay));
            }
            return await base.SendAsync(request, cancellationToken);
        }

        public List<List<string>> InGroups()
        {
            lock (_sent)
            {
                return _sent.OrderBy(s => s.Sequence).GroupBy(s => s.Group).OrderBy(g => g.Key).Select(g => g.Select(s => s.Event).ToList()).ToList();
            }
        }
    }
}
