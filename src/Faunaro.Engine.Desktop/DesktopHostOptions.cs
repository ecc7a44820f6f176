namespace Faunaro.Engine.Desktop;

/// <summary>How the desktop window is opened and driven.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Faunaro";

    /// <summary>Client width in pixels; with <see cref="Height"/> unset too, the phone's 1080 x 1920 scaled to fit the monitor.</summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    /// <summary>Share of the monitor's height the default window takes.</summary>
    public float MonitorFill { get; init; } = 0.9f;

    /// <summary>False: no vsync and no frame-rate cap (benchmarks).</summary>
    public bool LimitFrameRate { get; init; } = true;

    public int TargetFps { get; init; } = 60;

    /// <summary>Opens the audio device (without one the program goes on silently either way).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Opens the window hidden (tools that only read pictures back).</summary>
    public bool Hidden { get; init; }

    /// <summary>When set, every frame is this many seconds long instead of the measured time (replays, scripted runs).</summary>
    public float? FixedFrameTime { get; init; }
}
