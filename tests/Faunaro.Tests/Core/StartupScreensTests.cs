/*
 * Covers the screens a user meets while the app starts: the loading bar, the first-run panel, the
 * wait panel, the canvases kept across scene loads and the move to the menu. Most tests start the
 * whole app at a chosen scene and step frames or seconds to just before and just after a moment,
 * so a delay is pinned from both sides. The sigmoid test builds a lone bar instead, to control its
 * speed and frame length.
 */
using Faunaro.Core;
using Faunaro.Engine.Settings;
using Xunit;

namespace Faunaro.Tests.Core;

public class StartupScreensTests
{
    [Fact]
    public void Loading_bar_starts_at_one_half_and_shows_100_after_160_frames()
    {
        using var app = TestApp.Start();
        // The text fits a sigmoid at x = (2n - 1) / 60 in frame n. Frame 1 gives 0.504, shown as
        // 50; frame 159 gives 0.99495, shown as 99; frame 160 gives 0.99512, which rounds to 100.
        app.Step(1);
        var label = app.Get<Engine.UI.Text>("YuzdeTxt");
        Assert.Equal("Loading % 50", label.Value);
        Assert.True(label.Enabled);
        app.Step(158);
        Assert.Equal("Loading % 99", label.Value);
        app.Step(1);
        Assert.Equal("Loading % 100", label.Value);
        Assert.True(app.Get<Engine.UI.Image>("LoadingBarFill").FillAmount >= 0.995f);
    }

    [Theory]
    [InlineData(1f, 0.25f, 0.5621765f, 0.6791787f)]  // 1 / (1 + e^-x): first frame x = dt, second x = 3 dt
    [InlineData(2f, 0.25f, 0.6224593f, 0.8175745f)]  // twice as fast: x = 2 dt, then 6 dt
    public void Loading_bar_values_follow_the_sigmoid_of_the_first_of_two_steps(float speed, float dt, float first, float second)
    {
        using var app = TestApp.WithScene(scene =>
        {
            var go = scene.Create("Bar", ui: true);
            go.AddComponent<Engine.UI.Image>();
            go.AddComponent<ImageLoader>().speed = speed;
        });
        var loader = app.Get<ImageLoader>("Bar");
        app.Step(1, dt);
        Assert.Equal(first, loader.ShownValue, 5);
        app.Step(1, dt);
        Assert.Equal(second, loader.ShownValue, 5);
    }

    [Fact]
    public void First_run_panel_shows_its_button_after_2_seconds_and_is_gone_after_the_restart()
    {
        var store = new MemorySettingsStore();
        using var app = TestApp.Start(store, startScene: 1);
        app.Step(1);
        Assert.True(app.Find("LoadingText").ActiveSelf);
        Assert.False(app.Find("StartButton").ActiveSelf);
        // The checks at 1.9 s and 2.1 s enclose the 2 seconds after which the button replaces the
        // loading text.
        app.StepSeconds(1.9f);
        Assert.False(app.Find("StartButton").ActiveSelf);
        app.StepSeconds(0.2f);
        Assert.True(app.Find("StartButton").ActiveSelf);
        Assert.False(app.Find("LoadingText").ActiveSelf);
        app.Click("StartButton");
        Assert.Equal(1, store.GetInt("acildi"));
        app.Step(2);
        Assert.Equal("Menu", app.Runtime.Scenes.ActiveScene.Name);
        Assert.False(app.Find("IlkAcilisPanel").ActiveSelf);
    }

    [Fact]
    public void Wait_panel_shows_for_1_2_seconds_and_a_second_call_does_not_cancel_the_first_hide()
    {
        using var app = TestApp.Start(startScene: 1);
        app.Step(1);
        var panel = app.Find("WaitPanel");
        Assert.True(panel.ActiveSelf);
        app.StepSeconds(1.25f);
        Assert.False(panel.ActiveSelf);
        var wait = panel.GetComponent<WaitPanel>()!;
        wait.Geciktir();
        app.StepSeconds(0.6f);
        // Made 0.6 s after the first call, this one is due to hide at 1.8 s. The panel being off
        // at 1.25 s proves that the first hide, due at 1.2 s, still ran.
        wait.Geciktir();
        app.StepSeconds(0.65f);
        Assert.False(panel.ActiveSelf);   // 1.2 s after the first call
        panel.SetActive(true);
        app.StepSeconds(0.6f);
        Assert.False(panel.ActiveSelf);   // the second call's own hide
    }

    [Fact]
    public void The_opening_loading_canvas_and_the_banner_canvas_are_kept_once()
    {
        using var app = TestApp.Start();
        app.Step(2);
        // The reference is taken before the reload, so the last check can tell the same canvas
        // from an equal new one.
        var canvas = app.Runtime.FindWithTag("appObj")!.GetComponent<AppManager>()!.acilisLoadingCanvas;
        app.Runtime.Scenes.LoadScene(0);
        app.Step(2);
        Assert.True(app.Log.Contains("Acilis Destroy Oldu"));
        Assert.Equal(1, app.Runtime.CountWithTag("bannerCanvas"));
        Assert.False(canvas!.IsDestroyed);
        Assert.Same(canvas, app.Runtime.FindWithTag("appObj")!.GetComponent<AppManager>()!.acilisLoadingCanvas);
    }

    [Fact]
    public void The_start_up_scene_moves_to_the_menu_one_second_after_start()
    {
        using var app = TestApp.Start();
        // The checks at 0.95 s and 1.05 s enclose the one-second wait.
        app.StepSeconds(0.95f);
        Assert.Equal("Acilis", app.Runtime.Scenes.ActiveScene.Name);
        app.StepSeconds(0.1f);
        Assert.Equal("Menu", app.Runtime.Scenes.ActiveScene.Name);
    }
}
