using System.Diagnostics;
using Faunaro.Engine.Desktop;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Rendering;

namespace Faunaro.App;

/// <summary>The program in its native window. The default size (1080 × 1920) is scaled down to fit the monitor; another size is taken as given.</summary>
public sealed class DesktopProgramHost : IProgramHost
{
    private readonly DesktopHost _host;

    /// <summary>Opens the window; raylib's warnings go to <paramref name="log"/>.</summary>
    /// <exception cref="InvalidOperationException">The window cannot open.</exception>
    public DesktopProgramHost(int width, int height, EngineLog log)
    {
        var phoneDefault = width == 1080 && height == 1920;
        _host = new DesktopHost(new DesktopHostOptions { Width = phoneDefault ? null : width, Height = phoneDefault ? null : height });
        _host.AttachLog(log);
    }

    public IRenderer Renderer => _host.Renderer;
    public IAudioBackend Audio => _host.Audio;
    public int Width => _host.Width;
    public int Height => _host.Height;

    public Func<bool?>? BackgroundOverride
    {
        get => _host.BackgroundOverride;
        set => _host.BackgroundOverride = value;
    }

    public void Run(GameRuntime runtime, Func<float, bool> beforeFrame, Action afterFrame)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var stop = false;
        _host.BeforeFrame = () =>
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)(now - last);
            last = now;
            if (!beforeFrame(dt)) stop = true;
        };
        _host.AfterFrame = afterFrame;
        while (!stop && _host.RunFrame(runtime)) { }
    }

    public Texture2D ReadScreen() => _host.Renderer.ReadPixels(null);

    public void Dispose() => _host.Dispose();
}
