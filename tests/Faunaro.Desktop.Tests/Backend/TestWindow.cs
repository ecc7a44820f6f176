/*
 * Opens a desktop host and a runtime for a scene that the test builds, steps them frame by frame
 * and copies the screen. Open creates the host first, because the runtime is given its renderer
 * and audio, and starts the runtime before returning. Step and Capture then drive the host, and
 * Dispose closes it, so each test holds the window in a using declaration.
 */
using Faunaro.Engine.Core;
using Faunaro.Engine.Desktop;
using Faunaro.Engine.Desktop.Rendering;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Faunaro.Desktop.Tests.Backend;

/// <summary>
/// A real window with a runtime drawing one scene built in code, frames of exactly 1/60 s, no
/// frame-rate cap. Where no window can open, <see cref="Open"/> skips the test (see <see cref="WindowDisplay"/>).
/// </summary>
internal sealed class TestWindow : IDisposable
{
    public const int Width = 360;
    public const int Height = 640;

    private TestWindow(DesktopHost host, GameRuntime runtime, MemoryLogSink log)
    {
        Host = host;
        Runtime = runtime;
        Log = log;
    }

    public DesktopHost Host { get; }
    public GameRuntime Runtime { get; }
    public MemoryLogSink Log { get; }
    public RaylibRenderer Renderer => Host.Renderer;

    public static TestWindow Open(ITestOutputHelper output, Action<Scene> build, bool audio = false)
    {
        WindowDisplay.Require();
        var host = new DesktopHost(new DesktopHostOptions
        {
            Width = Width,
            Height = Height,
            Audio = audio,
            LimitFrameRate = false,
            FixedFrameTime = 1f / 60f,
        });
        try
        {
            var runtime = new GameRuntime(new RuntimeOptions
            {
                Scenes = new SceneRegistry().Add("Backend", build),
                ScreenWidth = Width,
                ScreenHeight = Height,
                Renderer = host.Renderer,
                AudioBackend = host.Audio,
            });
            var log = new MemoryLogSink();
            // The log is attached before Start, so errors raised while the scene is being built
            // are seen by AssertNoErrors too.
            runtime.Log.Attach(log);
            host.AttachLog(runtime.Log);
            runtime.Start();
            return new TestWindow(host, runtime, log);
        }
        catch
        {
            // No TestWindow exists yet to own the host, so it is disposed of here; raylib has one
            // window per process, and one left open would get in the way of the next test.
            host.Dispose();
            throw;
        }
    }

    public void Step(int frames = 1)
    {
        // RunFrame returns false once the window has closed, which fails the test instead of
        // letting it go on with old pictures.
        for (var i = 0; i < frames; i++) Assert.True(Host.RunFrame(Runtime), "the window closed");
    }

    /// <summary>Runs one frame and copies the screen between drawing and showing it.</summary>
    public Texture2D Capture()
    {
        Texture2D? shot = null;
        // Capture takes over the AfterFrame hook and leaves it null, so a hook set by the test
        // does not survive the call. BeforeFrame is left alone and still runs.
        Host.AfterFrame = () =>
        {
            var screen = Renderer.ReadPixels(null);
            // The bytes are cloned so that the picture stays as it was, whatever later frames do
            // to the texture that was read.
            shot = new Texture2D(screen.Width, screen.Height, (byte[])screen.Pixels.Clone());
        };
        try
        {
            Step();
        }
        finally
        {
            Host.AfterFrame = null;
        }
        Assert.NotNull(shot);
        return shot!;
    }

    /// <summary>Writes <paramref name="shot"/> into the test output folder and returns its path.</summary>
    public static string Save(Texture2D shot, string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "backend-output");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        // A file of the same name from an earlier run is overwritten.
        File.WriteAllBytes(path, shot.EncodePng());
        return path;
    }

    public void AssertNoErrors()
    {
        foreach (var (level, line) in Log.Lines)
            Assert.False(level == LogLevel.Error, $"engine error logged: {line}");
    }

    public void Dispose() => Host.Dispose();
}
