/*
 * Brings webcam pictures from the capture thread to a texture the engine can draw. Play opens the
 * device in the background, and OnFrame then copies each incoming frame into a shared buffer under
 * a lock. Update takes the newest frame out, decodes it to RGBA, writes it through the rotation
 * step and hands the result to the texture. It has to be called repeatedly while playing, as
 * frames reach the texture nowhere else.
 */
using FlashCap;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Rendering;

namespace Faunaro.Engine.Desktop.Devices;

/// <summary>
/// The live picture of a <see cref="WebcamCamera"/>. Play starts the capture in the background; until
/// the first frame has been taken in, <see cref="Width"/> stays below 100 as a phone's does.
/// NOTE: the capture thread only copies bytes under a lock; decoding happens in <see cref="Update"/>.
/// </summary>
public sealed class WebcamFeed : ICameraFeed
{
    private const int NotStartedSize = 16;

    private readonly CaptureDeviceDescriptor _descriptor;
    private readonly VideoCharacteristics _format;
    private readonly EngineLog _log;
    /// <summary>
    /// Guards _arrived, _arrivedLength and _fresh, which both threads touch; the decoding buffers
    /// belong to Update alone.
    /// </summary>
    private readonly object _gate = new();
    private byte[] _arrived = [];
    /// <summary>
    /// Bytes of the newest frame; _arrived grows but does not shrink, so its own length can be
    /// larger.
    /// </summary>
    private int _arrivedLength;
    private bool _fresh;
    private byte[] _taken = [];
    private byte[] _upright = [];
    private byte[] _buffer = [];
    private CaptureDevice? _device;
    private bool _delivered;
    /// <summary>
    /// Raised by Play and by Stop, so a start still waiting for its device can tell that it was
    /// overtaken.
    /// </summary>
    private int _generation;

    internal WebcamFeed(CaptureDeviceDescriptor descriptor, VideoCharacteristics format, int angle, EngineLog log)
    {
        _descriptor = descriptor;
        _format = format;
        _log = log;
        VideoRotationAngle = angle;
        Texture = new Texture2D(NotStartedSize, NotStartedSize) { Name = "camera: " + descriptor.Name };
    }

    public Texture2D Texture { get; }
    public int Width => _delivered ? Texture.Width : NotStartedSize;
    public int Height => _delivered ? Texture.Height : NotStartedSize;
    public int VideoRotationAngle { get; }
    public bool VideoVerticallyMirrored => false;
    public bool IsPlaying { get; private set; }

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        var generation = ++_generation;
        // Nobody awaits this task, so StartAsync has to catch and log its own failures.
        _ = StartAsync(generation);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        _generation++;
        var device = _device;
        _device = null;
        if (device is not null) _ = StopAsync(device);
    }

    private async Task StartAsync(int generation)
    {
        try
        {
            var device = await _descriptor.OpenAsync(_format, TranscodeFormats.Auto, OnFrame);
            // Play, Stop, Play during a slow open leaves the first start holding 1 while the field
            // is 3: it disposes its device and leaves the field to the later start.
            if (generation != _generation)
            {
                await device.DisposeAsync();
                return;
            }
            // Stored before the start is awaited, so that a Stop arriving meanwhile finds the
            // device.
            _device = device;
            await device.StartAsync();
        }
        catch (Exception e)
        {
            _log.Error($"Webcam '{_descriptor.Name}' could not start: {e.Message}");
        }
    }

    private async Task StopAsync(CaptureDevice device)
    {
        try
        {
            await device.StopAsync();
            await device.DisposeAsync();
        }
        catch (Exception e)
        {
            _log.Warning($"Webcam '{_descriptor.Name}' did not stop cleanly: {e.Message}");
        }
    }

    // FlashCap's thread: keep only the newest frame.
    private void OnFrame(PixelBufferScope scope)
    {
        var image = scope.Buffer.ReferImage();
        lock (_gate)
        {
            if (_arrived.Length < image.Count) _arrived = new byte[image.Count];
            image.AsSpan().CopyTo(_arrived);
            _arrivedLength = image.Count;
            _fresh = true;
        }
    }

    public void Update()
    {
        if (!IsPlaying) return;
        int length;
        // Swapping the two arrays keeps the lock short: decoding runs outside it while OnFrame
        // fills the other array.
        lock (_gate)
        {
            if (!_fresh) return;
            _fresh = false;
            (_taken, _arrived) = (_arrived, _taken);
            length = _arrivedLength;
        }
        var frame = _taken.AsSpan(0, length);
        int w, h;
        // False for anything but a plain BMP, such as a JPEG frame, which the general decoder then
        // tries.
        if (!BitmapFrame.TryDecode(frame, ref _upright, out w, out h))
        {
            try
            {
                var decoded = Texture2D.Decode(frame);
                _upright = decoded.Pixels;
                w = decoded.Width;
                h = decoded.Height;
            }
            catch (InvalidDataException e)
            {
                _log.Warning($"Webcam frame not understood: {e.Message}");
                // The bad frame is dropped and the texture keeps its previous picture.
                return;
            }
        }
        var (bw, bh) = CameraFrameOrientation.BufferSize(w, h, VideoRotationAngle);
        if (_buffer.Length != bw * bh * 4) _buffer = new byte[bw * bh * 4];
        CameraFrameOrientation.Write(_upright, w, h, VideoRotationAngle, _buffer);
        // Apply is enough only when the texture already holds this very array at this size,
        // because Write has then changed its pixels in place.
        if (Texture.Width != bw || Texture.Height != bh || !ReferenceEquals(Texture.Pixels, _buffer)) Texture.Replace(bw, bh, _buffer);
        else Texture.Apply();
        _delivered = true;
    }
}
