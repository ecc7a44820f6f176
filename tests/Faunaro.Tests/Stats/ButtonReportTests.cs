/*
 * Starts one screen at a time through AdsKit and checks the click reports from two sides. The
 * first test taps named buttons and compares the events that were sent with the expected text. The
 * second taps nothing: it walks the object tree and checks which buttons carry a
 * ButtonClickSunucuyaGonder and that the ad canvases hold none. A button added to a screen is
 * covered by the second test at once, but its report text is checked only after it gets a row in
 * Taps.
 */
using System.Text.RegularExpressions;
using Faunaro.Ads.House;
using Faunaro.Engine.UI;
using Faunaro.Scenes;
using Faunaro.Stats;
using Faunaro.Tests.Ads;
using Xunit;

namespace Faunaro.Tests.Stats;

/// <summary>Every content button of every screen reports its tap once, named by its panel and its own name; ad controls report nothing.</summary>
public class ButtonReportTests
{
    /// <summary>
    /// Picks click reports out of the sent events by their shape, panel&gt;button in word
    /// characters. The panel part may be empty, so "&gt;PanelButton" matches too, while an event
    /// with a space or without "&gt;" is left out of the count.
    /// </summary>
    private static readonly Regex ClickText = new(@"^\w*>\w+$");

    /// <summary>Screen, buttons pressed first (to open what holds the button), the button tapped, the one report expected.</summary>
    public static TheoryData<string, string[], string, string> Taps => new()
    {
        { SceneCatalog.Menu, [], "SampleSceneButton", "MenuPanel>SampleSceneButton" },
        { SceneCatalog.Menu, [], "GarajButton", "MenuPanel>GarajButton" },
        { SceneCatalog.Menu, [], "BaloncukButton", "MenuPanel>BaloncukButton" },
        { SceneCatalog.Menu, [], "HelikopterButton", "MenuPanel>HelikopterButton" },
        { SceneCatalog.Menu, [], "AyarlarButton", "MenuPanel>AyarlarButton" },
        { SceneCatalog.Menu, ["AyarlarButton"], "RateButton", "AyarlarPanel>RateButton" },
        { SceneCatalog.Menu, ["AyarlarButton"], "PrivacySettingsButton", "AyarlarPanel>PrivacySettingsButton" },
        { SceneCatalog.Menu, ["AyarlarButton"], "AyarlarKapat", "AyarlarPanel>AyarlarKapat" },
        { SceneCatalog.Menu, [], "PauseButton", "MenuPanel>PauseButton" },
        { SceneCatalog.Garage, [], "BlackButton", "GarajPanel>BlackButton" },
        { SceneCatalog.Garage, [], "OrangePaint", "GarajPanel>OrangePaint" },
        { SceneCatalog.Garage, [], "BackButton", "GarajPanel>BackButton" },
        { SceneCatalog.Bubbles, [], "ColorButton2", "BaloncukPanel>ColorButton2" },
        { SceneCatalog.Bubbles, [], "ClearButton", "BaloncukPanel>ClearButton" },
        { SceneCatalog.Bubbles, [], "FireButton", "BaloncukPanel>FireButton" },
        { SceneCatalog.Helicopter, [], "HideInfoButton", "InfoPanel>HideInfoButton" },
        { SceneCatalog.Helicopter, ["HideInfoButton"], "RestartButton", "HelikopterPanel>RestartButton" },
        { SceneCatalog.Helicopter, ["HideInfoButton"], "InfoButton", "HelikopterPanel>InfoButton" },
        { SceneCatalog.Viewer, [], "AnimationButton1", "SampleScenePanel>AnimationButton1" },
        { SceneCatalog.Viewer, [], "SoundButton1", "SampleScenePanel>SoundButton1" },
        { SceneCatalog.Viewer, [], "PickerButton", "SampleScenePanel>PickerButton" },
        { SceneCatalog.Viewer, ["PickerButton"], "Pick05", "PickerPanel>Pick05" },
        { SceneCatalog.Viewer, [], "PhotoButton", "SampleScenePanel>PhotoButton" },
        { SceneCatalog.Viewer, [], "DropButton", "SampleScenePanel>DropButton" },
        { SceneCatalog.Viewer, [], "EnlargeButton", "SampleScenePanel>EnlargeButton" },
    };

    /// <summary>
    /// For the row with AyarlarButton pressed first and RateButton tapped, the opening tap makes a
    /// report of its own, "MenuPanel&gt;AyarlarButton". Forget must therefore come after the
    /// opening taps and before the tested one, or the list would hold two entries.
    /// </summary>
    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_on_a_content_button_makes_exactly_one_click_report(string scene, string[] first, string button, string expected)
    {
        using var app = AdsKit.StartOn(scene);
        foreach (var name in first) app.Click(name);
        app.Forget();
        app.Click(button);
        var clicks = app.SentEvents().Where(e => ClickText.IsMatch(e)).ToList();
        // Comparing whole lists checks the text and the count together: a missing report or a
        // double one fails just as a wrong name does.
        Assert.Equal([expected], clicks);
    }

    [Theory]
    [InlineData(SceneCatalog.Menu)]
    [InlineData(SceneCatalog.Garage)]
    [InlineData(SceneCatalog.Bubbles)]
    [InlineData(SceneCatalog.Helicopter)]
    [InlineData(SceneCatalog.Viewer)]
    public void Every_button_of_a_screen_reports_and_no_ad_control_does(string scene)
    {
        using var app = AdsKit.StartOn(scene);
        var content = app.Runtime.FindWithTag("anaCanvas")!;
        var buttons = new List<Button>();
        // Inactive objects are included so that buttons in panels still closed at the start are
        // checked as well.
        content.GetComponentsInChildren(buttons, includeInactive: true);
        // Assert.All passes on an empty list, so without this line a screen whose buttons were not
        // found would pass unchecked.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.NotNull(b.GameObject.GetComponent<ButtonClickSunucuyaGonder>()));

        // The house interstitial (on the screens that show one) and the network's own controls.
        foreach (var canvas in new[] { app.Runtime.FindIncludingInactive(OstrelAdManager.InterstitialCanvasName), app.Find("AdNetworkCanvas") })
        {
            // A screen without one of these canvases has nothing to check for it, so null is
            // skipped and does not fail the test.
            if (canvas is null) continue;
            var reporters = new List<ButtonClickSunucuyaGonder>();
            canvas.GetComponentsInChildren(reporters, includeInactive: true);
            Assert.Empty(reporters);
        }
    }
}
