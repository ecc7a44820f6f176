using Faunaro.Engine.Platform;
using Faunaro.Engine.Rendering;

namespace Faunaro.App;

/// <summary>
/// Where the frames run: a window, or headless. Opened first, with the screen the runtime is then built
/// for (its renderer, audio and size); <see cref="Run"/> runs that runtime's frames.
/// </summary>
public interface IProgramHost : IDisposable
{
    IRenderer Renderer { get; }
    IAudioBackend Audio { get; }

    /// <summary>The runtime's screen size.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>When it returns a value, that value replaces the window's own background state (replay scripts).</summary>
    Func<bool?>? BackgroundOverride { get; set; }

    /// <summary>Runs frames until <paramref name="beforeFrame"/> says stop, the window closes or the runtime asks to quit.</summary>
    void Run(GameRuntime runtime, Func<float, bool> beforeFrame, Action afterFrame);

    /// <summary>The last drawn frame (black headless).</summary>
    Texture2D ReadScreen();
}
