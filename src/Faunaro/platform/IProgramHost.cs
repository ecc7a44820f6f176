using Faunaro.Engine.Rendering;

namespace Faunaro.Platform;

/// <summary>Runs the frame loop: in a window, or headless. <paramref name="beforeFrame"/> returns false to stop.</summary>
public interface IProgramHost : IDisposable
{
    GameRuntime Runtime { get; }

    /// <summary>Runs frames until <paramref name="beforeFrame"/> says stop, the window closes or the runtime asks to quit.</summary>
    void Run(Func<float, bool> beforeFrame, Action afterFrame);

    /// <summary>The last drawn frame (black headless).</summary>
    Texture2D ReadScreen();
}
