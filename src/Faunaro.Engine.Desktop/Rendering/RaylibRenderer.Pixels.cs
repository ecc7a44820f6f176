using Faunaro.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using Texture2D = Faunaro.Engine.Rendering.Texture2D;

namespace Faunaro.Engine.Desktop.Rendering;

// Reading pictures back: the screen and render targets as engine textures (row 0 at the top), and
// the screen as a PNG file.
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// The screen (null) or a render target as an engine texture, row 0 at the top. Between
    /// RenderFrame and Present this is the frame just drawn; at any other time the screen is drawn
    /// again as it stands and read. The texture is reused by the next read of the same source.
    /// </summary>
    public Texture2D ReadPixels(RenderTexture? target)
    {
        EnsureLoaded();
        if (target is not null) return ReadTarget(target);

        var runtime = _runtime;
        int width = runtime?.Screen.Width ?? GetScreenWidth(), height = runtime?.Screen.Height ?? GetScreenHeight();
        if (_screenGrab is null || _screenGrab.Width != width || _screenGrab.Height != height)
            _screenGrab = new Texture2D(width, height);
        EnsureScreenDrawn();
        var image = LoadCanvasImage();
        try
        {
            CopyImage(image, _screenGrab, flipRows: false);
        }
        finally
        {
            UnloadImage(image);
        }
        _screenGrab.Apply();
        return _screenGrab;
    }

    /// <summary>
    /// Writes the screen as a picture file (PNG for ".png"); any folder, made if missing. The same
    /// frame as <see cref="ReadPixels"/> would return.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        EnsureLoaded();
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        EnsureScreenDrawn();
        var image = LoadCanvasImage();
        try
        {
            if (!ExportImage(image, full)) throw new IOException($"the screenshot could not be written to '{full}' (raylib refused the file name or the folder)");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>The whole window, bars included, as a new engine texture (row 0 at the top); otherwise as <see cref="ReadPixels"/>.</summary>
    public Texture2D ReadWindowPixels()
    {
        EnsureLoaded();
        EnsureScreenDrawn();
        var image = LoadImageFromScreen();
        try
        {
            var into = new Texture2D(Math.Max(1, image.Width), Math.Max(1, image.Height));
            CopyImage(image, into, flipRows: false);
            into.Apply();
            return into;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>The screen's pixels inside the phone canvas (the runtime's screen), without the bars.</summary>
    private Rl.Image LoadCanvasImage()
    {
        var image = LoadImageFromScreen();
        var c = Canvas;
        if (c.X != 0 || c.Y != 0 || c.Width != image.Width || c.Height != image.Height)
            ImageCrop(&image, new Rl.Rectangle(c.X, c.Y, c.Width, c.Height));
        return image;
    }

    private void EnsureScreenDrawn()
    {
        if (_frameOpen || _runtime is null) return;
        // After Present the back buffer is undefined: draw the screen again, without showing it.
        Rlgl.LoadIdentity();
        DrawScreen(_runtime);
        Rlgl.DrawRenderBatchActive();
    }

    private Texture2D ReadTarget(RenderTexture target)
    {
        var gpu = Target(target);
        if (gpu.ReadBack is null) gpu.ReadBack = new Texture2D(target.Width, target.Height);
        var image = LoadImageFromTexture(gpu.Native.Texture);
        try
        {
            // GL keeps a framebuffer's rows bottom-up.
            CopyImage(image, gpu.ReadBack, flipRows: true);
        }
        finally
        {
            UnloadImage(image);
        }
        gpu.ReadBack.Apply();
        return gpu.ReadBack;
    }

    private static void CopyImage(Rl.Image image, Texture2D into, bool flipRows)
    {
        var pixels = into.Pixels;
        Array.Clear(pixels);
        if (image.Data is null || image.Format != Rl.PixelFormat.UncompressedR8G8B8A8) return;
        var rows = Math.Min(image.Height, into.Height);
        var rowBytes = Math.Min(image.Width, into.Width) * 4;
        var source = (byte*)image.Data;
        for (var y = 0; y < rows; y++)
        {
            var from = flipRows ? image.Height - 1 - y : y;
            new ReadOnlySpan<byte>(source + (long)from * image.Width * 4, rowBytes).CopyTo(pixels.AsSpan(y * into.Width * 4, rowBytes));
        }
    }
}
