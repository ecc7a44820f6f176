namespace Faunaro.Engine.Desktop.Devices;

/// <summary>
/// Reads the uncompressed BMP pictures a webcam driver hands over (24-bit BGR or 32-bit BGRA, rows
/// bottom-up or top-down) into RGBA bytes with row 0 at the top, reusing the caller's buffer.
/// </summary>
public static class BitmapFrame
{
    /// <summary>False (and nothing written) when <paramref name="bmp"/> is not such a picture.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bmp, ref byte[] rgba, out int width, out int height)
    {
        width = height = 0;
        if (bmp.Length < 54 || bmp[0] != (byte)'B' || bmp[1] != (byte)'M') return false;
        var dataOffset = BitConverter.ToInt32(bmp[10..14]);
        var w = BitConverter.ToInt32(bmp[18..22]);
        var h = BitConverter.ToInt32(bmp[22..26]);
        var bits = BitConverter.ToInt16(bmp[28..30]);
        var compression = BitConverter.ToInt32(bmp[30..34]);
        var topDown = h < 0;
        if (topDown) h = -h;
        // BI_RGB, or BI_BITFIELDS for 32-bit pictures in the usual BGRA layout.
        if (w <= 0 || h <= 0 || bits is not (24 or 32) || compression is not (0 or 3)) return false;
        var bytesPerPixel = bits / 8;
        var stride = (w * bytesPerPixel + 3) & ~3;
        if (dataOffset < 0 || (long)dataOffset + (long)stride * h > bmp.Length) return false;
        var need = w * h * 4;
        if (rgba.Length != need) rgba = new byte[need];
        for (var y = 0; y < h; y++)
        {
            var row = bmp.Slice(dataOffset + (topDown ? y : h - 1 - y) * stride, w * bytesPerPixel);
            var o = y * w * 4;
            for (int x = 0, i = 0; x < w; x++, i += bytesPerPixel, o += 4)
            {
                rgba[o] = row[i + 2];
                rgba[o + 1] = row[i + 1];
                rgba[o + 2] = row[i];
                rgba[o + 3] = 255;
            }
        }
        width = w;
        height = h;
        return true;
    }
}
