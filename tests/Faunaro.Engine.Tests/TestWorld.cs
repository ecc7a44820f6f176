using Faunaro.Engine.Core;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.Tests;

/// <summary>
/// A headless runtime built from scene lambdas and stepped by hand: <c>var w = TestWorld.Start((w, s) => ...); w.Step(3);</c>.
/// Recorders write their hook calls into <see cref="Log"/>.
/// </summary>
internal sealed class TestWorld
{
    public delegate void Builder(TestWorld world, Scene scene);

    private TestWorld(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public List<string> Log { get; } = new();
    public long Frame => Runtime.Time.FrameCount;

    public float Dt
    {
        get => Host.Dt;
        set => Host.Dt = value;
    }

    public static TestWorld Start(Builder build, int width = 1080, int height = 1920, IRenderer? renderer = null) =>
        Start([("main", build)], width, height, renderer);

    /// <summary>Registers the scenes in order (build index 0 first) and loads the first.</summary>
    public static TestWorld Start((string Name, Builder Build)[] scenes, int width = 1080, int height = 1920, IRenderer? renderer = null)
    {
        TestWorld world = null!;
        var registry = new SceneRegistry();
        foreach (var (name, build) in scenes) registry.Add(name, s => build(world, s));
        var host = new HeadlessHost(new RuntimeOptions
        {
            Scenes = registry,
            ScreenWidth = width,
            ScreenHeight = height,
            Renderer = renderer ?? new HeadlessRenderer(),
        });
        world = new TestWorld(host);
        host.Runtime.Start();
        return world;
    }

    /// <summary>A world with one empty scene, for tests that make their objects themselves.</summary>
    public static TestWorld Empty(int width = 1080, int height = 1920) => Start((_, _) => { }, width, height);

    public TestWorld Step(int frames = 1, float? dt = null)
    {
        Host.Step(frames, dt);
        return this;
    }

    public Recorder Record(GameObject go) => (Recorder)go.AddComponent(new Recorder(Log));

    /// <summary>An object of the active scene with a recorder on it (made at run time, so its hooks run at once).</summary>
    public Recorder Spawn(string name, Transform? parent = null) => Record(Runtime.Scenes.ActiveScene.Create(name, parent));

    /// <summary>The calls recorded since the last take, oldest first; the log starts afresh.</summary>
    public string[] Take()
    {
        var calls = Log.ToArray();
        Log.Clear();
        return calls;
    }

    public GameObject Object(string name) => Host.Find(name);

    public int ErrorsContaining(string text)
    {
        var n = 0;
        foreach (var (level, line) in Host.LogLines.Lines)
            if (level == LogLevel.Error && line.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }
}
