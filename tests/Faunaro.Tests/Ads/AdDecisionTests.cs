/*
 * Drives AppManager's ad decisions (interstitial, banner and rewarded) and the layout of the
 * banner band in an app started into the menu. A test answers the configuration URL, or sets a
 * source list directly, and starts the app. It then swaps in a recording fake for the network
 * adapter, makes a request, and checks the fake's calls, the usage events or the last recorded
 * decision. The house source is the real one, fed by catalogue answers, so its reports mix with
 * the fake's in one ordered stream. Calls to Forget come after start-up and before the request, so
 * that only the request's own traffic is counted.
 */
using Faunaro.Core;
using Faunaro.Engine.Logging;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Tests.Ads;

public class AdDecisionTests
{
    private const float Dt = 0.25f; // an exact binary step: the interstitial clock adds up to whole seconds

    /// <summary>
    /// Here yuzde is the number of requests and sure the number of seconds that must both be
    /// reached before an interstitial shows; gecis lists the interstitial sources in order of
    /// preference. The routes are registered after StartInMenu's empty default answers and before
    /// the runtime starts, so the start-up fetches already see them.
    /// </summary>
    private static TestApp Menu(int yuzde, int sure, string[] gecis, Action<TestApp>? more = null) =>
        AdsKit.StartInMenu(app =>
        {
            app.WebHandler.Respond("GET", AdsKit.ConfigUrl, 200, AdsKit.Config(AdsKit.Entry(["admob", "ost"], gecis, ["admob"], yuzde, sure)));
            more?.Invoke(app);
        });

    /// <summary>
    /// The rows are successive moments of a single run, so their order matters and each builds on
    /// the one before. From 60 s and a count of 3, 5 s more gives 65 s and count 4: shown, both
    /// reset. Then 20 s with count 1 and 50 s with count 2 miss both gates. Another 15 s gives 65 s
    /// and count 3, which shows, so reaching the threshold exactly is enough.
    /// </summary>
    public static TheoryData<float, int, float, bool> GatesThreeAndSixty => new()
    {
        // seconds waited before the request, count after the request's raise, seconds then, shown
        { 5f, 4, 65f, true },
        { 20f, 1, 20f, false },
        { 30f, 2, 50f, false },
        { 15f, 3, 65f, true },
    };

    [Fact]
    public void Gates_with_three_requests_and_sixty_seconds_follow_the_table()
    {
        using var app = Menu(3, 60, ["admob"]);
        var m = app.AppM();
        Assert.Equal(3, m.reklamsayisi); // the read primes the count gate open
        Assert.True(m.currentreklamsuresi >= 60f);
        var net = app.Network(interstitial: true);
        m.currentreklamsuresi = 60f; // the moment of the read, so the table's seconds are exact

        var shows = 0;
        foreach (var row in GatesThreeAndSixty)
        {
            // The rows come out as object arrays, so each cast must name the exact type of its
            // column.
            var (wait, count, seconds, shown) = ((float)row[0], (int)row[1], (float)row[2], (bool)row[3]);
            app.StepSeconds(wait, Dt);
            m.GecisReklamGoster();
            // The decision keeps the count and seconds that were judged, while a showing sets the
            // live fields back to zero. The first row therefore records 4 and 65 although both
            // fields already read 0.
            var d = Last(m, Faunaro.Ads.AdRequestKind.Interstitial);
            Assert.Equal(count, d.Count);
            Assert.Equal(seconds, d.Seconds);
            Assert.Equal(shown ? AppManager.FirmaAdmob : null, d.Chosen);
            if (shown)
            {
                shows++;
                Assert.Equal(0, m.reklamsayisi);
                Assert.Equal(0f, m.currentreklamsuresi);
                Assert.True(app.Find("WaitPanel").ActiveSelf); // the wait panel covers the opening
            }
            else Assert.Equal(count, m.reklamsayisi);
            // The call list is not cleared between rows, so the running total also catches a show
            // on a row that should have been refused.
            Assert.Equal(shows, net.Calls.Count(c => c == "ShowInterstitial"));
        }
    }

    [Fact]
    public void With_one_request_and_no_interval_every_request_with_a_ready_source_shows()
    {
        // With these values each request raises the count to the threshold at once and no time has
        // to pass, so three calls without a step between them all show. The fake stays ready
        // because it only records a show and does not use the ad up.
        using var app = Menu(1, 0, ["admob"]);
        var net = app.Network(interstitial: true);
        var m = app.AppM();
        for (var i = 0; i < 3; i++) m.GecisReklamGoster();
        Assert.Equal(3, net.Calls.Count(c => c == "ShowInterstitial"));
    }

    [Fact]
    public void Open_gates_with_no_source_ready_keep_counting_and_ask_both_sources_for_ads()
    {
        // The catalogue keeps its empty default answer, so the house source has no interstitial,
        // and the fake reports none either. Both gates are open, which leaves missing ads as the
        // reason for not showing.
        using var app = Menu(2, 0, ["admob", "ost"]);
        var net = app.Network();
        var m = app.AppM();
        app.Forget();
        m.GecisReklamGoster();
        Assert.Equal(Faunaro.Ads.AdDecision.NothingLoaded, Last(m, Faunaro.Ads.AdRequestKind.Interstitial).Why);
        Assert.Equal(["LoadInterstitialAd"], net.Calls);
        Assert.Equal(1, app.RequestsTo(AdsKit.CatalogueUrl)); // house interstitials fetched again

        net.ReklamAcikMi = true; // a full-screen network ad is open: no network load
        m.GecisReklamGoster();
        // The list still holds the one load from the first request, so the second added nothing
        // while a full-screen ad was open.
        Assert.Equal(["LoadInterstitialAd"], net.Calls);
        Assert.Equal(4, m.reklamsayisi); // primed to 2 by the read, two requests since

        net.ReklamAcikMi = false;
        net.InterstitialLoaded = true;
        m.GecisReklamGoster(); // still above the threshold: shows at once
        Assert.Equal("ShowInterstitial", net.Calls[^1]);
    }

    [Fact]
    public void House_interstitial_shows_when_the_network_has_none_and_the_network_is_asked_for_one()
    {
        // The network is listed first but has nothing ready, so the choice falls through to the
        // house source, which has one interstitial picture from the catalogue.
        using var app = Menu(1, 0, ["admob", "ost"], a => AdsKit.HouseAds(a, [5], [1]));
        var net = app.Network();
        app.AppM().GecisReklamGoster();
        Assert.Equal(["HideBanner", "LoadInterstitialAd"], net.Calls); // the house interstitial hides every banner first
        Assert.True(app.House().IsInterstitialOpen);
        // An open house interstitial stops the game clock.
        Assert.Equal(0f, app.Runtime.Time.TimeScale);
        Assert.Equal(AppManager.FirmaOst, Last(app.AppM(), Faunaro.Ads.AdRequestKind.Interstitial).Chosen);
    }

    /// <summary>
    /// The first listed source that can show wins, and the hide report of the other one follows its
    /// show. In the third row the network is listed first but has no view, so the house banner goes
    /// up and the network is hidden. The last row has no usable source, and then nothing is shown,
    /// hidden or reported.
    /// </summary>
    public static TheoryData<string[], bool, string[]> BannerOrders => new()
    {
        // banner list, network banner view exists, usage events in order
        { ["ost", "admob"], true, ["Ostrel Banner Istegi", "Ostrel Banner Acildi", "Ostrel Banner Gosterildi", "Admob Banner Gizle"] },
        { ["admob", "ost"], true, ["Admob Banner Goster", "Ostrel Banner Gizle"] },
        { ["admob", "ost"], false, ["Ostrel Banner Istegi", "Ostrel Banner Acildi", "Ostrel Banner Gosterildi", "Admob Banner Gizle"] },
        { ["admob"], false, [] },
    };

    [Theory]
    [MemberData(nameof(BannerOrders))]
    public void Banner_comes_from_the_first_listed_source_that_has_one_and_the_others_are_hidden(string[] list, bool networkBanner, string[] events)
    {
        using var app = AdsKit.StartInMenu(a =>
        {
            a.WebHandler.Respond("GET", AdsKit.ConfigUrl, 200, AdsKit.Config(AdsKit.Entry(list, ["admob"], ["admob"], 2, 0)));
            AdsKit.HouseAds(a, [5, 5], [1]);
        });
        app.Network(banner: networkBanner);
        app.Forget();
        app.AppM().BannerReklamGoster();
        Assert.Equal(events, app.SentEvents());
        // The && binds before the ||: the house picture is up when its source is listed first, or
        // when the network has no banner and the house is listed at all. For admob, ost with a
        // network banner this gives false; without one it gives true.
        Assert.Equal(list[0] == "ost" || !networkBanner && list.Contains("ost"), app.House().BannerPicture()!.ActiveSelf);
    }

    [Fact]
    public void A_house_banner_lays_the_content_out_below_it_too()
    {
        using var app = AdsKit.StartInMenu(a =>
        {
            a.WebHandler.Respond("GET", AdsKit.ConfigUrl, 200, AdsKit.Config(AdsKit.Entry(["ost"], ["admob"], ["admob"], 2, 0)));
            AdsKit.HouseAds(a, [5], [1]);
        });
        app.Network();
        app.AppM().BannerReklamGoster();
        // The expected height is 170 + 38.4 = 208.4 units.
        AssertBand(app, 170f + 0.02f * 1920f); // the 170-unit banner area at one pixel per unit, plus two percent
    }

    /// <summary>
    /// The argument names the source to leave alone. A name matching neither source, such as
    /// unknown, spares none, so both are hidden, the house before the network. The trailing blanks
    /// belong to the expected log text.
    /// </summary>
    public static TheoryData<string, string[], string[]> Hides => new()
    {
        { "", ["Ostrel Banner Gizle", "Admob Banner Gizle"], ["xxx -- BannerReklamGizle istisnaFirma !=  ost    ", "xxx -- BannerReklamGizle istisnaFirma !=  admob    "] },
        { "admob", ["Ostrel Banner Gizle"], ["xxx -- BannerReklamGizle istisnaFirma !=  ost    "] },
        { "ost", ["Admob Banner Gizle"], ["xxx -- BannerReklamGizle istisnaFirma !=  admob    "] },
        { "unknown", ["Ostrel Banner Gizle", "Admob Banner Gizle"], ["xxx -- BannerReklamGizle istisnaFirma !=  ost    ", "xxx -- BannerReklamGizle istisnaFirma !=  admob    "] },
    };

    [Theory]
    [MemberData(nameof(Hides))]
    public void Hiding_banners_spares_only_the_named_source_house_first(string except, string[] events, string[] logs)
    {
        using var app = AdsKit.StartInMenu();
        var net = app.Network();
        // Start-up sends its own events and log lines; both are dropped here so the exact lists
        // below hold only what the hide call produced.
        app.Forget();
        app.Log.Clear();
        app.AppM().BannerReklamGizle(except);
        Assert.Equal(events, app.SentEvents());
        Assert.Equal(except is "" or "unknown" or "ost", net.Calls.Contains("HideBanner"));
        var lines = app.Log.Lines.Where(l => l.Line.StartsWith("xxx -- BannerReklamGizle istisnaFirma")).Select(l => l.Line);
        Assert.Equal(logs, lines);
    }

    /// <summary>
    /// Each listed network entry that is not ready gives its own message, but the load comes once,
    /// after the whole list. A house entry shows nothing here, and even an empty list ends in a
    /// load when the network has no ad.
    /// </summary>
    public static TheoryData<string[], bool, string[]> Rewarded => new()
    {
        // rewarded list, network ad ready, calls to the network in order
        { ["admob"], true, ["ShowRewardedAd"] },
        { ["admob"], false, ["ShowAdNotReadyMessage", "LoadRewardedAd"] },
        { ["admob", "admob"], false, ["ShowAdNotReadyMessage", "ShowAdNotReadyMessage", "LoadRewardedAd"] },
        { ["ost"], false, ["LoadRewardedAd"] },
        { ["ost"], true, [] },
        { [], false, ["LoadRewardedAd"] },
    };

    [Theory]
    [MemberData(nameof(Rewarded))]
    public void Rewarded_ads_come_only_from_the_network_and_a_missing_one_is_loaded(string[] list, bool ready, string[] calls)
    {
        using var app = AdsKit.StartInMenu();
        var net = app.Network(rewarded: ready);
        app.AppM().reklamFirmalariOdullu = [.. list];
        app.AppM().OdulluReklamGoster();
        Assert.Equal(calls, net.Calls);
    }

    [Fact]
    public void Rewarded_load_check_runs_after_showing_too()
    {
        using var app = AdsKit.StartInMenu();
        var net = app.Network(rewarded: true);
        app.AppM().reklamFirmalariOdullu = ["admob"];
        net.Calls.Clear();
        // The fake still reports an ad after this showing, so the check that follows it finds
        // nothing to load. That is why the only load in the expected list comes from the second
        // request.
        app.AppM().OdulluReklamGoster();
        net.RewardedLoaded = false; // consumed by the showing: the next request loads at once
        app.AppM().OdulluReklamGoster();
        Assert.Equal(["ShowRewardedAd", "ShowAdNotReadyMessage", "LoadRewardedAd"], net.Calls);
    }

    /// <summary>
    /// At 1080 by 1920 one pixel is one canvas unit and two percent of the height is 38.4. So 111
    /// pixels give 149.4, while 50 is raised to 110 and gives 148.4.
    /// </summary>
    public static TheoryData<float, float> Bands => new()
    {
        { 50f, 148.4f },   // below the smallest height: laid out as 110 pixels
        { 110f, 148.4f },
        { 111f, 149.4f },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void Banner_band_is_two_percent_of_the_canvas_taller_than_the_banner(float pixels, float boy)
    {
        using var app = AdsKit.StartInMenu();
        app.AppM().BantAyarla(pixels);
        AssertBand(app, boy);
        Assert.True(app.Log.HasLine(LogLevel.Info, "BannerPixel" + MathF.Max(110f, pixels)));
    }

    [Fact]
    public void Banner_band_example_of_a_tall_screen_with_a_canvas_matched_to_its_height()
    {
        using var app = AdsKit.StartInMenu(width: 1080, height: 2400);
        app.Find("AnaCanvas").GetComponent<Canvas>()!.MatchWidthOrHeight = 1f; // 1920 units high at any height
        app.Step();
        // The banner takes 150 / 2400 = 0.0625 of the screen height, which is 120 of the canvas's
        // 1920 units; two percent adds 38.4, giving 158.4.
        app.AppM().BantAyarla(150f);
        AssertBand(app, 158.4f);
        Assert.True(app.Log.HasLine(LogLevel.Info, "ScreenHeight2400"));
        Assert.True(app.Log.HasLine(LogLevel.Info, "oran0.0625"));
    }

    [Fact]
    public void A_scene_loaded_later_is_laid_out_below_the_banner_already_up()
    {
        using var app = AdsKit.StartInMenu();
        app.AppM().BantAyarla(150f);
        // BantAyarla is not called again after this load, so the new scene can only be laid out
        // from the height remembered from the earlier call. The expected band is 150 + 38.4 =
        // 188.4 units.
        app.Runtime.Scenes.LoadScene("SampleScene");
        app.Step(2);
        Assert.Equal("SampleScene", app.Runtime.Scenes.ActiveScene.Name);
        Assert.Same(app.Runtime.FindWithTag("bodyPanel"), app.AppM().bodypanel);
        AssertBand(app, 1920f * (150f / 1920f + 0.02f));
    }

    /// <summary>
    /// Searches from the newest decision back, so later requests of another kind do not hide the
    /// wanted one. It throws when there is none, which fails the test with the missing kind named.
    /// </summary>
    private static Faunaro.Ads.AdDecision Last(AppManager m, Faunaro.Ads.AdRequestKind kind)
    {
        for (var i = m.Decisions.Count - 1; i >= 0; i--)
            if (m.Decisions[i].Kind == kind) return m.Decisions[i];
        throw new InvalidOperationException("no " + kind + " decision");
    }

    /// <summary>
    /// Checks both halves of the layout: the body's top edge is pulled down by boy, hence the
    /// negative offset, and the band above it is exactly that tall. The panels are looked up by tag
    /// on each call, so after a scene change the new scene's objects are measured. The tolerance
    /// absorbs float rounding.
    /// </summary>
    private static void AssertBand(TestApp app, float boy)
    {
        var body = app.Runtime.FindWithTag("bodyPanel")!.RectTransform!;
        var band = app.Runtime.FindWithTag("bantPanel")!.RectTransform!;
        Assert.Equal(0f, body.OffsetMax.X);
        Assert.Equal(-boy, body.OffsetMax.Y, 0.01f);
        Assert.Equal(1080f, band.SizeDelta.X);
        Assert.Equal(boy, band.SizeDelta.Y, 0.01f);
    }
}
