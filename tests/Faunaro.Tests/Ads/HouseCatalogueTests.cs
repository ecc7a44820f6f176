/*
 * Tests how OstrelAdManager reads the house catalogue into lists of pictures, links and numbers
 * that share one index, and when it asks for the catalogue again. Start registers the answers,
 * then runs the app through its first frame only, by which time the start-up fetches have been
 * made. A fetch has two stages, the catalogue and then its pictures, so tests that need finished
 * pictures settle once more after the catalogue. Fetch counts therefore start from the start-up
 * requests unless a test calls Forget.
 */
using Faunaro.Engine.Settings;
using Faunaro.Engine.Web;
using Xunit;

namespace Faunaro.Tests.Ads;

public class HouseCatalogueTests
{
    /// <summary>The program up to its first frames with the catalogue answered by <paramref name="routes"/>; the menu is not needed here.</summary>
    private static TestApp Start(Action<TestApp> routes, Action<TestApp>? beforeFirstFrame = null)
    {
        var store = new MemorySettingsStore();
        // A stored country keeps the location lookup from running.
        store.SetString("ulke", "TR");
        var app = TestApp.Start(store, AdsKit.Settings(), start: false);
        routes(app);
        app.Runtime.Start(0);
        // At this point the scene's objects exist but no frame has run, so a test can replace a
        // part, such as the random source, before the start-up fetches use it.
        beforeFirstFrame?.Invoke(app);
        app.Step().Settle();
        return app;
    }

    /// <summary>
    /// Banners and interstitials are read from the same URL, so this counts the fetches of both
    /// kinds together.
    /// </summary>
    private static int Fetches(TestApp app) => app.RequestsTo(AdsKit.CatalogueUrl);

    [Fact]
    public void Without_an_entry_for_the_app_nothing_loads_and_both_kinds_are_fetched_again_every_ten_seconds()
    {
        // The answer is valid JSON but keyed to another package, so neither kind counts as loaded.
        using var app = Start(a => a.WebHandler.Respond("GET", AdsKit.CatalogueUrl, 200, "{\"com.other.app\":{\"bannerImg\":[\"x\"]}}"));
        var house = app.House();
        Assert.False(house.isBannerLoaded);
        Assert.False(house.isGecisLoaded);
        Assert.Empty(house.AdBannerTextures);
        Assert.Empty(house.AdGecisTextures);
        Assert.Equal(4, Fetches(app)); // two direct fetches and the load check's first pass
        app.StepSeconds(9.5f, 0.25f);
        Assert.Equal(4, Fetches(app));
        // This brings the wait to 10.25 seconds, just past the next pass of the load check, which
        // fetches both kinds: 4 + 2 = 6.
        app.StepSeconds(0.75f, 0.25f);
        Assert.Equal(6, Fetches(app));
    }

    [Fact]
    public void A_not_found_page_changes_nothing_and_the_load_check_tries_again()
    {
        // The body is HTML, so reading it as JSON fails. The manager logs that with the status,
        // keeps its lists as they were and stays on the ten-second retry.
        using var app = Start(a => a.WebHandler.Respond("GET", AdsKit.CatalogueUrl, 404, "<html><body>Not Found</body></html>"));
        Assert.False(app.House().isBannerLoaded);
        Assert.Empty(app.House().AdBannerTextures);
        Assert.True(app.Log.Contains("xxx OstrelAdManager banner catalogue is not JSON (HTTP 404)"));
        app.StepSeconds(10.25f, 0.25f);
        Assert.Equal(6, Fetches(app));
    }

    [Fact]
    public void An_entry_with_no_banners_counts_as_loaded_and_stops_the_load_check()
    {
        using var app = Start(a => AdsKit.HouseAds(a, [], [1]));
        var house = app.House();
        // The two checks differ: the flag says a usable catalogue entry was read, while
        // IsLoadedBanner says there is something to show. An empty list sets the first and not the
        // second.
        Assert.True(house.isBannerLoaded);
        Assert.Empty(house.AdBannerTextures);
        Assert.False(house.IsLoadedBanner());
        Assert.Single(house.AdGecisTextures);
        // Long enough for two more passes of the load check, so an unchanged count shows that it
        // has stopped.
        app.StepSeconds(25f, 0.25f);
        Assert.Equal(4, Fetches(app));
    }

    [Fact]
    public void Three_pictures_with_the_second_failing_leave_its_slot_empty_and_are_reported_one_by_one()
    {
        using var app = Start(a =>
        {
            AdsKit.HouseAds(a, [5, 6, 7], []);
            // Must come after HouseAds, which registers a good picture for this same URL.
            a.WebHandler.Respond("GET", AdsKit.Picture("banner", 1), 500, "broken");
        });
        app.Settle();
        app.Forget(); // start-up fetched the banner kind twice; count one fetch of its own
        var house = app.House();
        house.LoadBanner();
        app.Settle().Settle(); // the catalogue, then its pictures

        // The failed picture keeps its slot as null instead of being removed, so links and numbers
        // still match their pictures by index. The red values 100 and 102 prove it: HouseAds
        // paints picture i with 100 + i.
        Assert.Equal([true, false, true], house.AdBannerTextures.Select(t => t is not null));
        Assert.Equal(100, house.AdBannerTextures[0]!.GetPixel(0, 0).R);
        Assert.Equal(102, house.AdBannerTextures[2]!.GetPixel(0, 0).R);
        Assert.Equal(["https://promo.test/banner/0", "https://promo.test/banner/1", "https://promo.test/banner/2"], house.AdBannerUrls);
        Assert.Equal([5, 6, 7], house.bannerRefreshSecond);
        var events = app.SentEvents();
        Assert.Equal(1, events.Count(e => e == "Ostrel Banner Yuklenemedi"));
        Assert.Equal(2, events.Count(e => e == "Ostrel Banner Yuklendi"));
    }

    [Fact]
    public void Right_after_a_fetch_the_list_is_non_empty_though_no_picture_has_arrived()
    {
        // Holds back the picture answers until the test completes it, which makes the moment
        // between the two stages observable.
        var release = new TaskCompletionSource();
        using var app = Start(a =>
        {
            AdsKit.HouseAds(a, [5, 5], []);
            for (var i = 0; i < 2; i++)
            {
                // Made inside the loop so that each handler captures its own picture.
                var png = AdsKit.Png((byte)(100 + i));
                a.WebHandler.Respond("GET", AdsKit.Picture("banner", i), async (_, cancel) =>
                {
                    await release.Task.WaitAsync(cancel);
                    return InMemoryWebResponse.Binary(200, png);
                });
            }
        }, beforeFirstFrame: null);
        var house = app.House();
        // The list gets its full length as soon as the catalogue is read, with null in each slot
        // until the picture arrives. A true result here therefore does not mean that a picture can
        // be drawn yet.
        Assert.True(house.IsLoadedBanner());
        Assert.All(house.AdBannerTextures, Assert.Null);
        release.SetResult();
        app.Settle();
        Assert.All(house.AdBannerTextures, Assert.NotNull);
    }

    public static TheoryData<int, int[], int> RandomStart => new()
    {
        // bannerRandom, scripted draws, index after start-up
        { 1, [2], 2 },
        { 0, [2], 0 },
    };

    [Theory]
    [MemberData(nameof(RandomStart))]
    public void The_current_banner_is_drawn_once_per_fetch_only_in_random_order(int randomOrder, int[] draws, int index)
    {
        var random = new ScriptedRandom(draws);
        using var app = Start(a => AdsKit.HouseAds(a, [5, 5, 5], [], bannerRandom: randomOrder), a => a.House().random = random);
        // In list order the index stays at 0 and no draw is made, even though the script offers 2.
        Assert.Equal(index, app.House().aktifBannerIndex);
        Assert.Equal(randomOrder == 1 ? [3, 3] : [], random.Bounds); // two banner fetches at start-up, each draws once from 0..2
    }

    [Fact]
    public void Lists_of_different_lengths_are_kept_at_the_number_of_pictures()
    {
        // Written by hand because AdsKit.Catalogue makes one link per picture. Two pictures meet
        // one link and three numbers: the picture count wins, so the missing link is filled in,
        // the third number is dropped and the mismatch is logged.
        var catalogue = "{\"com.faunaro.app\":{\"bannerImg\":[\"" + AdsKit.Picture("banner", 0) + "\",\"" + AdsKit.Picture("banner", 1) +
                        "\"],\"bannerUrl\":[\"https://promo.test/only\"],\"bannerRefreshSecond\":[3,4,5]}}";
        using var app = Start(a =>
        {
            a.WebHandler.Respond("GET", AdsKit.CatalogueUrl, 200, catalogue);
            a.WebHandler.Respond("GET", AdsKit.Picture("banner", 0), 200, AdsKit.Png(1));
            a.WebHandler.Respond("GET", AdsKit.Picture("banner", 1), 200, AdsKit.Png(2));
        });
        var house = app.House();
        Assert.Equal(["https://promo.test/only", ""], house.AdBannerUrls);
        Assert.Equal([3, 4], house.bannerRefreshSecond);
        Assert.Equal(2, house.AdBannerTextures.Count);
        Assert.True(app.Log.Contains("catalogue lists differ in length"));
    }
}
