using System.Diagnostics;
using Faunaro.Engine.Desktop;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Rendering;

namespace Faunaro.App;

/// <summary>The program in its native window. The default size (1080 × 1920) is scaled down to fit the monitor; another size is taken as given.</summary>
public sealed class DesktopProgramHost : IProgramHost
{
    private readonly DesktopHost _host;

    public GameRuntime Runtime { get; }

    public Func<bool?>? BackgroundOverride
    {
        get => _host.BackgroundOverride;
        set => _host.BackgroundOverride = value;
    }

    public DesktopProgramHost(BuildSettings settings, Func<IRenderer, IAudioBackend, int, int, RuntimeOptions> options)
    {
        int w = settings.Int("windowWidth"), h = settings.Int("windowHeight");
        var phoneDefault = w == 1080 && h == 1920;
        _host = new DesktopHost(new DesktopHostOptions { Width = phoneDefault ? null : w, Height = phoneDefault ? null : h });
        try
        {
            Runtime = new GameRuntime(options(_host.Renderer, _host.Audio, _host.Width, _host.Height));
        }
        catch
        {
            // The runtime's parts (the services, the devices) failed while the window opened: close it again.
            _host.Dispose();
            throw;
        }
        _host.AttachLog(Runtime.Log);
    }

    public void Run(Func<float, bool> beforeFrame, Action afterFrame)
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
        while (!stop && _host.RunFrame(Runtime)) { }
    }

    public Texture2D ReadScreen() => _host.Renderer.ReadPixels(null);

    public void Dispose() => _host.Dispose();
}
