using FlashCap;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;

namespace Faunaro.Engine.Desktop.Devices;

// A real webcam as the phone's camera, through FlashCap: the device chosen by name (or the first),
// in the capture format nearest 1280 x 720 that arrives as an uncompressed picture (JPEG otherwise).
// Frames arrive on FlashCap's thread; the feed copies the newest one aside and takes it in on the
// frame thread. It does not ask for camera permission: the operating system's device rights decide.
public sealed class WebcamCamera : ICameraProvider
{
    private readonly CaptureDeviceDescriptor _device;
    private readonly VideoCharacteristics _format;
    private readonly int _angle;
    private readonly EngineLog _log;

    private WebcamCamera(CaptureDeviceDescriptor device, VideoCharacteristics format, int angle, EngineLog log)
    {
        _device = device;
        _format = format;
        _angle = angle;
        _log = log;
    }

    public string DeviceName => _device.Name;

    /// <summary>
    /// The webcam that <paramref name="choice"/> names (empty: the first one; otherwise a part of its
    /// name, case-insensitive), or null when there is none, saying so in the log.
    /// </summary>
    public static WebcamCamera? Find(string choice, int rotationAngle, EngineLog log)
    {
        CaptureDeviceDescriptor[] all;
        try
        {
            // NOTE: FlashCap's device listing was seen to crash the process now and then on a Linux
            // machine with no video device at all; with no device node there is nothing to list.
            if (OperatingSystem.IsLinux() && !HasVideoNode())
            {
                log.Info("No webcam was found");
                return null;
            }
            all = new CaptureDevices().GetDescriptors();
        }
        catch (Exception e)
        {
            log.Warning($"Webcams could not be listed: {e.Message}");
            return null;
        }
        foreach (var d in all)
        {
            if (d.Characteristics.Length == 0) continue;
            if (choice.Length > 0 && !d.Name.Contains(choice, StringComparison.OrdinalIgnoreCase)) continue;
            var format = PickFormat(d.Characteristics);
            if (format is null) continue;
            log.Info($"Camera picture from webcam '{d.Name}' ({format})");
            return new WebcamCamera(d, format, rotationAngle, log);
        }
        log.Info(choice.Length > 0 ? $"No webcam named like '{choice}' was found" : "No webcam was found");
        return null;
    }

    private static bool HasVideoNode()
    {
        try
        {
            return Directory.EnumerateFiles("/dev", "video*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static VideoCharacteristics? PickFormat(VideoCharacteristics[] formats)
    {
        VideoCharacteristics? best = null;
        var bestScore = long.MaxValue;
        foreach (var c in formats)
        {
            if (c.PixelFormat == PixelFormats.Unknown || c.Width < 100 || c.Height < 100) continue;
            // Compressed frames cost a decode each; take them only when nothing else is offered.
            long score = Math.Abs(c.Width - 1280) + Math.Abs(c.Height - 720) + (c.PixelFormat == PixelFormats.JPEG ? 100_000 : 0);
            if (score < bestScore)
            {
                best = c;
                bestScore = score;
            }
        }
        return best;
    }

    public ICameraFeed Open(int requestedWidth, int requestedHeight) => new WebcamFeed(_device, _format, _angle, _log);
}
