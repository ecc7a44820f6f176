using System.Text.Json;
using Faunaro.Engine.Core;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Web;
using Faunaro.Platform;
using Faunaro.Scenes;
using Faunaro.Stats;

namespace Faunaro.Tests;

/// <summary>
/// A whole program, headless: <c>var app = TestApp.Start(); app.Step(frames: 3);</c>. Web requests
/// go to an in-memory handler (every URL answers 200 "ok" unless told otherwise); settings live in
/// memory unless a store is given; the statistics endpoint is <see cref="StatsUrl"/>.
/// </summary>
public sealed class TestApp : IDisposable
{
    public const string StatsUrl = "http://stats.test/stat.php";
    public const string Key = "0123456789abcdef0123456789abcdef";

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public InMemoryWebHandler WebHandler { get; }
    public ISettingsStore Store { get; }
    public BuildSettings Settings { get; }
    public RecordingShareSheet ShareSheet { get; } = new();
    public RecordingUrlOpener UrlOpener { get; } = new();
    /// <summary>The device's local clock: it stands still unless the test moves it.</summary>
    public ManualLocalClock LocalClock { get; } = new();
    public MemoryLogSink Log => Host.LogLines;

    private TestApp(BuildSettings settings, ISettingsStore store, Func<FaunaroApp, SceneRegistry>? scenes, int width, int height, DeviceFacts? facts,
        bool realWeb, IRenderer? renderer)
    {
        Settings = settings;
        Store = store;
        WebHandler = new InMemoryWebHandler();
        WebHandler.Fallback = static (_, _) => Task.FromResult(InMemoryWebResponse.Text(200, "ok"));
        var log = new EngineLog();
        var web = new WebClient(settings.RequestTimeout, log, realWeb ? null : WebHandler);
        var devices = new DeviceServices
        {
            Facts = facts ?? AppBootstrap.Facts(settings, "test-device-1") with { DeviceName = "Test Phone", SystemLanguage = "Turkish" },
            ShareSheet = ShareSheet,
            UrlOpener = UrlOpener,
            LocalClock = LocalClock,
            TemporaryCachePath = Directory.CreateTempSubdirectory("faunaro-cache").FullName,
            PersistentDataPath = Directory.CreateTempSubdirectory("faunaro-data").FullName,
        };
        var app = new FaunaroApp(settings);
        var registry = scenes?.Invoke(app) ?? SceneCatalog.Create(app);
        Host = new HeadlessHost(AppBootstrap.Options(settings, registry, store, web, log, devices, renderer, width: width, height: height));
        AppBootstrap.Install(Runtime, settings);
    }

    /// <summary>
    /// A program with the real scenes (or <paramref name="scenes"/>), started at build index 0 unless
    /// <paramref name="startScene"/> says otherwise.
    /// </summary>
    /// <remarks>With <paramref name="realWeb"/> requests go over real HTTP (and <see cref="WebHandler"/> sees nothing);
    /// with <paramref name="renderer"/> frames go to it instead of the headless renderer.</remarks>
    public static TestApp Start(ISettingsStore? store = null, BuildSettings? settings = null, Func<FaunaroApp, SceneRegistry>? scenes = null,
        int width = 1080, int height = 1920, DeviceFacts? facts = null, int startScene = 0, bool start = true, bool realWeb = false,
        IRenderer? renderer = null)
    {
        var app = new TestApp(settings ?? BuildSettings.Defaults(("statsUrl", StatsUrl), ("cipherKey", Key)), store ?? new MemorySettingsStore(),
            scenes, width, height, facts, realWeb, renderer);
        if (start) app.Runtime.Start(startScene);
        return app;
    }

    /// <summary>A program with one scene built by <paramref name="build"/>.</summary>
    public static TestApp WithScene(Action<Scene> build, ISettingsStore? store = null, BuildSettings? settings = null, int width = 1080, int height = 1920) =>
        Start(store, settings, _ => new SceneRegistry().Add("Test", build), width, height);

    public TestApp Step(int frames = 1, float dt = 1f / 60f)
    {
        Host.Step(frames, dt);
        return this;
    }

    public TestApp StepSeconds(float seconds, float dt = 1f / 60f)
    {
        Host.StepSeconds(seconds, dt);
        return this;
    }

    /// <summary>Lets in-flight web requests finish and hands them back (a few frames).</summary>
    public TestApp Settle(int frames = 3)
    {
        Runtime.Web.WaitUntilSettled(TimeSpan.FromSeconds(10));
        return Step(frames);
    }

    public TestApp Click(string objectName)
    {
        Host.Click(objectName);
        return this;
    }

    public GameObject Find(string name) => Host.Find(name);
    public T Get<T>(string objectName) where T : class => Find(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}");

    /// <summary>Every usage report that reached the statistics endpoint, decoded, in the order sent.</summary>
    public List<Dictionary<string, string>> Reports()
    {
        var list = new List<Dictionary<string, string>>();
        foreach (var r in WebHandler.Requests)
        {
            if (r.Url != StatsUrl || r.Method != "POST") continue;
            list.Add(Faunaro.Tests.Stats.StatsKit.Decode(r.Body, Key));
        }
        return list;
    }

    /// <summary>The usage events (`olay`) of every report, in order.</summary>
    public List<string> Events() => Reports().ConvertAll(r => r["olay"]);

    public void Dispose() => Runtime.Web.Dispose();
}
