using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Texture2D = Faunaro.Engine.Rendering.Texture2D;

namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>
/// One engine texture on the GPU. Same size and version: nothing to do; new pixels of the same size:
/// updated in place; a new size: made again. Pictures without alpha go up as RGB, so a texture whose
/// pixel bytes were never written still shows opaque.
/// </summary>
internal sealed unsafe class GpuTexture : CachedResource<Texture2D>
{
    public Rl.Texture2D Native;
    public bool Loaded;
    private int _version = int.MinValue;
    private int _width, _height;
    private bool _rgb;

    /// <summary>Brings the GPU copy up to date; true when pixels were uploaded.</summary>
    public bool Sync(Texture2D texture, ref byte[] scratch)
    {
        if (Loaded && _version == texture.Version && _width == texture.Width && _height == texture.Height) return false;
        var rgb = !texture.HasAlpha;
        var pixels = texture.Pixels;
        var bytes = texture.Width * texture.Height * (rgb ? 3 : 4);
        if (rgb)
        {
            if (scratch.Length < bytes) scratch = new byte[bytes];
            for (int i = 0, j = 0; j < bytes; i += 4, j += 3)
            {
                scratch[j] = pixels[i]; scratch[j + 1] = pixels[i + 1]; scratch[j + 2] = pixels[i + 2];
            }
        }
        fixed (byte* data = rgb ? scratch : pixels)
        {
            if (Loaded && _width == texture.Width && _height == texture.Height && _rgb == rgb)
            {
                UpdateTexture(Native, data);
            }
            else
            {
                Unload();
                var image = new Rl.Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = rgb ? Rl.PixelFormat.UncompressedR8G8B8 : Rl.PixelFormat.UncompressedR8G8B8A8,
                };
                Native = LoadTextureFromImage(image);
                SetTextureFilter(Native, Rl.TextureFilter.Bilinear);
                // Repeat would bleed the opposite edge into the border texels of a scaled picture.
                SetTextureWrap(Native, Rl.TextureWrap.Clamp);
                Loaded = true;
            }
        }
        _version = texture.Version;
        _width = texture.Width;
        _height = texture.Height;
        _rgb = rgb;
        return true;
    }

    public override void Unload()
    {
        if (!Loaded) return;
        UnloadTexture(Native);
        Native = default;
        Loaded = false;
    }
}
