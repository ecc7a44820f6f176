/*
 * Runs the whole app from its start-up scene into the menu and checks how consent, the opening ad,
 * the loading canvas and the first banner follow one another. Start decides whether consent is
 * already stored before the runtime starts, which selects between the path with a consent form and
 * the path straight to the ad. The tests then step time, click by object name, and read the result
 * from the AdNetworkSdk service and from the components on the object tagged appObj. The step
 * lengths matter, since each assertion describes the state at one moment of the sequence.
 */
using Faunaro.AdNetwork;
using Faunaro.Ads.Network;
using Faunaro.Core;
using Xunit;

namespace Faunaro.Tests.Ads.Network;

/// <summary>The adapter in the program's own scenes: start-up scene, then the menu under the opening ad.</summary>
public class NetworkStartupSceneTests
{
    /// <summary>
    /// Creates the app without starting it, so that the stored consent is in the preferences before
    /// any start-up code can read it. Writing it after Runtime.Start would be too late for a launch
    /// that should skip the form. With consented false nothing is written, which stands for a first
    /// launch.
    /// </summary>
    private static TestApp Start(bool consented)
    {
        var app = TestApp.Start(start: false);
        if (consented)
        {
            var prefs = app.Runtime.Devices.AppPreferences;
            prefs.SetInt(ConsentInformation.ConsentStatusKey, (int)ConsentStatus.Obtained);
            prefs.SetInt(ConsentInformation.GdprAppliesKey, 1);
            prefs.SetString(ConsentInformation.PurposeConsentsKey, ConsentInformation.AllPurposes);
        }
        app.Runtime.Start();
        return app;
    }

    private static AppManager AppM(TestApp app) => app.Runtime.FindWithTag("appObj")!.GetComponent<AppManager>()!;

    [Fact]
    public void On_a_first_launch_the_loading_canvas_stays_under_the_consent_form_after_its_bar_is_full()
    {
        using var app = Start(consented: false);
        app.StepSeconds(4f);
        Assert.Equal("Loading % 100", app.Get<Engine.UI.Text>("YuzdeTxt").Value);
        Assert.True(AppM(app).acilisLoadingCanvas!.ActiveSelf);
        Assert.True(app.Find(AdNetworkSdk.ConsentFormName).ActiveInHierarchy);
        Assert.Equal("Menu", app.Runtime.Scenes.ActiveScene.Name);
        app.Click(AdNetworkSdk.ConsentAcceptButton);
        // Answering the form is what lets the opening ad appear; it is showing 1.1 seconds after
        // the click.
        app.StepSeconds(1.1f);
        Assert.NotNull(app.Runtime.Services.Get<AdNetworkSdk>().ShowingAd);
    }

    [Fact]
    public void The_opening_ad_covers_the_menu_and_its_closing_brings_the_first_banner_over_a_laid_out_menu()
    {
        using var app = Start(consented: true);
        app.StepSeconds(1.6f);
        var sdk = app.Runtime.Services.Get<AdNetworkSdk>();
        Assert.Equal(AdFormat.AppOpen, sdk.ShowingAd?.Format);
        Assert.True(AppM(app).acilisLoadingCanvas!.ActiveSelf);
        Assert.Equal("Menu", app.Runtime.Scenes.ActiveScene.Name);
        app.StepSeconds(2f);
        app.Click(FullScreenAd.CloseButtonName);
        app.StepSeconds(1.1f);
        var admob = app.Runtime.FindWithTag("appObj")!.GetComponent<AdmobManager>()!;
        Assert.False(AppM(app).acilisLoadingCanvas!.ActiveSelf);
        Assert.True(admob.ilkAcilisBittiMi);
        Assert.True(admob.bannerAd!.IsVisible);
        Assert.True(app.Find("BodyPanel").RectTransform!.OffsetMax.Y < -170f); // below a 168-pixel banner
        // The log of events is read only after Settle, and the order asked for is ad closed,
        // banner loaded, loading canvas closed: the canvas hides the menu until the banner is
        // there.
        app.Settle();
        var events = app.Events();
        Assert.True(events.IndexOf("Admob Acilis Reklami Kapatildi") < events.IndexOf("Admob Banner Yuklendi"));
        Assert.True(events.IndexOf("Admob Banner Yuklendi") < events.IndexOf("Acilis Loading Canvas Kapatildi"));
    }

    [Fact]
    public void Loading_the_start_up_scene_again_gathers_no_consent_and_keeps_one_adapter_and_one_message_canvas()
    {
        using var app = Start(consented: true);
        app.StepSeconds(5f);
        var sdk = app.Runtime.Services.Get<AdNetworkSdk>();
        Assert.Equal(1, sdk.Consent.UpdateCount);
        // Scene 0 is the start-up scene, so everything that start-up creates gets a second chance
        // to be created. The counts below must stay at one, as the objects of the first pass live
        // on.
        app.Runtime.Scenes.LoadScene(0);
        app.StepSeconds(3f);
        Assert.Equal(1, sdk.Consent.UpdateCount);
        Assert.Equal(1, sdk.StartCount);
        Assert.Equal(1, app.Runtime.CountWithTag("appObj"));
        Assert.Equal(1, app.Runtime.CountWithTag(AdMessageCanvas.CanvasTag));
        Assert.Single(Roots(app.Runtime.Scenes.PersistentScene, "AdNetworkCanvas"));
    }

    /// <summary>
    /// Compares names exactly and looks at root objects only, so a child with the same name is not
    /// counted.
    /// </summary>
    private static List<Engine.Scenes.GameObject> Roots(Engine.Scenes.Scene scene, string name)
    {
        var list = new List<Engine.Scenes.GameObject>();
        for (var i = 0; i < scene.RootCount; i++)
            if (scene.GetRoot(i).Name == name) list.Add(scene.GetRoot(i));
        return list;
    }
}
