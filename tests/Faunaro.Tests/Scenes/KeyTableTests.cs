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
/// The keys of every screen: each button's shortcut and every key a component reads itself, answered
/// within its layer (the screen, or an open panel or scene card that keeps the keys; a reader that
/// answers whatever is open counts everywhere). No key may do two things on one screen, every pressable
/// control has a key, and while a card or panel is open no key reaches the screen under it.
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
        // A picker tile without a digit gets one once the first letters of its name are typed.
        if (scene == SceneCatalog.Viewer)
            foreach (var b in all.Where(b => !keyed.Contains(b) && b.GameObject.Name.StartsWith("Pick", StringComparison.Ordinal)).ToList())
            {
                if (!int.TryParse(b.GameObject.Name.AsSpan(4), out var index)) continue;
                var filter = app.Get<PickerFilter>("PickerPanel");
                filter.Clear();
                foreach (var c in PickerFilter.Fold(app.Get<ViewerControls>("SceneObj").animalNames[index]))
                {
                    if (b.Shortcut != KeyCode.None) break;
                    if (c is >= 'a' and <= 'z') Tap(app, KeyCode.A + (c - 'a'));
                }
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

    /// <summary>A button's words say what it does before the key in brackets: no " [7]" alone, no leading blank.</summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_keyed_button_is_named_before_its_key(string scene)
    {
        using var app = AdsKit.StartOn(scene);
        var unnamed = new List<string>();
        foreach (var b in ScreenButtons(app))
        {
            // Shown buttons (one not offered for this animal has no words yet); an icon (the pause button's) speaks for itself.
            if (b.Shortcut == KeyCode.None || !b.GameObject.ActiveInHierarchy || b.GetComponent<Image>()?.Sprite is not null) continue;
            var texts = new List<Text>();
            b.GameObject.GetComponentsInChildren(texts, includeInactive: true);
            var words = string.Concat(texts.Select(t => System.Text.RegularExpressions.Regex.Replace(t.Value, @"\[[^\]]*\]", "")));
            if (texts.Any(t => t.Value.Length > 0 && char.IsWhiteSpace(t.Value[0])) || !words.Any(char.IsLetter))
                unnamed.Add($"{b.GameObject.Name}: \"{string.Join(" | ", texts.Select(t => t.Value))}\"");
        }
        Assert.Empty(unnamed);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1400)]
    public void A_picker_digit_names_the_same_animal_on_every_page_and_does_nothing_else(int width, int height)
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
        Assert.True(pages > 1, "forty tiles do not fit one page");
        var digits = new[] { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9, KeyCode.Alpha0 };
        for (var page = 0; page < pages; page++)
        {
            // The first ten animals have the digits, whichever page is shown; the rest have none.
            for (var i = 0; i < 40; i++)
            {
                var tile = app.Runtime.FindIncludingInactive("Pick" + i.ToString("00"))!;
                Assert.Equal(i < 10 ? digits[i] : KeyCode.None, tile.GetComponent<Button>()!.Shortcut);
                if (!tile.ActiveSelf) continue;
                var label = tile.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value;
                if (i < 10) Assert.EndsWith($" [{SceneKit.KeyName(digits[i])}]", label);
                else Assert.DoesNotContain("[", label);
            }
            Assert.Equal(page, pager.Page);
            Tap(app, KeyCode.PageDown);
        }
        // On the last page (digit 3's tile is not on it) the 3 still picks the third animal.
        Tap(app, KeyCode.PageUp);
        Assert.Equal(pages - 1, pager.Page);
        Assert.False(app.Runtime.FindIncludingInactive("Pick02")!.ActiveSelf);
        Tap(app, KeyCode.Alpha3);
        Assert.Equal(2, placer.aktifhayvan);
        Assert.False(app.Find("PickerPanel").ActiveSelf);
        Assert.Equal(0, placer.animals[2].GetComponent<Animator>()!.GetInteger("hareket"));
        Tap(app, KeyCode.Tab);                                     // it opens again on the active animal's page
        Assert.Equal(0, pager.Page);
        Tap(app, KeyCode.Alpha0);
        Assert.Equal(9, placer.aktifhayvan);
        Assert.Equal(0, placer.animals[9].GetComponent<Animator>()!.GetInteger("hareket"));
    }

    /// <summary>
    /// Typing in the open picker: letters narrow the tiles to names (or words of names) that begin
    /// with them, Turkish marks aside; the digits go to the matches; Enter takes the first match;
    /// Backspace takes a letter back; Tab, the key that opened it, closes it.
    /// </summary>
    [Fact]
    public void Letters_filter_the_picker_digits_pick_among_the_matches_Enter_takes_the_first_and_Tab_closes_it()
    {
        using var app = SharedAnimals.StartViewer();
        app.StepSeconds(1.3f);
        var placer = app.Get<SelectPlanePlacer>("Placer");
        var names = SharedAnimals.Assets.Blueprints.Select(b => b.DisplayName).ToArray();
        Tap(app, KeyCode.Tab);
        Assert.True(app.Find("PickerPanel").ActiveSelf);
        Tap(app, KeyCode.Tab);                                     // the key that opened it closes it
        Assert.False(app.Find("PickerPanel").ActiveSelf);
        Assert.Equal(0, placer.aktifhayvan);

        Tap(app, KeyCode.Tab);
        // Letters a name of the catalogue begins with; what should match, worked out from the names here.
        var target = Array.FindIndex(names, n => n.Length > 3);
        var typed = PickerFilter.Fold(names[target])[..2];
        var expected = Enumerable.Range(0, 40).Where(i => PickerFilter.Fold(names[i]).Split(' ', '-', '(', ')').Any(w => w.StartsWith(typed, StringComparison.Ordinal))).ToList();
        foreach (var c in typed) Tap(app, KeyCode.A + (c - 'a'));
        Assert.Equal(expected, Shown(app));
        Assert.Contains(typed, app.Get<Text>("PickerTitle").Value);
        Assert.Equal(0, placer.aktifhayvan);                       // letters only filter, nothing is picked
        // The digits belong to the matches now: 1 is the first match, not the first animal.
        var firstTile = app.Find("Pick" + expected[0].ToString("00"));
        Assert.Equal(KeyCode.Alpha1, firstTile.GetComponent<Button>()!.Shortcut);
        Assert.EndsWith("[1]", firstTile.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);

        Tap(app, KeyCode.Backspace);
        Assert.Equal(typed[..1], app.Get<PickerFilter>("PickerPanel").Query);
        var wider = Enumerable.Range(0, 40).Where(i => PickerFilter.Matches(PickerFilter.Fold(names[i]), typed[..1])).ToList();
        Assert.Equal(wider.Take(Shown(app).Count), Shown(app));
        Assert.True(wider.Count >= expected.Count);
        foreach (var c in typed[1..]) Tap(app, KeyCode.A + (c - 'a'));
        if (expected.Count > 1)
        {
            Tap(app, KeyCode.Alpha2);                              // the second match
            Assert.Equal(expected[1], placer.aktifhayvan);
            Tap(app, KeyCode.Tab);
            foreach (var c in typed) Tap(app, KeyCode.A + (c - 'a'));
        }
        Tap(app, KeyCode.Return);                                  // the first match
        Assert.Equal(expected[0], placer.aktifhayvan);
        Assert.False(app.Find("PickerPanel").ActiveSelf);

        // It opens with nothing typed again; a filter nothing matches shows no tile, and Enter picks nothing.
        Tap(app, KeyCode.Tab);
        Assert.Equal(PickerFilter.EmptyTitle, app.Get<Text>("PickerTitle").Value);
        foreach (var k in new[] { KeyCode.Q, KeyCode.Q, KeyCode.Q }) Tap(app, k);
        Assert.Empty(Shown(app));
        Tap(app, KeyCode.Return);
        Assert.Equal(expected[0], placer.aktifhayvan);
    }

    [Theory]
    [InlineData("Köpek", "kop", true)]        // Turkish marks aside
    [InlineData("Su aygırı", "ayg", true)]    // a later word of the name
    [InlineData("Su aygırı", "ygi", false)]   // not the middle of a word
    [InlineData("Kaplumbağa", "", true)]      // nothing typed: everything
    [InlineData("Işık böceği", "isik", true)] // dotless and dotted I fold to i
    public void A_name_matches_letters_that_it_or_one_of_its_words_begins_with(string name, string typed, bool matches) =>
        Assert.Equal(matches, PickerFilter.Matches(PickerFilter.Fold(name), typed));

    /// <summary>A card or panel of a screen, opened the way a person opens it (none: it is up as the screen opens).</summary>
    public static TheoryData<string, string, string[]> Cards => new()
    {
        { SceneCatalog.Helicopter, "InfoPanel", [] },        // the start card, "Başla [Enter]"
        { SceneCatalog.Menu, "AyarlarPanel", ["AyarlarButton"] },
        { SceneCatalog.Viewer, "PickerPanel", ["PickerButton"] },
    };

    /// <summary>
    /// While a card or panel is open, every key the screen knows is held down in turn (the flight keys,
    /// the sticks', every button's): only the card's own buttons may answer. Nothing under it moves,
    /// no button outside it is pressed, and the card stays open.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cards))]
    public void Under_an_open_card_no_key_reaches_the_screen(string scene, string card, string[] open)
    {
        using var app = AdsKit.StartOn(scene);
        foreach (var name in open) app.Click(name);
        app.Step(2);
        var layer = app.Find(card);
        Assert.True(layer.ActiveInHierarchy);
        var pressed = new List<string>();
        foreach (var b in ScreenButtons(app))
        {
            if (IsInside(b.Transform, layer.Transform)) continue;
            var name = b.GameObject.Name;
            b.OnClick.AddListener(() => pressed.Add(name));
        }
        var cardKeys = ScreenButtons(app).Where(b => IsInside(b.Transform, layer.Transform)).Select(b => b.Shortcut).ToHashSet();
        var keys = Keys(app).Select(u => u.Key).Where(k => !cardKeys.Contains(k) && k != KeyCode.Escape && k != KeyCode.F2).Distinct().ToList();
        // The picker's own letters and keys are its own: they filter, they do not reach the screen.
        if (layer.GetComponent<PickerFilter>() is { } filter)
        {
            var own = new List<KeyCode>();
            filter.AddKeys(own);
            keys.RemoveAll(own.Contains);
            keys.AddRange([KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.R, KeyCode.F, KeyCode.Q, KeyCode.E]);
        }
        Assert.NotEmpty(keys);
        app.StepSeconds(2f);                                       // the helicopter settles on its pad
        var before = Pose(app);
        output.WriteLine($"{keys.Count} keys held: {string.Join(" ", keys.Select(SceneKit.KeyName))}");
        foreach (var key in keys)
        {
            app.Host.Raw.SetKey(key, true);
            app.Step(20);                                          // held: the flight keys act per physics step
            var held = Pose(app);
            app.Host.Raw.SetKey(key, false);
            app.Step();
            if (layer.GetComponent<PickerFilter>() is { } f) f.Clear();
            Assert.True(held == before, $"{SceneKit.KeyName(key)} reached the screen: {held} (was {before})");
            Assert.Empty(pressed);
            Assert.True(layer.ActiveInHierarchy, $"{SceneKit.KeyName(key)} closed the card");
        }
        Assert.Equal(before, Pose(app));
    }

    private static bool IsInside(Transform t, Transform layer)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == layer) return true;
        return false;
    }

    /// <summary>Where everything that keys could move stands: the scene's bodies, the animals, the sticks' knobs, the engine.</summary>
    private static string Pose(TestApp app)
    {
        var parts = new List<string>();
        foreach (var name in new[] { "Helicopter", "MoveKnob", "UpTurnKnob" })
            if (app.Runtime.Find(name) is { } go)
                parts.Add($"{name} {go.Transform.Position.X:0.00} {go.Transform.Position.Y:0.0} {go.Transform.Position.Z:0.00} {go.Transform.EulerAngles.Y:0}"); // a body at rest jitters by a hair
        if (app.Runtime.Find("Placer")?.GetComponent<SelectPlanePlacer>() is { } placer)
        {
            parts.Add("animal " + placer.aktifhayvan);
            var animal = placer.animals[placer.aktifhayvan];
            parts.Add($"at {animal.Transform.Position.X:0.000} {animal.Transform.Position.Y:0.000} {animal.Transform.Position.Z:0.000} {animal.Transform.EulerAngles.Y:0.0} {animal.Transform.LocalScale.X:0.000}");
        }
        if (app.Runtime.Find("Helicopter")?.GetComponent<Faunaro.Heli.HelicopterController>() is { } heli) parts.Add("engine " + heli.EngineForce);
        if (app.Runtime.Find(Faunaro.Audio.MusicControls.MusicObjectName)?.GetComponent<Faunaro.Engine.Audio.AudioSource>() is { } music) parts.Add("music " + music.Volume);
        return string.Join("; ", parts);
    }

    private static List<int> Shown(TestApp app) =>
        Enumerable.Range(0, 40).Where(i => app.Runtime.Find("Pick" + i.ToString("00")) is not null).ToList();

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
            Tap(app, KeyCode.PageDown);
        }
        // Narrowed by a letter: the digits go to the matches.
        Tap(app, KeyCode.K);
        yield return " (picker, filtered)";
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
            var component = (Component)r;
            var layer = r.ReadsUnderLayers ? Everywhere : LayerOf(component.Transform);
            foreach (var k in keys) uses.Add(new Use(k, layer, component.GameObject.Name + "." + r.GetType().Name));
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
