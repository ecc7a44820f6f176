/*
 * Checks the house interstitial from its turn in the rotation to its size on screen, in a menu
 * scene stepped frame by frame with prepared ad data. Menu builds that app; each test then shows
 * an ad through the house manager directly or through GecisReklamGoster on the app manager.
 * Results are read back from the manager's state, the clock's TimeScale, the sent events and the
 * log. Forget has to come before the action under test, because the event assertions compare lists
 * from their first entry.
 */
using Faunaro.Engine.Logging;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Tests.Ads;

public class HouseInterstitialTests
{
    /// <summary>
    /// A number in gecis is how many times in a row that interstitial is shown before the next
    /// takes over; its position in the array is the index the tests see.
    /// </summary>
    private static TestApp Menu(int[] gecis, int width = 1080, int height = 1920) =>
        AdsKit.StartInMenu(a =>
        {
            a.WebHandler.Respond("GET", AdsKit.ConfigUrl, 200, AdsKit.Config(AdsKit.Entry(["ost"], ["ost"], ["admob"], 1, 0)));
            AdsKit.HouseAds(a, [5], gecis);
        }, width: width, height: height);

    private static RawImage Picture(TestApp app) => app.Find(Faunaro.Ads.AdsSceneKit.GecisPictureName).GetComponent<RawImage>()!;

    [Fact]
    public void Each_interstitial_is_shown_its_number_of_times_in_a_row()
    {
        using var app = Menu([2, 3]);
        var house = app.House();
        var shown = new List<int>();
        for (var i = 0; i < 7; i++)
        {
            house.ShowInterstitial();
            shown.Add(house.aktifGecisIndex);
            Assert.Same(house.AdGecisTextures[house.aktifGecisIndex], Picture(app).Texture);
            house.CloseInterstitial();
        }
        // Counts 2 and 3 make a round of five shows: index 0 twice, then index 1 three times.
        // Shows six and seven begin the next round, hence the 0, 0 at the end.
        Assert.Equal([0, 0, 1, 1, 1, 0, 0], shown);
    }

    [Fact]
    public void An_open_interstitial_pauses_the_game_until_its_close_control_is_pressed()
    {
        using var app = Menu([1]);
        var house = app.House();
        house.ShowBanner();
        app.Forget();
        app.AppM().GecisReklamGoster();
        app.Step();
        Assert.True(house.IsInterstitialOpen);
        Assert.True(app.AppM().gecisReklamiAcikMi);
        Assert.Equal(0f, app.Runtime.Time.TimeScale);
        Assert.False(house.BannerPicture()!.ActiveSelf);
        // Frames still run while the ad is open, but at TimeScale 0 they add nothing to Time.Now,
        // so the comparison below can be exact.
        var now = app.Runtime.Time.Now;
        app.StepSeconds(2f);
        Assert.Equal(now, app.Runtime.Time.Now); // game time stands still

        app.Click("OstrelGecisKapat");
        Assert.False(house.IsInterstitialOpen);
        Assert.False(app.AppM().gecisReklamiAcikMi);
        Assert.Equal(1f, app.Runtime.Time.TimeScale);
        Assert.True(house.BannerPicture()!.ActiveSelf); // a banner is shown again
        var events = app.SentEvents();
        Assert.Equal(["Ostrel Banner Kapatildi", "Ostrel Banner Gizle", "Admob Banner Gizle", "Ostrel gecis reklam gosterildi"], events.Take(4));
        // The network adapter was asked for an interstitial meanwhile and reports on its own; the house side in order:
        Assert.Equal(["Ostrel Banner Kapatildi", "Ostrel Banner Gizle", "Ostrel gecis reklam gosterildi", "Ostrel Gecis Reklami Kapatildi",
            "Ostrel Banner Istegi", "Ostrel Banner Acildi", "Ostrel Banner Gosterildi"], events.Where(e => e.StartsWith("Ostrel")));
    }

    [Fact]
    public void Tapping_the_picture_reports_the_click_then_opens_its_link()
    {
        using var app = Menu([1, 1]);
        app.House().ShowInterstitial();
        app.Step();
        app.Forget();
        app.Click(Faunaro.Ads.AdsSceneKit.GecisPictureName);
        Assert.Equal(["Ostrel Gecis Reklami Tiklandi"], app.SentEvents());
        Assert.Equal(["https://promo.test/gecis/0"], app.UrlOpener.Opened);
    }

    [Fact]
    public void With_no_pictures_listed_nothing_opens_the_game_runs_on_and_they_are_fetched()
    {
        // HouseAds is not called here, so there is no picture to show. The time scale must stay at
        // 1, or the game would stand still with no close control to press.
        using var app = AdsKit.StartInMenu();
        var house = app.House();
        app.Forget();
        house.ShowInterstitial();
        Assert.False(house.IsInterstitialOpen);
        Assert.Equal(1f, app.Runtime.Time.TimeScale);
        Assert.Equal(1, app.RequestsTo(AdsKit.CatalogueUrl));
    }

    /// <summary>
    /// The picture keeps a 9:16 shape inside the screen. 1080x2400 is narrower than that, so the
    /// width is filled and the height is 1080 * 16 / 9 = 1920; 1536x2048 is wider, so the height is
    /// filled and the width is 2048 * 9 / 16 = 1152. The label is half as high as the close control
    /// in each row.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, string[]> Layouts => new()
    {
        // screen, picture size, close control side, label height, branch lines
        { 1080, 1920, 1080f, 1920f, 108f, 54f, ["11 Screen.width=1080", "11 Screen.height=1920"] },
        { 1080, 2400, 1080f, 1920f, 108f, 54f, ["33 Screen.width=1080", "33 hesaplananYukseklik=1920"] },
        { 1536, 2048, 1152f, 2048f, 122.88f, 61.44f, ["22 Screen.height=2048", "22 hesaplananGenislik=1152"] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_picture_fits_the_screen_by_its_ratio(int w, int h, float width, float height, float side, float label, string[] lines)
    {
        using var app = Menu([1], w, h);
        app.House().ShowInterstitial();
        app.Step(2);
        var picture = Picture(app).RectTransform;
        Assert.Equal(width, picture.SizeDelta.X, 0.01f);
        Assert.Equal(height, picture.SizeDelta.Y, 0.01f);
        // The children are read by position: the close control must stay first and the label
        // second.
        var close = (RectTransform)picture.GetChild(0);
        var tag = (RectTransform)picture.GetChild(1);
        Assert.Equal(side, close.SizeDelta.X, 0.01f);
        Assert.Equal(side, close.SizeDelta.Y, 0.01f);
        Assert.Equal(side, tag.SizeDelta.X, 0.01f);
        Assert.Equal(label, tag.SizeDelta.Y, 0.01f);
        foreach (var line in lines) Assert.True(app.Log.HasLine(LogLevel.Info, line), line);
        // One pixel per canvas unit, so the sizes are screen pixels.
        Assert.Equal(1f, app.Find("AdsCanvas").GetComponent<Canvas>()!.ScaleFactor, 0.0001f);
    }

    [Fact]
    public void The_layout_lines_are_written_once_per_screen_size_not_every_frame()
    {
        using var app = Menu([1]);
        app.House().ShowInterstitial();
        app.Step(10);
        Assert.Single(app.Log.Lines, l => l.Line == "00 Screen.width=1080");
    }
}
