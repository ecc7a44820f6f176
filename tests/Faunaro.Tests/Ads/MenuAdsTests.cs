using Faunaro.Ads;
using Faunaro.Ads.House;
using Faunaro.Engine.Scenes;
using Xunit;

namespace Faunaro.Tests.Ads;

public class MenuAdsTests
{
    /// <summary>
    /// gecis lists the interstitial sources, "admob" for the network and "ost" for the house ads.
    /// The optional more callback runs after the config answer is set, so a test can add house
    /// pictures before the menu starts.
    /// </summary>
    private static TestApp Menu(string[] gecis, Action<TestApp>? more = null) => AdsKit.StartInMenu(a =>
    {
        a.WebHandler.Respond("GET", AdsKit.ConfigUrl, 200, AdsKit.Config(AdsKit.Entry(["ost"], gecis, ["admob"], 1, 0)));
        more?.Invoke(a);
    });

    [Fact]
    public void A_scene_button_asks_for_an_interstitial_on_the_way()
    {
        using var app = Menu(["admob"]);
        var net = app.Network(interstitial: true);
        app.Click("GarajButton");
        Assert.Equal(["ShowInterstitial"], net.Calls);
        // A network interstitial does not hold the scene back: Garaj is already active after the
        // click, unlike behind a house interstitial.
        Assert.Equal("Garaj", app.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Behind_a_house_interstitial_the_scene_opens_only_once_it_is_closed()
    {
        using var app = Menu(["ost"], a => AdsKit.HouseAds(a, [5], [1]));
        app.Network();
        app.Click("GarajButton");
        // Several frames pass to show that the scene change really waits for the close control and
        // is not just a frame late.
        app.Step(5);
        Assert.Equal("Menu", app.Runtime.Scenes.ActiveScene.Name);
        Assert.True(app.House().IsInterstitialOpen);
        app.Click("OstrelGecisKapat");
        app.Step();
        Assert.Equal("Garaj", app.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(1f, app.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_helicopter_waits_behind_a_rewarded_ad()
    {
        using var app = Menu(["admob"]);
        var net = app.Network(rewarded: true);
        var heli = app.Find("HelikopterButton");
        // The badge that marks the button as ad-backed is looked up as the last child, so anything
        // added after it would break this check.
        Assert.Equal(Degiskenler.BadgeTag, heli.Transform.GetChild(heli.Transform.ChildCount - 1).GameObject.Tag);
        app.Click("HelikopterButton");
        Assert.Equal(["ShowRewardedAd"], net.Calls);
        Assert.Equal("Menu", app.Runtime.Scenes.ActiveScene.Name);
    }

    public static TheoryData<string?, bool> Consents => new()
    {
        { "11111111111", true },
        { "", true },     // present though empty: there is a consent to change
        { null, false },  // never asked
    };

    [Theory]
    [MemberData(nameof(Consents))]
    public void The_privacy_button_shows_only_when_a_consent_is_stored(string? consent, bool shown)
    {
        using var app = AdsKit.StartInMenu();
        var net = app.Network();
        var prefs = app.Runtime.Devices.AppPreferences;
        // Null has to delete the key rather than store an empty text, because the button depends
        // on the key being present and not on its value.
        if (consent is null) prefs.DeleteKey(AyarlarPanel.ConsentKey);
        else prefs.SetString(AyarlarPanel.ConsentKey, consent);
        app.Click("AyarlarButton");
        Assert.True(app.Find("AyarlarPanel").ActiveSelf);
        Assert.Equal(shown, app.Find("PrivacySettingsButton").ActiveSelf);
        // Null and empty text give the same line, "consentInfo:++", so the log alone does not tell
        // the two cases apart.
        Assert.True(app.Log.Contains("consentInfo:+" + (consent ?? "") + "+"));
        if (!shown) return;
        app.Click("PrivacySettingsButton");
        Assert.Equal(["OpenPrivacyOptions"], net.Calls); // the consent form again, through the consent controller
    }

    [Fact]
    public void The_rate_button_opens_the_store_page()
    {
        using var app = AdsKit.StartInMenu();
        app.Click("AyarlarButton");
        app.Click("RateButton");
        Assert.Equal([AdsSceneKit.StorePage("com.faunaro.app")], app.UrlOpener.Opened);
    }

    [Fact]
    public void Hiding_an_object_with_a_banner_ads_image_asks_for_an_app_open_ad()
    {
        using var app = AdsKit.StartInMenu(scene: scene =>
        {
            var layout = Faunaro.Scenes.StandardLayout.Create(scene, back: false);
            Faunaro.Scenes.SceneKit.Stretched(layout.Body, "Kapak").AddComponent<BannerAdsImg>();
            layout.Finish();
        });
        var net = app.Network();
        // Deactivating the object is the trigger, so the network must be in place before this line
        // for the request to be recorded.
        app.Find("Kapak").SetActive(false);
        Assert.Equal(["ShowAppOpenAd"], net.Calls);
    }

    [Fact]
    public void A_template_put_on_the_main_canvas_keeps_its_own_layout_values()
    {
        using var app = AdsKit.StartInMenu();
        var template = app.Runtime.Scenes.ActiveScene.Create("Rozet", ui: true);
        // The offset and size differ from plain defaults, so a copy whose layout was reset or
        // recalculated on reparenting would not land on (-20, 30).
        template.RectTransform!.Place(new(1f, 0f), new(1f, 0f), new(-20f, 30f), new(200f, 80f));
        var copy = app.AppM().CanvasObjeUcur(template)!;
        Assert.Equal("Rozet(Clone)", copy.Name);
        Assert.Same(app.Find("AnaCanvas").Transform, copy.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector2(-20f, 30f), copy.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void Finding_by_name_goes_depth_first_through_inactive_objects_of_the_active_scene_only()
    {
        // Two objects are named X. A breadth-first search would meet the one directly under A
        // first; depth-first goes A, B, then the X under B.
        using var app = TestApp.WithScene(scene =>
        {
            var a = scene.Create("A");
            var b = scene.Create("B", a.Transform);
            scene.Create("X", b.Transform).SetActive(false); // deeper, but under the first child: found first
            scene.Create("X", a.Transform);
            scene.Create("C");
            scene.Create("Ads").AddComponent<OstrelAdManager>();
        });
        app.Step();
        var kept = app.Runtime.Scenes.ActiveScene.Create("Kept");
        // Keeping an object across loads takes it out of the active scene, which is why the search
        // for Kept below finds nothing.
        app.Runtime.Scenes.KeepAcrossLoads(kept);
        var house = app.Get<OstrelAdManager>("Ads");
        var x = house.ObjeBul("X")!;
        Assert.Equal("B", x.Transform.Parent!.GameObject.Name);
        Assert.False(x.ActiveSelf);
        Assert.Equal("C", house.ObjeBul("C")!.Name);
        // Names are compared with case: X exists, x does not.
        Assert.Null(house.ObjeBul("x"));
        Assert.Null(house.ObjeBul("Kept"));
        Assert.Same(app.Find("C"), app.Get<OstrelAdManager>("Ads").ObjeBul("C"));
    }
}
