using Faunaro.Engine.Rendering;

namespace Faunaro.App;

/// <summary>Runs the frame loop: in a window, or headless. <paramref name="beforeFrame"/> returns false to stop.</summary>
public interface IProgramHost : IDisposable
{
    GameRuntime Runtime { get; }

    /// <summary>When it returns a value, that value replaces the window's own background state (replay scripts).</summary>
    Func<bool?>? BackgroundOverride { get; set; }

    /// <summary>Runs frames until <paramref name="beforeFrame"/> says stop, the window closes or the runtime asks to quit.</summary>
    void Run(Func<float, bool> beforeFrame, Action afterFrame);

    /// <summary>The last drawn frame (black headless).</summary>
    Texture2D ReadScreen();
}
