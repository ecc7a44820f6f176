/*
 * Tests how OstrelAdManager rotates, shows, hides and reports its house banners, and what a tap
 * does, with the game clock stepped by hand. Menu loads the pictures before a test begins;
 * ShowBanner then starts a ticker that runs once per second of game time and moves
 * aktifBannerIndex on. A banner with value n stays for n + 1 ticks. Watch steps the app and turns
 * index changes into a dated list, which the timing tests compare with the moment of the showing.
 */
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Tests.Ads;

public class HouseBannerTests
{
    private const float Dt = 0.25f; // an exact binary step: one-second waits end on exact frames

    /// <summary>
    /// The length of refresh sets how many banners there are, and bannerRandom 1 switches from list
    /// order to random draws. One interstitial picture is loaded as well, so a test can open one
    /// over the banner.
    /// </summary>
    private static TestApp Menu(int[] refresh, int bannerRandom = 0) => AdsKit.StartInMenu(a => AdsKit.HouseAds(a, refresh, [1], bannerRandom));

    /// <summary>Steps <paramref name="seconds"/> and records the game time of every change of the current banner.</summary>
    private static List<(double Time, int Index)> Watch(TestApp app, float seconds)
    {
        var house = app.House();
        var changes = new List<(double, int)>();
        var last = house.aktifBannerIndex;
        var frames = (int)(seconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            app.Step(1, Dt);
            // Only a changed index is recorded, so a random draw that repeats the current banner
            // would go unseen here; the random-order test samples the index itself for that
            // reason.
            if (house.aktifBannerIndex == last) continue;
            last = house.aktifBannerIndex;
            changes.Add((app.Runtime.Time.Now, last));
        }
        return changes;
    }

    [Fact]
    public void In_list_order_rotation_visits_every_banner_and_puts_its_picture_up()
    {
        using var app = Menu([1, 1, 1]);
        var house = app.House();
        house.ShowBanner();
        var start = app.Runtime.Time.Now;
        // The next change would fall at 7 seconds, so this window holds exactly three.
        var changes = Watch(app, 6.5f);
        Assert.Equal([1, 2, 0], changes.Select(c => c.Index));
        // A value of 1 keeps a banner for two ticks; the first tick came with the showing.
        Assert.Equal([1.0, 3.0, 5.0], changes.Select(c => Math.Round(c.Time - start, 2)));
        var picture = app.AppM().bannerAdsImgObj!.GetComponent<RawImage>()!;
        Assert.Same(house.AdBannerTextures[0], picture.Texture);
    }

    [Fact]
    public void Two_shows_in_a_row_leave_one_ticker_so_five_seconds_means_every_six_ticks()
    {
        using var app = Menu([5, 5]);
        var house = app.House();
        house.ShowBanner();
        house.ShowBanner();
        var start = app.Runtime.Time.Now;
        var changes = Watch(app, 18.5f);
        // Six one-second ticks separate the changes, as a value of 5 asks for. A second ticker
        // left running would use up the ticks sooner and shorten these gaps.
        Assert.Equal([6.0, 12.0, 18.0], changes.Select(c => Math.Round(c.Time - start, 2)));
    }

    [Fact]
    public void Random_order_draws_from_every_banner_and_may_repeat_one()
    {
        using var app = Menu([0, 0, 0], bannerRandom: 1);
        var house = app.House();
        var random = new ScriptedRandom(2, 2, 0);
        // Swapped in after start-up, because in random order the start-up fetches draw too and
        // would otherwise use up the script. Each recorded bound of 3 is the number of banners.
        house.random = random;
        house.ShowBanner(); // a value of 0 rotates on every tick, the first one coming at once
        var seen = new List<int> { house.aktifBannerIndex };
        for (var i = 0; i < 2; i++)
        {
            app.StepSeconds(1f, Dt);
            seen.Add(house.aktifBannerIndex);
        }
        Assert.Equal([2, 2, 0], seen);
        Assert.Equal([3, 3, 3], random.Bounds);
    }

    [Fact]
    public void Hiding_does_not_stop_the_rotation_and_an_open_interstitial_holds_it()
    {
        using var app = Menu([0, 0, 0]);
        var house = app.House();
        house.ShowBanner();
        house.HideBanner();
        Assert.False(house.BannerPicture()!.ActiveSelf);
        var before = house.aktifBannerIndex;
        app.StepSeconds(1f, Dt);
        Assert.NotEqual(before, house.aktifBannerIndex); // still rotating while hidden

        house.ShowInterstitial(); // pauses the game clock
        var held = house.aktifBannerIndex;
        // A value of 0 would rotate on each tick, but the paused clock lets no tick come, however
        // many frames are stepped.
        app.StepSeconds(3f, Dt);
        Assert.Equal(held, house.aktifBannerIndex);
        house.CloseInterstitial();
        app.StepSeconds(1f, Dt);
        Assert.NotEqual(held, house.aktifBannerIndex);
    }

    [Fact]
    public void A_refetch_listing_fewer_banners_than_the_current_index_starts_again_at_the_first()
    {
        using var app = Menu([5, 5, 5]);
        var house = app.House();
        // Two moves from index 0 reach the last of three banners without showing any. Index 2 then
        // lies outside the two-banner list fetched next, whose valid range is 0 to 1.
        house.SonrakiBannereGec();
        house.SonrakiBannereGec();
        Assert.Equal(2, house.aktifBannerIndex);

        AdsKit.HouseAds(app, [1, 1], [1]); // the catalogue now lists two banners
        house.LoadBanner();
        app.Settle().Settle();              // the catalogue, then its pictures
        Assert.Equal(2, house.AdBannerTextures.Count);
        Assert.Equal(0, house.aktifBannerIndex);

        house.ShowBanner();
        Assert.Same(house.AdBannerTextures[0], house.BannerPicture()!.GetComponent<RawImage>()!.Texture);
        // The comparison above would also pass if both sides were null, so this makes sure a real
        // picture is up.
        Assert.NotNull(house.AdBannerTextures[0]);
        // The first change comes at 1 second and the next would come at 3, so just one falls
        // inside the window.
        var changes = Watch(app, 2.5f);     // a value of 1: two ticks, the first at the showing
        Assert.Equal([1], changes.Select(c => c.Index));
    }

    [Fact]
    public void Showing_with_no_pictures_listed_reports_it_and_fetches_the_banners()
    {
        // The default catalogue answer has no entry for the app, so the picture list is empty. The
        // request must then be reported as failed, fetch the catalogue once and leave the ticker
        // off.
        using var app = AdsKit.StartInMenu();
        app.Forget();
        app.House().ShowBanner();
        Assert.Equal(["Ostrel Banner Istegi", "Ostrel Banner Yuklu degil gosterilemedi"], app.SentEvents());
        Assert.Equal(1, app.RequestsTo(AdsKit.CatalogueUrl));
        Assert.False(app.House().IsBannerTickerRunning);
    }

    [Fact]
    public void Hiding_a_hidden_banner_still_reports_and_showing_reports_its_appearance()
    {
        using var app = Menu([5]);
        var house = app.House();
        app.Forget();
        house.HideBanner();
        house.ShowBanner();
        house.HideBanner();
        // The first hide finds no banner up and reports only Gizle; the last one takes a visible
        // banner down and reports Kapatildi before it.
        Assert.Equal(["Ostrel Banner Gizle", "Ostrel Banner Istegi", "Ostrel Banner Acildi", "Ostrel Banner Gosterildi", "Ostrel Banner Kapatildi",
            "Ostrel Banner Gizle"], app.SentEvents());
    }

    [Fact]
    public void Tapping_the_house_banner_reports_the_click_then_opens_its_link()
    {
        using var app = Menu([5, 5]);
        app.House().ShowBanner();
        app.Forget();
        app.Click("OstrelBannerImg");
        Assert.Equal(["Ostrel Banner Reklami Tiklandi"], app.SentEvents());
        // The link belongs to index 0, since with a value of 5 the tick at the showing does not
        // move on.
        Assert.Equal(["https://promo.test/banner/0"], app.UrlOpener.Opened);
    }
}
