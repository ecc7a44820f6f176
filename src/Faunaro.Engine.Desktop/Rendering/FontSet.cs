using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>
/// The interface font in two weights. Looked for beside the program (fonts/), then in the system's
/// DejaVu folder, then raylib's built-in pixel font. The glyph set is explicit: ASCII, Latin-1,
/// Latin Extended-A (Turkish ğ ı İ ş and their capitals live there) and common punctuation; a
/// character outside it is drawn as '?'.
/// </summary>
internal sealed class FontSet
{
    public const int BaseSize = 64;
    private const string SystemFolder = "/usr/share/fonts/truetype/dejavu";

    public Rl.Font Regular;
    public Rl.Font Bold;
    public string RegularSource = "";
    public string BoldSource = "";
    private bool _regularOwned, _boldOwned;

    internal static readonly int[] CodePoints = BuildCodePoints();

    /// <summary>Whether that weight fell back to raylib's pixel font (it needs its own letter gap).</summary>
    public bool IsBuiltIn(bool bold) => bold ? !_boldOwned && !_regularOwned : !_regularOwned;

    /// <summary>The two weights' atlases, read and built on worker threads; <see cref="Load"/> uploads them.</summary>
    public static Task<Preparation[]> PrepareAsync() =>
        Task.WhenAll(Task.Run(() => Prepare("DejaVuSans.ttf")), Task.Run(() => Prepare("DejaVuSans-Bold.ttf")));

    /// <summary>One weight found and built, or nothing found (its source is then empty).</summary>
    public sealed record Preparation(FontAtlas.Prepared? Atlas, string Source);

    /// <summary>Uploads the prepared weights (on the GL thread); without a preparation they are prepared here first.</summary>
    public static FontSet Load(Task<Preparation[]>? preparing = null)
    {
        var prepared = (preparing ?? PrepareAsync()).GetAwaiter().GetResult();
        var set = new FontSet();
        (set.Regular, set.RegularSource, set._regularOwned) = Upload(prepared[0]);
        (set.Bold, set.BoldSource, set._boldOwned) = Upload(prepared[1]);
        if (!set._boldOwned && set._regularOwned)
        {
            set.Bold = set.Regular;
            set.BoldSource = set.RegularSource;
        }
        return set;
    }

    /// <summary>Frees preparations that will never be uploaded (the window closed before its first frame).</summary>
    public static void Discard(Task<Preparation[]> preparing)
    {
        foreach (var p in preparing.GetAwaiter().GetResult()) p.Atlas?.Discard();
    }

    private static Preparation Prepare(string file)
    {
        string[] places = [Path.Combine(AppContext.BaseDirectory, "fonts", file), Path.Combine(SystemFolder, file)];
        foreach (var path in places)
        {
            if (!File.Exists(path)) continue;
            // Text is drawn at many sizes from one atlas: mipmaps keep small sizes from shimmering. The atlas
            // comes with its levels made on the CPU, sized to its glyphs (FontAtlas).
            try
            {
                if (FontAtlas.Prepare(path, BaseSize, CodePoints) is { } atlas) return new Preparation(atlas, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable: the next place, else raylib's own font.
            }
        }
        return new Preparation(null, "");
    }

    private static (Rl.Font Font, string Source, bool Owned) Upload(Preparation prepared)
    {
        if (prepared.Atlas is { } atlas)
        {
            var font = FontAtlas.Upload(atlas);
            if (IsFontValid(font) && font.BaseSize > 0)
            {
                SetTextureFilter(font.Texture, Rl.TextureFilter.Trilinear);
                return (font, prepared.Source, true);
            }
            UnloadFont(font);
        }
        return (GetFontDefault(), "raylib built-in", false);
    }

    private static int[] BuildCodePoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (var c = 0x100; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20BA]);
        // Arrows, angle quotes and the few symbols buttons use (back, keys, play/pause, stars, ticks).
        list.AddRange([0x2039, 0x203A, 0x2190, 0x2191, 0x2192, 0x2193, 0x2194, 0x2195, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25A0, 0x2605, 0x2606,
            0x2713, 0x2715, 0x266A, 0x266B]);
        return list.ToArray();
    }

    public void Unload()
    {
        if (_boldOwned) UnloadFont(Bold);
        if (_regularOwned) UnloadFont(Regular);
        _boldOwned = _regularOwned = false;
    }
}
