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

/// <summary>
/// Every text drawn over a coloured surface (a button, a card, a badge, the speed slider and its fill)
/// reads at the WCAG AA ratio for normal text, 4.5:1, against what is drawn under it: the fills drawn
/// before it (its own ancestors' and earlier siblings') whose rectangle holds the text's middle,
/// laid over one another in drawing order. A partly filled bar may or may not lie under the text, so
/// both are checked. A blinking text or badge is judged at the peak of its pulse. Text straight over
/// the 3D scene or the camera picture has no surface of known colour and is left out.
/// </summary>
public class ButtonContrastTests
{
    private const double Required = 4.5;

    [Theory]
    [InlineData(SceneCatalog.Menu)]
    [InlineData(SceneCatalog.Garage)]
    [InlineData(SceneCatalog.Bubbles)]
    [InlineData(SceneCatalog.Helicopter)]
    [InlineData(SceneCatalog.Viewer)]
    public void Every_text_over_a_coloured_surface_has_a_contrast_of_at_least_4_5(string scene)
    {
        using var app = AdsKit.StartOn(scene);
        Assert.Empty(LowContrast(app.Runtime.Scenes.ActiveScene, app));
        // The scene as the keys leave it: the speed slider at its ends, the first car's paints pressed.
        if (scene == SceneCatalog.Viewer)
        {
            var slider = app.Get<Slider>("SpeedSlider");
            foreach (var value in new[] { slider.MinValue, slider.MaxValue })
            {
                slider.Value = value;
                app.Step();
                Assert.Empty(LowContrast(app.Runtime.Scenes.ActiveScene, app));
            }
        }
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

    /// <summary>"object "text": ratio" for every text under the ratio, hidden ones included.</summary>
    private static List<string> LowContrast(Scene scene, TestApp app)
    {
        var low = new List<string>();
        var backdrop = app.Runtime.FindWithTag("MainCamera")?.GetComponent<Camera>()?.BackgroundColor ?? Color.Black;
        // The root canvases in drawing order; within one, depth first, parents before children.
        var roots = Enumerable.Range(0, scene.RootCount).Select(scene.GetRoot)
            .Where(r => r.GetComponent<Canvas>() is not null)
            .OrderBy(r => r.GetComponent<Canvas>()!.SortOrder).ToList();
        foreach (var root in roots)
        {
            var drawn = new List<Image>();
            Walk(root.Transform, drawn, low, backdrop);
        }
        return low;
    }

    private static void Walk(Transform t, List<Image> drawn, List<string> low, Color backdrop)
    {
        var go = t.GameObject;
        if (go.GetComponent<Image>() is { } image && image.Enabled) drawn.Add(image);
        if (go.GetComponent<Text>() is { } text && text.Enabled && text.Value.Length > 0) Check(text, drawn, low, backdrop);
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), drawn, low, backdrop);
    }

    private static void Check(Text text, List<Image> drawn, List<string> low, Color backdrop)
    {
        var at = Centre(text.RectTransform);
        var under = drawn.Where(img => ShownWith(img.Transform, text.Transform) && Holds(img.RectTransform, at) && Peak(img).A > 0f).ToList();
        if (under.Count == 0) return;                    // straight over the 3D scene or the camera picture
        var colour = text.GameObject.GetComponent<Faunaro.Toys.FlipFlopTwo>() is null ? text.Color : text.Color.WithAlpha(1f);
        // A partly filled bar may or may not lie under the text's middle: both ways.
        var partial = under.Where(img => img.Type == ImageType.Filled).ToList();
        foreach (var without in partial.Count == 0 ? [new List<Image>()] : new[] { new List<Image>(), partial })
        {
            var behind = backdrop;
            foreach (var img in under)
                if (!without.Contains(img)) behind = Over(Peak(img), behind);
            var ratio = Ratio(Over(colour, behind), behind);
            if (ratio < Required) low.Add($"{text.GameObject.Name} \"{text.Value}\": {ratio:0.00}");
        }
    }

    // A blinking badge is judged at the peak of its pulse.
    private static Color Peak(Image img) => img.GameObject.GetComponent<Faunaro.Toys.FlipFlop>() is null ? img.Color : img.Color.WithAlpha(1f);

    // Whether the fill shows whenever the text does: every object from it up to their common ancestor is on.
    private static bool ShownWith(Transform fill, Transform text)
    {
        for (var p = fill; p is not null; p = p.Parent)
        {
            if (IsAncestorOf(p, text)) return true;
            if (!p.GameObject.ActiveSelf) return false;
        }
        return true;
    }

    private static bool IsAncestorOf(Transform a, Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == a) return true;
        return false;
    }

    private static System.Numerics.Vector2 Centre(RectTransform r)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        r.GetWorldCorners(c);
        return new System.Numerics.Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    private static bool Holds(RectTransform r, System.Numerics.Vector2 at)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        r.GetWorldCorners(c);
        float x0 = Math.Min(c[0].X, c[2].X), x1 = Math.Max(c[0].X, c[2].X), y0 = Math.Min(c[0].Y, c[2].Y), y1 = Math.Max(c[0].Y, c[2].Y);
        return at.X >= x0 - 0.5f && at.X <= x1 + 0.5f && at.Y >= y0 - 0.5f && at.Y <= y1 + 0.5f;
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
