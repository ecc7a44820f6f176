using Faunaro.Engine.Settings;

namespace Faunaro.Engine.Devices;

/// <summary>
/// The phone's hardware and platform services as components see them. The host sets the desktop
/// stand-ins; headless defaults record what they are asked. A null gyroscope or camera provider
/// means the device has none. There is no default local clock: a runtime that needs the time of
/// day is given one (the desktop host the system's, a test a clock of its own), so no headless run
/// reads the real time by accident.
/// </summary>
public sealed class DeviceServices
{
    public DeviceFacts Facts { get; set; } = new();
    public IGyroscope? Gyroscope { get; set; }
    public ICameraProvider? Cameras { get; set; }
    public IShareSheet ShareSheet { get; set; } = new RecordingShareSheet();
    public IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();
    /// <summary>The device's wall clock in its local time zone; null when the host gave none.</summary>
    public TimeProvider? LocalClock { get; set; }
    /// <summary>The platform's application preferences (a store of its own, not the app's settings).</summary>
    public ISettingsStore AppPreferences { get; set; } = new MemorySettingsStore();
    public string TemporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "faunaro-cache");
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "faunaro-data");
    public bool SupportsGyroscope => Gyroscope is not null;

    private readonly List<ICameraFeed> _feeds = new();

    /// <summary>Opens the default camera (null when the device has none); the frame loop keeps its picture fresh.</summary>
    public ICameraFeed? OpenCamera(int requestedWidth, int requestedHeight)
    {
        var feed = Cameras?.Open(requestedWidth, requestedHeight);
        if (feed is not null) _feeds.Add(feed);
        return feed;
    }

    internal void UpdateFeeds()
    {
        for (var i = 0; i < _feeds.Count; i++) _feeds[i].Update();
    }
}
