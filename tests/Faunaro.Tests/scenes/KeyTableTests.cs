using Faunaro.Ads;
using Faunaro.Engine.Input;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Faunaro.Scenes;
using Faunaro.Tests.Ads;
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
        using var app = Open(scene);
        var uses = Keys(app);
        foreach (var u in uses.OrderBy(u => u.Key).ThenBy(u => u.Layer)) output.WriteLine($"{scene,-12} {SceneKit.KeyName(u.Key),-8} {u.Layer,-14} {u.Owner}");

        var clashes = new List<string>();
        for (var i = 0; i < uses.Count; i++)
            for (var j = i + 1; j < uses.Count; j++)
            {
                var (a, b) = (uses[i], uses[j]);
                if (a.Key != b.Key || a.Owner == b.Owner) continue;
                if (a.Layer == b.Layer || a.Layer == Everywhere || b.Layer == Everywhere)
                    clashes.Add($"{SceneKit.KeyName(a.Key)}: {a.Owner} ({a.Layer}) and {b.Owner} ({b.Layer})");
            }
        Assert.Empty(clashes);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_pressable_control_has_a_key(string scene)
    {
        using var app = Open(scene);
        var keyless = new List<string>();
        foreach (var b in ScreenButtons(app))
        {
            var name = b.GameObject.Name;
            // Ad creatives open the advertiser's page: no key presses them by accident.
            if (name == AdsSceneKit.GecisPictureName) continue;
            // NOTE: the viewer's picker tiles are laid out (and keyed) with the picker itself.
            if (scene == SceneCatalog.Viewer && name.StartsWith("Pick", StringComparison.Ordinal) && name.Length == 6) continue;
            if (b.Shortcut == KeyCode.None) keyless.Add(name);
        }
        Assert.Empty(keyless);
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

    private static TestApp Open(string scene)
    {
        var app = AdsKit.StartInMenu();
        if (scene != SceneCatalog.Menu)
        {
            app.Runtime.Scenes.LoadScene(scene);
            app.StepSeconds(1.3f);
        }
        Assert.Equal(scene, app.Runtime.Scenes.ActiveScene.Name);
        return app;
    }
}
