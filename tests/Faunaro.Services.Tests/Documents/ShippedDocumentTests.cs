/*
 * Checks the two documents a fresh host serves, the ad configuration and the ad catalogue, member
 * by member and down to the pictures they link to. Both tests only read, so they share one host
 * through the class fixture.
 */
using System.Text.Json;

namespace Faunaro.Services.Tests.Documents;

public class ShippedDocumentTests(ServicesFixture services) : IClassFixture<ServicesFixture>
{
    private const string Package = "com.faunaro.app";

    private ServicesRun Run => services.Run;

    [Fact]
    public async Task The_ad_configuration_names_both_sources_everywhere_and_paces_within_a_minute()
    {
        using JsonDocument document = JsonDocument.Parse(await Run.Client.GetStringAsync("/adManager.txt"));
        JsonElement entry = document.RootElement.GetProperty(Package);

        // EnumerateObject keeps the document's order, so a missing, extra or moved member fails
        // here. The same holds for the catalogue's member list.
        Assert.Equal(["firmaBanner", "firmaGecis", "firmaOdullu", "reklamYuzdesi", "reklamSuresi"], entry.EnumerateObject().Select(m => m.Name));
        foreach (string list in new[] { "firmaBanner", "firmaGecis", "firmaOdullu" })
            Assert.Equal(["admob", "ost"], entry.GetProperty(list).EnumerateArray().Select(e => e.GetString()));
        Assert.InRange(entry.GetProperty("reklamYuzdesi").GetInt32(), 1, 15);
        Assert.InRange(entry.GetProperty("reklamSuresi").GetInt32(), 1, 60);
    }

    [Fact]
    public async Task The_catalogue_lists_three_banners_and_two_interstitials_served_by_this_host()
    {
        using JsonDocument document = JsonDocument.Parse(await Run.Client.GetStringAsync("/ostrelAd.txt"));
        JsonElement entry = document.RootElement.GetProperty(Package);

        Assert.Equal(
            ["bannerImg", "bannerUrl", "bannerRefreshSecond", "bannerRandom", "gecisImg", "gecisUrl", "gecisRefreshSayisi", "gecisRandom"],
            entry.EnumerateObject().Select(m => m.Name));
        // Only the JSON type is fixed: a number passes whatever its value, a quoted number or a
        // boolean does not.
        Assert.Equal(JsonValueKind.Number, entry.GetProperty("bannerRandom").ValueKind);
        Assert.Equal(JsonValueKind.Number, entry.GetProperty("gecisRandom").ValueKind);
        await CheckKind(entry, "banner", "RefreshSecond", count: 3, banner: true);
        await CheckKind(entry, "gecis", "RefreshSayisi", count: 2, banner: false);
    }

    /// <summary>
    /// Builds the member names from their parts, so "banner" and "RefreshSecond" read bannerImg,
    /// bannerUrl and bannerRefreshSecond. The three arrays describe the same ads by position, hence
    /// the equal lengths.
    /// </summary>
    private async Task CheckKind(JsonElement entry, string kind, string numbers, int count, bool banner)
    {
        string[] pictures = [.. entry.GetProperty(kind + "Img").EnumerateArray().Select(e => e.GetString()!)];
        string[] links = [.. entry.GetProperty(kind + "Url").EnumerateArray().Select(e => e.GetString()!)];
        int[] counts = [.. entry.GetProperty(kind + numbers).EnumerateArray().Select(e => e.GetInt32())];
        Assert.Equal(count, pictures.Length);
        Assert.Equal(count, links.Length);
        Assert.Equal(count, counts.Length);
        Assert.All(counts, n => Assert.True(n > 0));
        Assert.All(links, link => Assert.StartsWith("https://faunaro.example/", link));

        foreach (string picture in pictures)
        {
            // Starting with this host's own address shows that the placeholder was filled in, and
            // lets the picture be fetched from the same run.
            Assert.StartsWith(Run.Host.BaseUrl.ToString() + "img/", picture);
            using HttpResponseMessage response = await Run.Client.GetAsync(picture);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            (int width, int height) = Png.Size(await response.Content.ReadAsByteArrayAsync());
            // A banner must be at least four times as wide as it is high: 400x100 passes, 399x100
            // does not. An interstitial must be higher than it is wide, so a square one fails.
            Assert.True(banner ? width >= 4 * height : height > width, $"{picture} is {width}x{height}");
        }
    }
}
