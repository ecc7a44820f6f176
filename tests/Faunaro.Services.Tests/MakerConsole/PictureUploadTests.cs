/*
 * Tests the check that an uploaded picture must pass before it replaces one in the catalogue.
 * BadPictures assembles broken files chunk by chunk with PngFile, and the first test uploads each
 * through the console and compares the served picture before and after. The second test calls
 * PictureCheck.Problem directly, where null means no problem. The services are shared by the class
 * through its fixture, so a bad picture that got through would stay for the cases after it.
 */
using System.Net;
using System.Text;
using Faunaro.Services.Pictures;

namespace Faunaro.Services.Tests.MakerConsole;

/// <summary>An uploaded house-ad picture is kept only when it is a whole PNG the app can show.</summary>
public class PictureUploadTests(ServicesFixture services) : IClassFixture<ServicesFixture>
{
    /// <summary>
    /// Chunks are built separately so that a case can leave one out, spoil one or put something
    /// else in its place.
    /// </summary>
    private static byte[] Ihdr(int width, int height) => PngFile.Chunk("IHDR", PngFile.Header(width, height));
    private static byte[] Iend => PngFile.Chunk("IEND", []);

    public static TheoryData<string, byte[], string> BadPictures()
    {
        byte[] whole = PngFile.Make(64, 32);
        byte[] rows = PngFile.Rows(64, 32);
        // Pixel data of the right size whose row filters (the first byte of each row) are not 0 to 4.
        byte[] badFilters = [.. rows];
        // A row is one filter byte and 64 pixels of 4 bytes, 257 bytes in all, so the loop changes
        // offsets 0, 257, 514 and on to 31 x 257 = 7967. Length and compression stay right, and
        // only decoding the rows can find the fault.
        for (int y = 0; y < 32; y++)
            badFilters[y * (1 + 4 * 64)] = 0xEE;
        // A case holds a label, the file and a part of the expected reason. For 100 x 100 pixels
        // 100 x (1 + 400) = 40100 bytes are enough, far below the 64 MiB sent. The HTML after a
        // header stands where the next chunk's length belongs and reads as over a billion bytes,
        // hence "cut short". Colour type 5 is not defined by PNG.
        return new()
        {
            { "a GIF", Encoding.ASCII.GetBytes("GIF89a not a png at all, long enough to be read........"), "must be a PNG file" },
            { "the signature and the header only", PngFile.File(Ihdr(64, 32)), "cut short" },
            { "no pixel data at all", PngFile.File(Ihdr(64, 32), Iend), "no pixel data" },
            { "pixel data that is not deflated", PngFile.File(Ihdr(64, 32), PngFile.Chunk("IDAT", [.. Enumerable.Repeat((byte)0xA7, 4000)]), Iend), "cannot be unpacked" },
            { "garbage rows of the right size", PngFile.File(Ihdr(64, 32), PngFile.Chunk("IDAT", PngFile.Deflate(badFilters)), Iend), "cannot be decoded" },
            { "half the rows", PngFile.File(Ihdr(64, 32), PngFile.Chunk("IDAT", PngFile.Deflate(rows[..(rows.Length / 2)])), Iend), "cannot be decoded" },
            // About 65 KB that unpacks to 64 MiB, for a header of 100 x 100.
            { "a small file that unpacks to 64 MiB", PngFile.File(Ihdr(100, 100), PngFile.Chunk("IDAT", PngFile.Deflate(new byte[64 * 1024 * 1024])), Iend), "unpacks to more than its 100 x 100 pixels need" },
            { "a whole file cut in two", whole[..(whole.Length / 2)], "cut short" },
            { "HTML after a PNG header", [.. PngFile.Signature, .. Ihdr(64, 32), .. Encoding.ASCII.GetBytes("<html><script>alert(1)</script></html>")], "cut short" },
            { "HTML after a whole PNG", [.. whole, .. Encoding.ASCII.GetBytes("<html><script>alert(1)</script></html>")], "38 bytes after its end" },
            { "5000 x 100", PngFile.Make(5000, 100), "5000 x 100 pixels; at most 4096 a side" },
            { "100 x 5000", PngFile.Make(100, 5000), "100 x 5000 pixels; at most 4096 a side" },
            { "4097 x 1", PngFile.Make(4097, 1), "4097 x 1 pixels" },
            { "an unknown colour type", PngFile.File(PngFile.Chunk("IHDR", PngFile.Header(64, 32, colorType: 5)), PngFile.Chunk("IDAT", PngFile.Deflate(rows)), Iend), "no known pixel format" },
        };
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public async Task A_picture_that_is_not_one_whole_png_within_4096_a_side_is_refused_with_the_reason_and_not_served(string what, byte[] body, string reason)
    {
        // Read anew for each case, so the comparison does not depend on what the picture was at
        // the start.
        byte[] before = await services.Run.Client.GetByteArrayAsync("/img/banner-3.png");

        using HttpResponseMessage response = await services.Run.Console.PutAsync("/console/api/pictures/banner-3.png", new ByteArrayContent(body));

        // Assert.True is used for its message, which names the case; the byte array would say
        // little in a failure.
        Assert.True(response.StatusCode == HttpStatusCode.UnprocessableEntity, $"{what}: {response.StatusCode}");
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        Assert.Equal(before, await services.Run.Client.GetByteArrayAsync("/img/banner-3.png"));
    }

    [Theory]
    [InlineData(4096, 1)]
    [InlineData(1, 4096)]
    [InlineData(960, 150)]
    public void A_whole_png_up_to_4096_a_side_passes(int width, int height)
    {
        // 4096 itself is allowed on either side, while 4097 x 1 is refused above.
        Assert.Null(PictureCheck.Problem(PngFile.Make(width, height), 4096));
    }
}
