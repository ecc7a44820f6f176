/*
 * Tests how edited app documents and catalogue pictures are checked, stored and served. The first
 * tests call DocumentCheck.Check directly, which returns error texts and none for a good document.
 * The others start a ServicesRun, upload through its Console client and read the outcome back
 * through Client, the console or the data folder. Both of these send refused content before good
 * content, so they can first show that a refusal leaves the shipped content in place.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using System.Text.Json;
using Faunaro.Services.MakerConsole;
using Faunaro.Services.Documents;

namespace Faunaro.Services.Tests.MakerConsole;

public class DocumentEditTests
{
    private const string Catalog = DocumentCheck.CatalogName;
    private const string AdConfig = DocumentCheck.AdConfigName;

    /// <summary>
    /// The {{BASE_URL}} marks belong to the stored text and are filled in when the document is
    /// served, so the stored and served texts differ. The "3" in gecisRefreshSayisi is a string on
    /// purpose: a whole number may be written either way.
    /// </summary>
    private const string GoodCatalog = """
        { "com.faunaro.app": { "bannerImg": ["{{BASE_URL}}/img/banner-1.png"], "bannerUrl": ["https://faunaro.example/a"], "bannerRefreshSecond": [12], "bannerRandom": 0,
          "gecisImg": ["{{BASE_URL}}/img/interstitial-1.png"], "gecisUrl": ["https://faunaro.example/b"], "gecisRefreshSayisi": ["3"], "gecisRandom": 1 } }
        """;
    /// <summary>
    /// An empty list, as in firmaOdullu, is allowed, while a missing list is an error (see
    /// BadDocuments). reklamSuresi is given as a string here and as a number in the bad rows.
    /// </summary>
    private const string GoodAdConfig = """{ "com.faunaro.app": { "firmaBanner": ["ost"], "firmaGecis": ["admob", "ost"], "firmaOdullu": [], "reklamYuzdesi": 3, "reklamSuresi": "30" } }""";

    /// <summary>
    /// A row holds the document's name, its text and a part of the expected error. The 65 nested
    /// arrays go one past System.Text.Json's default depth of 64. In "(2, 1, 2)" the numbers are
    /// the lengths of bannerImg, bannerUrl and bannerRefreshSecond, in that order. A reklamYuzdesi
    /// of 16 is one above its upper bound.
    /// </summary>
    public static TheoryData<string, string, string> BadDocuments() => new()
    {
        { Catalog, """{ "com.faunaro.app": { "bannerImg": [] }, }""", "not JSON the app can read" },
        { Catalog, "// a comment\n{ \"com.faunaro.app\": { \"bannerImg\": [] } }", "not JSON the app can read" },
        { Catalog, new string('[', 65) + new string(']', 65), "not JSON the app can read" },
        { Catalog, """["com.faunaro.app"]""", "must be a JSON object" },
        { Catalog, """{ "com.other.app": { "bannerImg": [] } }""", "no entry for com.faunaro.app" },
        { Catalog, """{ "com.faunaro.app": {} }""", "\"com.faunaro.app\" must be an object with members" },
        { Catalog, """{ "com.faunaro.app": { "bannerImg": ["http://x/1.png", "http://x/2.png"], "bannerUrl": ["https://a"], "bannerRefreshSecond": [1, 2] } }""", "must have the same length (2, 1, 2)" },
        { Catalog, """{ "com.faunaro.app": { "bannerImg": ["file:///etc/passwd"], "bannerUrl": ["x"], "bannerRefreshSecond": [1] } }""", "bannerImg[0] must be an http or https address" },
        { Catalog, """{ "com.faunaro.app": { "gecisImg": ["http://x/1.png"], "gecisUrl": ["x"], "gecisRefreshSayisi": [1.5] } }""", "gecisRefreshSayisi[0] must be a whole number" },
        { Catalog, """{ "com.faunaro.app": { "bannerImg": "http://x/1.png" } }""", "bannerImg must be a list" },
        { Catalog, """{ "com.faunaro.app": { "bannerRandom": 2, "bannerImg": [] } }""", "bannerRandom must be 0 (in order) or 1" },
        { AdConfig, """{ "com.faunaro.app": { "firmaBanner": ["admob", "facebook"], "firmaGecis": [], "firmaOdullu": [], "reklamYuzdesi": 2, "reklamSuresi": 20 } }""", "firmaBanner[1] must be \"admob\" or \"ost\"" },
        { AdConfig, """{ "com.faunaro.app": { "firmaGecis": [], "firmaOdullu": [], "reklamYuzdesi": 2, "reklamSuresi": 20 } }""", "firmaBanner is missing" },
        { AdConfig, """{ "com.faunaro.app": { "firmaBanner": [], "firmaGecis": [], "firmaOdullu": [], "reklamYuzdesi": 16, "reklamSuresi": 20 } }""", "reklamYuzdesi must be a whole number from 1 to 15" },
        { AdConfig, """{ "com.faunaro.app": { "firmaBanner": [], "firmaGecis": [], "firmaOdullu": [], "reklamYuzdesi": 2, "reklamSuresi": 2.5 } }""", "reklamSuresi must be a whole number" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_document_the_app_would_reject_or_misread_is_refused_with_the_reason(string name, string text, string reason)
    {
        // One error containing the reason is enough, so a document may report further errors
        // without failing the test.
        Assert.Contains(DocumentCheck.Check(name, text), e => e.Contains(reason, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Catalog, GoodCatalog)]
    [InlineData(AdConfig, GoodAdConfig)]
    public void The_shipped_documents_and_good_edits_pass(string name, string text)
    {
        Assert.Empty(DocumentCheck.Check(name, text));
        // The built-in default of the same name must pass too, or a fresh install would hold a
        // document that its own console refuses.
        Assert.Empty(DocumentCheck.Check(name, name == Catalog ? DefaultDocuments.HouseAdCatalog() : DefaultDocuments.AdConfiguration()));
    }

    [Fact]
    public async Task A_saved_catalogue_is_served_at_once_the_previous_is_kept_and_a_bad_one_changes_nothing()
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        // Read before any edit, this text is the reference both for "nothing changed" and for the
        // kept previous version.
        string shipped = await File.ReadAllTextAsync(Path.Combine(run.DataDirectory, Catalog));

        using HttpResponseMessage bad = await run.Console.PutAsync($"/console/api/documents/{Catalog}", new StringContent("""{ "com.faunaro.app": { "bannerImg": [1] } }"""));
        // The list holds a number where an address belongs. The text is valid JSON, so the refusal
        // comes from the content check and names the element at fault.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, bad.StatusCode);
        using (JsonDocument answer = JsonDocument.Parse(await bad.Content.ReadAsStringAsync()))
            Assert.Contains(answer.RootElement.GetProperty("errors").EnumerateArray(), e => e.GetString()!.Contains("bannerImg[0]", StringComparison.Ordinal));
        // Compares the file on disk, which shows that the refused text was not written at all.
        Assert.Equal(shipped, await File.ReadAllTextAsync(Path.Combine(run.DataDirectory, Catalog)));

        using HttpResponseMessage good = await run.Console.PutAsync($"/console/api/documents/{Catalog}", new StringContent(GoodCatalog));
        Assert.Equal(HttpStatusCode.OK, good.StatusCode);
        // The app gets the new text without a restart, with the placeholder replaced by the host's
        // address. The trailing slash is trimmed because the catalogue writes its own slash after
        // the placeholder.
        Assert.Equal(GoodCatalog.Replace("{{BASE_URL}}", run.Host.BaseUrl.ToString().TrimEnd('/'), StringComparison.Ordinal), await run.Client.GetStringAsync("/ostrelAd.txt"));
        // The version that was replaced stays beside the document under the added suffix
        // .previous.
        Assert.Equal(shipped, await File.ReadAllTextAsync(Path.Combine(run.DataDirectory, Catalog + ".previous")));
        using JsonDocument read = JsonDocument.Parse(await run.Console.GetStringAsync($"/console/api/documents/{Catalog}"));
        // The console hands back the text as it was typed, placeholder included. If it returned
        // the served form, saving it again would fix the current address in the document.
        Assert.Equal(GoodCatalog, read.RootElement.GetProperty("text").GetString());
        Assert.Equal(shipped, read.RootElement.GetProperty("previous").GetString());
        // A leftover .tmp file would mean that a save did not finish or did not clean up.
        Assert.Empty(Directory.GetFiles(run.DataDirectory, "*.tmp"));

        // The slash is sent as %2F so that the client does not resolve the two dots itself and the
        // name reaches the server as one path segment.
        Assert.Equal(HttpStatusCode.NotFound, (await run.Console.PutAsync("/console/api/documents/..%2Fsettings.json", new StringContent("{}"))).StatusCode);
    }

    /// <summary>
    /// Builds just the start of a PNG, padded with zeros to totalBytes, which must be at least 24
    /// to hold both sizes. It is enough for tests of size and name, but it is not a whole picture.
    /// </summary>
    private static byte[] PngHeader(uint width, uint height, int totalBytes = 64)
    {
        byte[] png = new byte[totalBytes];
        // Eight signature bytes, the header chunk's length of 13 and its type IHDR take 16 bytes,
        // so the width starts at offset 16 and the height at 20. PNG stores both big-endian.
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(png, 0);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    [Fact]
    public async Task An_uploaded_picture_replaces_a_catalogue_picture_within_the_size_limits()
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        // Kept to prove after the loop that none of the refused uploads replaced the picture.
        byte[] shipped = await run.Client.GetByteArrayAsync("/img/banner-2.png");

        (byte[] Body, string Name, HttpStatusCode Status, string Reason)[] cases =
        [
            (Encoding.ASCII.GetBytes("GIF89a not a png at all, long enough to be read........"), "banner-2.png", HttpStatusCode.UnprocessableEntity, "must be a PNG"),
            (PngHeader(16384, 16384), "banner-2.png", HttpStatusCode.UnprocessableEntity, "16384 x 16384 pixels"),
            (PngHeader(100, 100, 4 * 1024 * 1024 + 1), "banner-2.png", HttpStatusCode.RequestEntityTooLarge, "Larger than 4194304 bytes"),
            (PngHeader(100, 100), "../stats.db", HttpStatusCode.NotFound, ""),
            (PngHeader(100, 100), "other.png", HttpStatusCode.NotFound, "not one of the catalogue's pictures"),
        ];
        // The third case is 4 x 1024 x 1024 + 1 = 4194305 bytes, one over the limit, with a
        // harmless 100 x 100 header, so size in bytes alone decides. EscapeDataString keeps
        // "../stats.db" in one path segment.
        foreach ((byte[] body, string name, HttpStatusCode status, string reason) in cases)
        {
            using HttpResponseMessage response = await run.Console.PutAsync($"/console/api/pictures/{Uri.EscapeDataString(name)}", new ByteArrayContent(body));
            Assert.True(status == response.StatusCode, $"{name}, {body.Length} bytes: {response.StatusCode}");
            // An empty reason matches any answer, so for "../stats.db" the status is what counts.
            Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        }
        Assert.Equal(shipped, await run.Client.GetByteArrayAsync("/img/banner-2.png"));

        // A complete PNG this time, since the header-only bytes above would not do for an accepted
        // upload.
        byte[] good = PngFile.Make(640, 100);
        using HttpResponseMessage ok = await run.Console.PutAsync("/console/api/pictures/banner-2.png", new ByteArrayContent(good));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(good, await run.Client.GetByteArrayAsync("/img/banner-2.png"));
    }
}
