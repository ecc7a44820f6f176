using Faunaro.Engine.Desktop;
using Faunaro.Engine.Input;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Faunaro.Scenes;
using Faunaro.Tests.Ads;
using Xunit;
using Xunit.Abstractions;

namespace Faunaro.Tests.Scenes;

/// <summary>
/// Text stays readable in a small window: in a 1280 x 720 landscape window (and a 720 x 1280 portrait
/// one) no text on any screen, with its cards and panels open, is drawn under 12 pixels tall. The
/// runtime's screen is the canvas the window backend gives that window.
/// </summary>
public class TextSizeTests(ITestOutputHelper output)
{
    private const float Smallest = 12f;

    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { SceneCatalog.Menu, SceneCatalog.Garage, SceneCatalog.Bubbles, SceneCatalog.Helicopter, SceneCatalog.Viewer })
        {
            data.Add(scene, 1280, 720);
            data.Add(scene, 720, 1280);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_text_is_drawn_under_12_pixels_tall(string scene, int windowWidth, int windowHeight)
    {
        var canvas = PhoneCanvas.Fit(windowWidth, windowHeight);
        using var app = AdsKit.StartOn(scene, canvas.Width, canvas.Height);
        var small = new List<string>();
        foreach (var state in States(app, scene))
            foreach (var line in SmallTexts(app))
                small.Add(state + ": " + line);
        foreach (var s in small) output.WriteLine(s);
        Assert.Empty(small);
    }

    [Fact]
    public void A_landscape_window_gives_a_canvas_wider_than_the_phones_up_to_three_by_four()
    {
        // 720 * 3 / 4 = 540 wide, (1280 - 540) / 2 = 370 from the left.
        Assert.Equal(new CanvasRect(370, 0, 540, 720), PhoneCanvas.Fit(1280, 720));
        // Only a little wider than the phone: the canvas fills it.
        Assert.Equal(new CanvasRect(0, 0, 600, 1000), PhoneCanvas.Fit(600, 1000));
    }

    /// <summary>The screen as it opens, then with each of its panels and cards open in turn.</summary>
    private static IEnumerable<string> States(TestApp app, string scene)
    {
        yield return "screen";
        switch (scene)
        {
            case SceneCatalog.Menu:
                app.Click("AyarlarButton");
                app.Step(2);
                yield return "settings panel";
                break;
            case SceneCatalog.Helicopter:
                // The start card is up as the screen opens; then the flight display.
                Tap(app, KeyCode.Return);
                yield return "flight display";
                break;
            case SceneCatalog.Viewer:
                Tap(app, KeyCode.Tab);
                yield return "picker";
                Tap(app, KeyCode.Tab);
                Tap(app, KeyCode.F1);
                yield return "help card";
                Tap(app, KeyCode.F1);
                Tap(app, KeyCode.F3);
                yield return "information overlay";
                break;
        }
    }

    private static void Tap(TestApp app, KeyCode key)
    {
        app.Host.Raw.SetKey(key, true);
        app.Step();
        app.Host.Raw.SetKey(key, false);
        app.Step(2);
    }

    /// <summary>"name "text": size" for every text on screen drawn under the smallest size.</summary>
    private static List<string> SmallTexts(TestApp app)
    {
        var small = new List<string>();
        var texts = new List<Text>();
        foreach (var scene in new[] { app.Runtime.Scenes.ActiveScene, app.Runtime.Scenes.PersistentScene })
            for (var i = 0; i < scene.RootCount; i++) scene.GetRoot(i).GetComponentsInChildren(texts, includeInactive: false);
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        foreach (var t in texts)
        {
            if (t.Value.Length == 0 || !t.IsActiveAndEnabled || t.Color.A <= 0f) continue;
            var rect = t.RectTransform;
            var r = rect.Rect;
            if (r.Height <= 1e-3f) continue;
            rect.GetWorldCorners(corners);
            var pixels = t.FontSize * System.Numerics.Vector3.Distance(corners[0], corners[1]) / r.Height;
            if (pixels < Smallest - 0.01f) small.Add($"{t.GameObject.Name} \"{t.Value}\": {pixels:0.0} px");
        }
        return small;
    }
}
