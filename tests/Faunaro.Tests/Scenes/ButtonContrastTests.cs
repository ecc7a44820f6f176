using Faunaro.AdNetwork;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Faunaro.Scenes;
using Faunaro.Tests.Ads;
using Faunaro.Tests.Ads.Network;
using Faunaro.Tests.Viewer;
using Faunaro.Viewer;
using Xunit;

namespace Faunaro.Tests.Scenes;

/// <summary>Text on every button reads at the WCAG AA ratio for normal text, 4.5:1, against what it is drawn on.</summary>
public class ButtonContrastTests
{
    private const double Required = 4.5;

    [Theory]
    [InlineData(SceneCatalog.Menu)]
    [InlineData(SceneCatalog.Garage)]
    [InlineData(SceneCatalog.Bubbles)]
    [InlineData(SceneCatalog.Helicopter)]
    [InlineData(SceneCatalog.Viewer)]
    public void Every_label_on_a_screens_buttons_has_a_contrast_of_at_least_4_5(string scene)
    {
        using var app = AdsKit.StartOn(scene);
        Assert.Empty(LowContrast(app.Runtime.Scenes.ActiveScene, app));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(39)]
    public void The_pickers_selected_tile_and_the_others_read_as_well(int selected)
    {
        using var app = SharedAnimals.StartViewer();
        app.StepSeconds(1.3f);
        app.Get<ViewerControls>("SceneObj").ShowAnimal(selected);
        app.Step(2);
        var tiles = Enumerable.Range(0, 40).Select(i => app.Runtime.FindIncludingInactive("Pick" + i.ToString("00"))!).ToList();
        // The selected tile stands out from the rest.
        var fills = tiles.Select(t => t.GetComponent<Image>()!.Color).ToList();
        Assert.All(Enumerable.Range(0, 40).Where(i => i != selected), i => Assert.NotEqual(fills[selected], fills[i]));
        Assert.DoesNotContain(LowContrast(app.Runtime.Scenes.ActiveScene, app), l => l.StartsWith("Pick", StringComparison.Ordinal));
    }

    [Fact]
    public void The_ad_networks_consent_form_and_full_screen_ad_read_as_well()
    {
        using (var form = NetworkFixture.Start(StoredConsent.None))
        {
            form.Step(1).Seconds(1f);
            Assert.True(form.Sdk.IsFormShowing);
            Assert.Empty(LowContrast(form.Runtime.Scenes.PersistentScene, form.App));
        }
        using var ad = NetworkFixture.Start();
        ad.UntilOpeningAdShows().Seconds(3f);
        Assert.True(ad.Find(FullScreenAd.CloseButtonName).ActiveSelf);
        Assert.Empty(LowContrast(ad.Runtime.Scenes.PersistentScene, ad.App));
    }

    /// <summary>"button: ratio" for every label under the ratio, hidden buttons included.</summary>
    private static List<string> LowContrast(Scene scene, TestApp app)
    {
        var low = new List<string>();
        var buttons = new List<Button>();
        for (var i = 0; i < scene.RootCount; i++) scene.GetRoot(i).GetComponentsInChildren(buttons, includeInactive: true);
        var backdrop = app.Runtime.FindWithTag("MainCamera")?.GetComponent<Camera>()?.BackgroundColor ?? Color.Black;
        foreach (var b in buttons)
        {
            var texts = new List<Text>();
            b.GameObject.GetComponentsInChildren(texts, includeInactive: true);
            foreach (var t in texts)
            {
                if (t.Value.Length == 0) continue;
                var under = Behind(t.Transform.Parent, backdrop);
                var ratio = Ratio(Over(t.Color, under), under);
                if (ratio < Required) low.Add($"{b.GameObject.Name} \"{t.Value}\": {ratio:0.00}");
            }
        }
        return low;
    }

    // The colour of the nearest ancestor's fill, itself over what lies behind it.
    private static Color Behind(Transform? t, Color backdrop)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<Image>() is { } img && img.Color.A > 0f) return Over(img.Color, Behind(p.Parent, backdrop));
        return backdrop;
    }

    private static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A), 1f);

    // WCAG 2.x: (L1 + 0.05) / (L2 + 0.05) with L the relative luminance of the sRGB colour.
    private static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Lin(double v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }
}
