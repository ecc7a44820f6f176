using Faunaro.Ads;
using Faunaro.Engine.Input;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Faunaro.Scenes;
using Faunaro.Tests.Ads;
using Faunaro.Tests.Viewer;
using Faunaro.Viewer;
using Faunaro.Engine.Animation;
using Xunit;
using Xunit.Abstractions;

namespace Faunaro.Tests.Scenes;

/// <summary>
/// The keys of every screen: each button's shortcut (answered within its layer: the screen, or an open
/// panel that keeps the keys) and every key a component reads itself (answered whatever is open).
/// No key may do two things on one screen, and every pressable control has a key.
/// </summary>
public class KeyTableTests(ITestOutputHelper output)
{
    private readonly record struct Use(KeyCode Key, string Layer, string Owner);

    private const string Everywhere = "(everywhere)";

    public static TheoryData<string> Screens => new() { SceneCatalog.Menu, SceneCatalog.Garage, SceneCatalog.Bubbles, SceneCatalog.Helicopter, SceneCatalog.Viewer };

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_key_does_two_things_on_one_screen(string scene)
    {
        using var app = AdsKit.StartOn(scene);
        var clashes = new List<string>();
        foreach (var state in States(app, scene))
        {
            var uses = Keys(app);
            foreach (var u in uses.OrderBy(u => u.Key).ThenBy(u => u.Layer))
                output.WriteLine($"{scene + state,-26} {SceneKit.KeyName(u.Key),-8} {u.Layer,-14} {u.Owner}");
            for (var i = 0; i < uses.Count; i++)
                for (var j = i + 1; j < uses.Count; j++)
                {
                    var (a, b) = (uses[i], uses[j]);
                    if (a.Key != b.Key || a.Owner == b.Owner) continue;
                    if (a.Layer == b.Layer || a.Layer == Everywhere || b.Layer == Everywhere)
                        clashes.Add($"{SceneKit.KeyName(a.Key)}{state}: {a.Owner} ({a.Layer}) and {b.Owner} ({b.Layer})");
                }
        }
        Assert.Empty(clashes);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_pressable_control_has_a_key(string scene)
    {
        using var app = AdsKit.StartOn(scene);
        // A control keyed only while it is shown (a picker tile, on its page) counts when it had a key in one of the states.
        var keyed = new HashSet<Button>();
        var all = new HashSet<Button>();
        foreach (var _ in States(app, scene))
            foreach (var b in ScreenButtons(app))
            {
                all.Add(b);
                if (b.Shortcut != KeyCode.None) keyed.Add(b);
            }
        var keyless = new List<string>();
        foreach (var b in all)
        {
            // Ad creatives open the advertiser's page: no key presses them by accident.
            if (b.GameObject.Name == AdsSceneKit.GecisPictureName || keyed.Contains(b)) continue;
            keyless.Add(b.GameObject.Name);
        }
        Assert.Empty(keyless);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1400)]
    public void Each_picker_tile_on_the_shown_page_answers_the_key_it_shows_and_that_key_does_nothing_else(int width, int height)
    {
        using var app = SharedAnimals.StartViewer(width, height);
        app.StepSeconds(1.3f);
        var placer = app.Get<SelectPlanePlacer>("Placer");
        // Folded away, the animation buttons still take 1, 2, … when the picker is shut: a tile's
        // digit must pick the animal and not also play an animation.
        Tap(app, KeyCode.H);
        Tap(app, KeyCode.Tab);
        var pager = app.Get<GridPager>("PickerGrid");
        var pages = pager.PageCount;
        Assert.True(pages > 1, "forty tiles do not fit one page of keys");
        for (var page = 0; page < pages; page++)
        {
            var tiles = Enumerable.Range(0, 40).Select(i => (Index: i, Go: app.Runtime.Find("Pick" + i.ToString("00")))).Where(t => t.Go is not null).ToList();
            Assert.NotEmpty(tiles);
            var keys = tiles.Select(t => t.Go!.GetComponent<Button>()!.Shortcut).ToList();
            Assert.DoesNotContain(KeyCode.None, keys);
            Assert.Equal(keys.Count, keys.Distinct().Count());
            Assert.Equal(KeyCode.Alpha1, keys[0]);               // every page counts from 1 again
            if (keys.Count >= 10) Assert.Equal(KeyCode.Alpha0, keys[9]);
            foreach (var (_, go) in tiles)
                Assert.EndsWith($" [{SceneKit.KeyName(go!.GetComponent<Button>()!.Shortcut)}]", go.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);

            var (first, _) = tiles[0];
            Tap(app, KeyCode.Alpha1);
            Assert.Equal(first, placer.aktifhayvan);
            Assert.False(app.Find("PickerPanel").ActiveSelf);
            Assert.Equal(0, placer.animals[first].GetComponent<Animator>()!.GetInteger("hareket"));
            Tap(app, KeyCode.Tab);                                 // it opens again on the active animal's page
            Assert.Equal(page, pager.Page);
            Tap(app, KeyCode.K);
        }
    }

    /// <summary>
    /// The screen as it opens and, on the viewer, with the picker open on each of its pages: the
    /// picker has the keys then, and its tiles take the keys of their cells on the page shown.
    /// </summary>
    private static IEnumerable<string> States(TestApp app, string scene)
    {
        yield return "";
        if (scene != SceneCatalog.Viewer) yield break;
        Tap(app, KeyCode.Tab);
        Assert.True(app.Find("PickerPanel").ActiveSelf);
        var pages = app.Get<GridPager>("PickerGrid").PageCount;
        for (var page = 0; page < pages; page++)
        {
            yield return $" (picker, page {page + 1})";
            Tap(app, KeyCode.K);
        }
    }

    private static void Tap(TestApp app, KeyCode key)
    {
        app.Host.Raw.SetKey(key, true);
        app.Step();
        app.Host.Raw.SetKey(key, false);
        app.Step();
    }

    private static List<Use> Keys(TestApp app)
    {
        var uses = new List<Use>();
        foreach (var b in ScreenButtons(app))
            if (b.Shortcut != KeyCode.None) uses.Add(new Use(b.Shortcut, LayerOf(b.Transform), b.GameObject.Name));
        var readers = new List<IKeyReader>();
        foreach (var scene in new[] { app.Runtime.Scenes.ActiveScene, app.Runtime.Scenes.PersistentScene })
            for (var i = 0; i < scene.RootCount; i++) scene.GetRoot(i).GetComponentsInChildren(readers, includeInactive: true);
        foreach (var r in readers)
        {
            var keys = new List<KeyCode>();
            r.AddKeys(keys);
            foreach (var k in keys) uses.Add(new Use(k, Everywhere, ((Component)r).GameObject.Name + "." + r.GetType().Name));
        }
        return uses;
    }

    /// <summary>The buttons of the screen, hidden ones included (panels that open later).</summary>
    private static List<Button> ScreenButtons(TestApp app)
    {
        var buttons = new List<Button>();
        var scene = app.Runtime.Scenes.ActiveScene;
        for (var i = 0; i < scene.RootCount; i++) scene.GetRoot(i).GetComponentsInChildren(buttons, includeInactive: true);
        return buttons;
    }

    private static string LayerOf(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<KeyLayer>() is { Modal: true }) return p.GameObject.Name;
        return "screen";
    }
}
