/*
 * Tests the promotional pictures from the font file, through the painter, to the images served
 * over HTTP. The font and painter tests work in memory, while the async ones start a host on a
 * data directory of its own and compare what it serves, writes and logs. Tests that need a font
 * begin with the shipped one, found by walking up from the test binaries to the repository root.
 */
using System.Reflection;
using Faunaro.Engine.Rendering;
using Faunaro.Services.Pictures;
using Microsoft.Extensions.Logging;

namespace Faunaro.Services.Tests.Pictures;

public class PromoPictureTests
{
    /// <summary>
    /// The root is searched for while this field is initialised, so if it is missing, the tests
    /// that use the font fail with a TypeInitializationException around the real message.
    /// </summary>
    private static readonly string ShippedFont = Path.Combine(RepositoryRoot(), "src", "Faunaro.Engine.Desktop", "fonts", "DejaVuSans-Bold.ttf");

    private static string RepositoryRoot()
    {
        string? folder = AppContext.BaseDirectory;
        // GetDirectoryName returns null above the top folder, which ends the loop. When the base
        // directory ends in a separator, the first step only strips that.
        while (folder is not null && !File.Exists(Path.Combine(folder, "Faunaro.slnx")))
            folder = Path.GetDirectoryName(folder);
        return folder ?? throw new InvalidOperationException("The repository root was not found above the test folder.");
    }

    [Fact]
    public void The_services_load_no_native_window_library()
    {
        // This lists the direct references recorded in the services assembly; references of those
        // assemblies are not followed.
        AssemblyName[] references = typeof(ServicesHost).Assembly.GetReferencedAssemblies();

        Assert.DoesNotContain(references, r => r.Name!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_shipped_font_reads_as_2048_units_to_the_em_with_a_glyph_for_every_Turkish_letter()
    {
        var font = new TrueTypeFont(File.ReadAllBytes(ShippedFont));

        Assert.Equal(2048, font.UnitsPerEm);
        foreach (char letter in "ÇçÖöÜüĞğİıŞş")
        {
            int glyph = font.GlyphIndex(letter);
            // Glyph 0 is what TrueType uses for a missing character, so a letter that maps to it
            // has no drawing of its own.
            Assert.NotEqual(0, glyph);
            Assert.NotEmpty(font.Contours(glyph));
        }
        // A space has no outline, and must give an empty list rather than an error.
        Assert.Empty(font.Contours(font.GlyphIndex(' ')));
    }

    [Fact]
    public void The_button_text_is_painted_in_the_accent_colour_on_white()
    {
        // The banner's EndColor serves as the accent. It is packed as red, green, blue from the
        // high byte down, so 0x336699 would unpack to 0x33, 0x66 and 0x99.
        PromoPicture banner = PromoCatalog.Banners[0];
        var painter = new PromoPainter(new TrueTypeFont(File.ReadAllBytes(ShippedFont)));

        Texture2D picture = Texture2D.Decode(painter.PaintPng(banner));

        // The button is the white box 180..30 px from the right edge, 38..112 px from the top.
        Color32 accent = new((byte)(banner.EndColor >> 16), (byte)(banner.EndColor >> 8), (byte)banner.EndColor);
        int white = 0, text = 0;
        // The scan stays 2 px inside the box at top and bottom and 5 px at the sides, to keep
        // clear of its edges. That leaves 140 x 70 = 9800 pixels, of which more than 4900 must be
        // pure white.
        for (int y = 40; y < 110; y++)
        {
            for (int x = banner.Width - 175; x < banner.Width - 35; x++)
            {
                // Smoothed letter edges blend the accent with white and count as neither, so only
                // near-solid letter pixels add to the text total.
                Color32 c = picture.GetPixel(x, y);
                if (c is { R: 255, G: 255, B: 255 })
                    white++;
                else if (Math.Abs(c.R - accent.R) + Math.Abs(c.G - accent.G) + Math.Abs(c.B - accent.B) < 12)
                    text++;
            }
        }
        Assert.True(white > 140 * 70 / 2, $"{white} white pixels");
        Assert.True(text > 300, $"{text} pixels of the accent colour");
    }

    [Fact]
    public async Task A_font_that_cannot_be_read_gives_pictures_without_text_and_one_line()
    {
        string fontFolder = Path.Combine(Path.GetTempPath(), "faunaro-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(fontFolder);
        string brokenFont = Path.Combine(fontFolder, "cut.ttf");
        // The first 600 bytes keep the start of a real font but cut off the data behind it.
        File.WriteAllBytes(brokenFont, File.ReadAllBytes(ShippedFont)[..600]);
        var log = new LogCapture();
        string folder = ServicesRun.NewDataDirectory();
        Directory.CreateDirectory(folder);
        try
        {
            // The inner block disposes the host before the log is examined and the folder is
            // deleted.
            await using (ServicesHost host = await ServicesHost.StartAsync(WithFont(ServicesRun.Options(folder, log: log), brokenFont)))
            {
                using var client = new HttpClient { BaseAddress = host.BaseUrl };
                // All pictures are requested, so the single log entry expected below shows that
                // the warning comes once and not once per picture.
                foreach (PromoPicture picture in PromoCatalog.All)
                {
                    Texture2D painted = Texture2D.Decode(await client.GetByteArrayAsync("/img/" + picture.FileName));
                    Assert.Equal((picture.Width, picture.Height), (painted.Width, painted.Height));
                }
            }
            LogCapture.Entry line = Assert.Single(log.Entries, e => e.Message.Contains("cut.ttf", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Null(line.Exception);
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the host has
            // stopped, which would make the delete fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
            Directory.Delete(fontFolder, recursive: true);
        }
    }

    [Fact]
    public async Task A_first_start_paints_no_picture_until_one_is_asked_for_and_keeps_what_it_painted()
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        string pictures = Path.Combine(run.DataDirectory, "img");
        // Either no folder or a folder without pictures is fine. The existence test comes first
        // because enumerating a missing folder throws.
        Assert.False(Directory.Exists(pictures) && Directory.EnumerateFiles(pictures, "*.png").Any(), "pictures painted at the start");

        byte[] served = await run.Client.GetByteArrayAsync("/img/interstitial-2.png");

        Assert.Equal((720, 1280), Png.Size(served));
        Assert.Equal(served, File.ReadAllBytes(Path.Combine(pictures, "interstitial-2.png")));
        // One request must paint one picture, not the whole catalogue.
        Assert.Equal(["interstitial-2.png"], Directory.EnumerateFiles(pictures, "*.png").Select(Path.GetFileName));
        Assert.Equal(served, await run.Client.GetByteArrayAsync("/img/interstitial-2.png"));
    }

    /// <summary>
    /// Copies the listed options and swaps in the font. Properties not listed, such as Port and
    /// MaxBodyBytes, keep their defaults, so an option that a test sets must be added here to carry
    /// over.
    /// </summary>
    private static ServicesOptions WithFont(ServicesOptions options, string font) => new()
    {
        DataDirectory = options.DataDirectory,
        CipherKey = options.CipherKey,
        HomeLocation = options.HomeLocation,
        Clock = options.Clock,
        ConfigureLogging = options.ConfigureLogging,
        FontPath = font,
    };
}
