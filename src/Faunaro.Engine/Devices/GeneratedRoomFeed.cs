using System.Numerics;
using Faunaro.Engine.Rendering;

namespace Faunaro.Engine.Devices;

/// <summary>
/// The live picture of a <see cref="GeneratedRoomCamera"/>: the room for the phone's current
/// attitude. The texture carries a <see cref="RoomView"/>, so a backend that can draws the room
/// itself; the pixels are painted on the CPU as well only when the feed was opened to paint them
/// (tests, pictures read back), again only when the attitude has changed. The picture keeps the
/// requested aspect (the screen's) at no more than <see cref="MaxSide"/> pixels on its long side,
/// since a camera picture shown full-screen need not be sharper than that.
/// NOTE: a CPU redraw runs on several threads at once and allocates a little; without CPU painting a
/// turn only moves the view and allocates nothing.
/// </summary>
public sealed class GeneratedRoomFeed : ICameraFeed
{
    public const int MaxSide = 960;
    private const int NotStartedSize = 16;

    private readonly IGyroscope? _pose;
    private readonly int _width, _height;     // the upright picture
    private readonly float _focal, _pixelAngle;
    private readonly byte[]? _upright;        // drawn here first when the buffer is turned
    private readonly Action<int> _drawBand;
    private readonly int _bands;
    private readonly bool _paint;
    private readonly RoomView _view;
    private Quaternion _drawn;
    private bool _delivered;

    internal GeneratedRoomFeed(IGyroscope? pose, int requestedWidth, int requestedHeight, float fieldOfView, int angle, bool paintPixels)
    {
        _pose = pose;
        _paint = paintPixels;
        var w = Math.Max(1, requestedWidth);
        var h = Math.Max(1, requestedHeight);
        var scale = MathF.Min(1f, MaxSide / (float)Math.Max(w, h));
        _width = Math.Max(64, (int)MathF.Round(w * scale));
        _height = Math.Max(64, (int)MathF.Round(h * scale));
        _focal = _height * 0.5f / MathF.Tan(fieldOfView * 0.5f * Core.Angles.Deg2Rad);
        _pixelAngle = 1f / _focal;
        VideoRotationAngle = angle;
        var (bw, bh) = CameraFrameOrientation.BufferSize(_width, _height, angle);
        _view = new RoomView(_width, _height, _focal, angle);
        Texture = new Texture2D(bw, bh) { Name = "camera: generated room", Generated = _view };
        if (paintPixels && angle != 180) _upright = new byte[_width * _height * 4];
        _bands = Math.Clamp(Environment.ProcessorCount, 1, 16);
        _drawBand = DrawBand;
    }

    public Texture2D Texture { get; }
    public int Width => _delivered ? Texture.Width : NotStartedSize;
    public int Height => _delivered ? Texture.Height : NotStartedSize;
    public int VideoRotationAngle { get; }
    public bool VideoVerticallyMirrored => false;
    public bool IsPlaying { get; private set; }

    /// <summary>What a backend draws: the room for the attitude of the last update.</summary>
    public RoomView View => _view;

    /// <summary>How many pictures have been drawn (each one a changed attitude).</summary>
    public int PicturesDrawn { get; private set; }

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;

    public void Update()
    {
        if (!IsPlaying) return;
        var attitude = _pose?.Attitude ?? SimulatedGyroscope.AttitudeFor(0f, SimulatedGyroscope.StartLookDown);
        if (_delivered && attitude == _drawn) return;
        _drawn = attitude;
        _view.Set(attitude);
        if (_paint)
        {
            Draw();
            if (_upright is not null) CameraFrameOrientation.Write(_upright, _width, _height, VideoRotationAngle, Texture.Pixels);
            Texture.Apply();
        }
        _delivered = true;
        PicturesDrawn++;
    }

    private void Draw()
    {
        if (_bands == 1) DrawBand(0);
        else Parallel.For(0, _bands, _drawBand);
    }

    private void DrawBand(int band)
    {
        var pixels = _upright ?? Texture.Pixels;
        var rows = (_height + _bands - 1) / _bands;
        var y0 = band * rows;
        var y1 = Math.Min(_height, y0 + rows);
        var q = _drawn;
        // The back camera looks along the phone's -z, with the picture's right along +x and its top along +y.
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var forward = Vector3.Transform(-Vector3.UnitZ, q) * _focal;
        var cx = _width * 0.5f;
        var cy = _height * 0.5f;
        for (var y = y0; y < y1; y++)
        {
            var v = cy - y - 0.5f;
            var ny = v / cy;
            for (var x = 0; x < _width; x++)
            {
                var u = x + 0.5f - cx;
                var d = forward + right * u + up * v;
                var c = RoomPainter.Shade(d, _pixelAngle);
                var nx = u / cx;
                var vignette = 1f - 0.22f * (nx * nx * 0.6f + ny * ny * 0.4f);
                var grain = 0.985f + 0.03f * RoomPainter.Hash(x, y);
                c *= vignette * grain;
                var i = (y * _width + x) * 4;
                pixels[i] = ToByte(c.X);
                pixels[i + 1] = ToByte(c.Y);
                pixels[i + 2] = ToByte(c.Z);
                pixels[i + 3] = 255;
            }
        }
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
