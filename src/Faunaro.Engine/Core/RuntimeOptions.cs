/*
 * Carries the host's choices into the GameRuntime constructor; only the scene registry is
 * mandatory, since the other properties have defaults or, for Web, a fallback there.
 */
using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Web;

namespace Faunaro.Engine.Core;

/// <summary>Everything a runtime is made of; the host (desktop or test) supplies it.</summary>
public sealed class RuntimeOptions
{
    public required SceneRegistry Scenes { get; init; }
    /// <summary>
    /// Screen ignores a size where either side is 0 or less, so such a start leaves it 0 x 0 until
    /// a valid Resize.
    /// </summary>
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public EngineLog Log { get; init; } = new();
    public ISettingsStore Settings { get; init; } = new MemorySettingsStore();
    /// <summary>
    /// When null, the GameRuntime constructor builds a client that shares this Log, which a
    /// property initializer could not reference.
    /// </summary>
    public WebClient? Web { get; init; }
    public DeviceServices Devices { get; init; } = new();
    public IRenderer Renderer { get; init; } = new HeadlessRenderer();
    public IAudioBackend AudioBackend { get; init; } = new SilentAudioBackend();
}
