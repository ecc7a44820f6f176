using System.Diagnostics;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Rendering;

namespace Faunaro.App;

/// <summary>The program without a window: frames of 1/60 s, paced to real time so web work and timers behave as in a window.</summary>
public sealed class HeadlessProgramHost(int width, int height, bool paced = true) : IProgramHost
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessRenderer _renderer = new();

    public IRenderer Renderer => _renderer;
    public IAudioBackend Audio { get; } = new SilentAudioBackend();
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Headless there is no window state: the script's own background calls are all there is.</summary>
    public Func<bool?>? BackgroundOverride { get; set; }

    public void Run(GameRuntime runtime, Func<float, bool> beforeFrame, Action afterFrame)
    {
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!runtime.QuitRequested && beforeFrame(Dt))
        {
            runtime.Frame(Dt);
            afterFrame();
            frame++;
            if (!paced) continue;
            var ahead = frame * Dt - clock.Elapsed.TotalSeconds;
            if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    public Texture2D ReadScreen() => _renderer.ReadPixels(null);

    public void Dispose() { }
}
