using Faunaro.Ads;
using Faunaro.Engine.Input;
using Faunaro.Scenes;
using Faunaro.Tests.Ads;
using Xunit;

namespace Faunaro.Tests.Scenes;

/// <summary>Esc closes the topmost open layer first and leaves a screen only when none is open; a panel keeps the keys of the screen under it.</summary>
public class EscapeLayerTests
{
    private const string Settings = "AyarlarPanel", Overlay = "AdDebugPanel", Info = "InfoPanel", House = "AdsCanvas";

    /// <summary>Screen, what is opened first (in order), then after each Esc: the screen and the layers still open.</summary>
    public static TheoryData<string, string[], string[]> Cases => new()
    {
        // Settings over the menu, then the developer overlay over everything: the settings panel closes first.
        { SceneCatalog.Menu, ["settings", "overlay"], ["Menu: " + Overlay, "Menu: "] },
        { SceneCatalog.Menu, ["overlay", "settings"], ["Menu: " + Overlay, "Menu: "] },
        // The house interstitial over the open settings panel: the interstitial first.
        { SceneCatalog.Menu, ["settings", "house"], ["Menu: " + Settings, "Menu: "] },
        { SceneCatalog.Garage, ["overlay"], ["Garaj: ", "Menu: "] },
        { SceneCatalog.Garage, [], ["Menu: "] },
        { SceneCatalog.Bubbles, ["overlay"], ["Baloncuk: ", "Menu: "] },
        // The helicopter's info card is open at the start.
        { SceneCatalog.Helicopter, [], ["Main: ", "Menu: "] },
        { SceneCatalog.Helicopter, ["overlay"], ["Main: " + Overlay, "Main: ", "Menu: "] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Esc_closes_the_topmost_open_layer_first(string scene, string[] open, string[] afterEachEsc)
    {
        using var app = Open(scene);
        foreach (var what in open)
        {
            switch (what)
            {
                case "settings": app.Click("AyarlarButton"); break;
                case "overlay": Tap(app, KeyCode.F2); break;
                case "house": app.House().ShowInterstitial(); app.Step(); break;
            }
        }
        var seen = new List<string>();
        foreach (var _ in afterEachEsc)
        {
            Tap(app, KeyCode.Escape);
            app.Step(2); // a scene change commits at the end of the frame that asked for it
            seen.Add(app.Runtime.Scenes.ActiveScene.Name + ": " + string.Join(" ", OpenLayers(app)));
        }
        Assert.Equal(afterEachEsc, seen);
    }

    [Fact]
    public void An_open_panel_keeps_the_keys_of_the_screen_under_it()
    {
        using var app = Open(SceneCatalog.Menu);
        app.Click("AyarlarButton");
        Tap(app, KeyCode.Alpha2); // the garage's key on the menu
        app.StepSeconds(1f);
        Assert.Equal(SceneCatalog.Menu, app.Runtime.Scenes.ActiveScene.Name);
        Assert.True(app.Find(Settings).ActiveSelf);

        Tap(app, KeyCode.R); // the panel's own key: the store page
        Assert.Equal([AdsSceneKit.StorePage("com.faunaro.app")], app.UrlOpener.Opened);
    }

    private static IEnumerable<string> OpenLayers(TestApp app)
    {
        foreach (var name in new[] { House, Settings, Info, Overlay })
            if (app.Runtime.FindIncludingInactive(name) is { ActiveInHierarchy: true }) yield return name;
    }

    private static void Tap(TestApp app, KeyCode key)
    {
        app.Host.Key(key, true);
        app.Step();
        app.Host.Key(key, false);
        app.Step();
    }

    private static TestApp Open(string scene)
    {
        var app = AdsKit.StartInMenu(a => AdsKit.HouseAds(a, [5], [1]));
        app.Network();
        if (scene != SceneCatalog.Menu)
        {
            app.Runtime.Scenes.LoadScene(scene);
            app.StepSeconds(1.3f);
        }
        return app;
    }
}
