/*
 * Builds a small scene of nested objects from a list of names, taps the button at its end and
 * checks the event, the log lines and the button's own action. Nested turns the names into the
 * scene, and Examples supplies them with the expected texts.
 */
using Faunaro.Engine.Logging;
using Faunaro.Engine.Scenes;
using Faunaro.Scenes;
using Faunaro.Stats;
using Faunaro.Tests.Ads;
using Xunit;
using static Faunaro.Scenes.SceneKit;

namespace Faunaro.Tests.Stats;

public class ClickReportTests
{
    /// <summary>A scene holding <paramref name="path"/> as nested interface objects; the last one is a button with a click reporter.</summary>
    private static Action<Scene> Nested(string[] path, List<string> clicks) => scene =>
    {
        // The first name becomes the canvas, the last the button, and those between are nested in
        // order: for Canvas, SettingsPANEL, Row, Play the loop adds SettingsPANEL and then Row,
        // and Play goes into Row.
        var layout = StandardLayout.Create(scene, back: false);
        var canvas = Canvas(scene, path[0], 10);
        var parent = canvas.Transform;
        for (var i = 1; i < path.Length - 1; i++) parent = Stretched(parent, path[i]).Transform;
        var button = Button(parent, path[^1], path[^1], V(0.5f, 0.5f), V(0, 0), V(400, 150), () => clicks.Add(path[^1]), report: false);
        // The button is made with report: false, so the reporter under test is the one attached
        // here.
        button.GameObject.AddComponent<ButtonClickSunucuyaGonder>();
        layout.Finish();
    };

    /// <summary>
    /// The rows fix the naming rule: case is ignored (SettingsPANEL), ancestors without the word
    /// are passed over (Row), the button's own name does not count (PanelButton), and the nearest
    /// of two panels wins (InnerPanel).
    /// </summary>
    public static TheoryData<string[], string, string> Examples => new()
    {
        { ["Canvas", "MainPanel", "Play"], "MainPanel>Play", "Panel İçeren Nesnenin Adı: MainPanel" },
        { ["Canvas", "SettingsPANEL", "Row", "Play"], "SettingsPANEL>Play", "Panel İçeren Nesnenin Adı: SettingsPANEL" },
        { ["Canvas", "PanelButton"], ">PanelButton", "Panel İçeren Bir Üst Nesne Bulunamadı." },
        { ["Canvas", "OuterPanel", "InnerPanel", "Ok"], "InnerPanel>Ok", "Panel İçeren Nesnenin Adı: InnerPanel" },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void A_click_is_reported_by_its_nearest_panel_and_the_button_still_acts(string[] path, string olay, string second)
    {
        var clicks = new List<string>();
        using var app = AdsKit.StartInMenu(scene: Nested(path, clicks));
        app.Forget();
        app.Click(path[^1]);
        Assert.Equal([olay], app.SentEvents());
        Assert.Equal([path[^1]], clicks);
        Assert.True(app.Log.HasLine(LogLevel.Info, "ccc Tıklanan Buton Adı: " + path[^1] + "\n" + second));
        // This line names the direct parent, which need not be the panel: in the second row it is
        // Row.
        Assert.True(app.Log.HasLine(LogLevel.Info, "ccc parent = " + path[^2]));
        Assert.Equal("", app.AppM().kullaniciVeri.olay); // the event goes only with that one report
    }
}
