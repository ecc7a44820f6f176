using Faunaro.AdNetwork;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Web;

namespace Faunaro.Platform;

/// <summary>
/// Puts a runtime together for the program or a test: the scenes, the settings of the build in the
/// service bag, the ad network, the device facts. The host decides the rest (window or headless,
/// stored settings, web transport).
/// </summary>
public static class AppBootstrap
{
    public static RuntimeOptions Options(BuildSettings settings, SceneRegistry scenes, ISettingsStore store, WebClient web, EngineLog log,
        DeviceServices devices, IRenderer? renderer = null, IAudioBackend? audio = null, int? width = null, int? height = null) => new()
    {
        Scenes = scenes,
        Settings = store,
        Web = web,
        Log = log,
        Devices = devices,
        Renderer = renderer ?? new HeadlessRenderer(),
        AudioBackend = audio ?? new SilentAudioBackend(),
        ScreenWidth = width ?? settings.WindowWidth,
        ScreenHeight = height ?? settings.WindowHeight,
    };

    /// <summary>Services every runtime of the program carries; call before the first scene loads.</summary>
    public static void Install(GameRuntime runtime, BuildSettings settings)
    {
        runtime.Log.AddSecret(settings.CipherKey);
        runtime.Services.Set(settings);
        AdSettings.Install(runtime, settings);
    }

    /// <summary>Device facts of this machine as the build reports them.</summary>
    public static DeviceFacts Facts(BuildSettings settings, string uniqueIdentifier) => new()
    {
        UniqueIdentifier = uniqueIdentifier,
        DeviceName = settings.DeviceName.Length > 0 ? settings.DeviceName : Environment.MachineName,
        OperatingSystem = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
        SystemLanguage = settings.SystemLanguage.Length > 0 ? settings.SystemLanguage : SystemLanguageName(),
        ProductName = settings.ProductName,
        Version = settings.Version,
        PackageIdentifier = settings.PackageIdentifier,
        AndroidRelease = "",
    };

    /// <summary>The user's language as an English word ("Turkish", "English"…), "Unknown" when there is none.</summary>
    public static string SystemLanguageName()
    {
        var culture = System.Globalization.CultureInfo.CurrentUICulture;
        while (!culture.IsNeutralCulture && culture.Parent != System.Globalization.CultureInfo.InvariantCulture) culture = culture.Parent;
        return culture == System.Globalization.CultureInfo.InvariantCulture || culture.Name.Length == 0 ? "Unknown" : culture.EnglishName;
    }
}
