using StbImageSharp;
using StbImageWriteSharp;

namespace Faunaro.Engine.Rendering;

/// <summary>
/// A picture held as RGBA bytes, row 0 at the top. The backend uploads it when <see cref="Version"/>
/// changes; headless code only ever sees the pixels. PNG/JPEG/BMP decoding and PNG encoding are
/// managed code, so this works without a window.
/// </summary>
public sealed class Texture2D
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    private byte[]? _pixels;

    /// <summary>
    /// The RGBA bytes. A picture made by its size alone gets them, all zeros, when they are first asked for: one
    /// that a backend draws itself (<see cref="Generated"/>) and nothing paints never holds them.
    /// </summary>
    public byte[] Pixels => _pixels ?? CreatePixels();
    public string Name { get; set; } = "";
    public int Version { get; private set; }

    /// <summary>Whether the picture keeps its alpha channel when encoded (false for RGB24 grabs).</summary>
    public bool HasAlpha { get; }

    /// <summary>When set, what the picture shows for a backend that can draw it itself; the pixels may then be left unpainted.</summary>
    public GeneratedPicture? Generated { get; set; }

    public Texture2D(int width, int height, bool hasAlpha = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        HasAlpha = hasAlpha;
    }

    public Texture2D(int width, int height, byte[] rgba, bool hasAlpha = true)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"pixel buffer of {rgba.Length} bytes does not fit {width}x{height} RGBA");
        Width = width;
        Height = height;
        HasAlpha = hasAlpha;
        _pixels = rgba;
    }

    public Color32 GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = HasAlpha ? c.A : (byte)255;
    }

    public void Fill(Color32 c)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = HasAlpha ? c.A : (byte)255;
        }
    }

    /// <summary>Replaces the pixels (and size) in place, for streamed pictures such as a camera feed.</summary>
    public void Replace(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"pixel buffer of {rgba.Length} bytes does not fit {width}x{height} RGBA");
        Width = width; Height = height; _pixels = rgba; Version++;
    }

    // Threads painting bands of one picture may ask at once: all of them get the same buffer.
    private byte[] CreatePixels()
    {
        Interlocked.CompareExchange(ref _pixels, new byte[Width * Height * 4], null);
        return _pixels;
    }

    /// <summary>Marks pixel changes for upload (the engine's "apply").</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Decodes PNG, JPEG or BMP bytes; throws <see cref="InvalidDataException"/> for anything else and,
    /// before any pixel is decoded, for a picture whose header declares a width or height over
    /// <paramref name="maxSide"/>.
    /// </summary>
    public static Texture2D Decode(ReadOnlySpan<byte> bytes, string name = "", int maxSide = int.MaxValue)
    {
        var (width, height) = ReadSize(bytes, name);
        if (width > maxSide || height > maxSide)
        {
            throw new InvalidDataException($"picture '{name}' is {width} x {height}; at most {maxSide} on a side is accepted");
        }
        try
        {
            var img = ImageResult.FromMemory(bytes.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(img.Width, img.Height, img.Data) { Name = name };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"picture '{name}' could not be decoded: {e.Message}", e);
        }
    }

    /// <summary>The width and height a picture's header declares, read without decoding it.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> bytes, string name = "")
    {
        ImageInfo? info;
        try
        {
            unsafe
            {
                fixed (byte* p = bytes)
                {
                    using var stream = new UnmanagedMemoryStream(p, bytes.Length);
                    info = ImageInfo.FromStream(stream);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"picture '{name}' could not be decoded: {e.Message}", e);
        }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0)
        {
            throw new InvalidDataException($"picture '{name}' could not be decoded: not a PNG, JPEG or BMP picture");
        }
        return (i.Width, i.Height);
    }

    /// <summary>PNG bytes: 8-bit RGBA, or 8-bit RGB when the texture has no alpha.</summary>
    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        var writer = new ImageWriter();
        if (HasAlpha)
        {
            writer.WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        }
        else
        {
            var rgb = new byte[Width * Height * 3];
            for (int i = 0, j = 0; i < Pixels.Length; i += 4, j += 3)
            {
                rgb[j] = Pixels[i]; rgb[j + 1] = Pixels[i + 1]; rgb[j + 2] = Pixels[i + 2];
            }
            writer.WritePng(rgb, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        }
        return ms.ToArray();
    }
}
