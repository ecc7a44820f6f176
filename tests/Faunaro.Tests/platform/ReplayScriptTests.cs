/*
 * Checks replay scripts in two stages: what Parse refuses, and what happens as a parsed script
 * runs against a live app. Running tests alternate Advance, which feeds the script's input, with
 * Step, which lets the app process a frame. Both stages report a ScriptError that begins with the
 * file name and line.
 */
using Faunaro.Platform;
using Xunit;

namespace Faunaro.Tests.Platform;

public class ReplayScriptTests
{
    [Theory]
    [InlineData("jump 3", "s.txt:1: unknown command 'jump'")]
    [InlineData("wait", "s.txt:1: 'wait' takes seconds, not 'wait'")]
    [InlineData("\n# comment\nwait x", "s.txt:3: 'x' is not a number")]
    [InlineData("key Hyper 1", "s.txt:1: unknown key 'Hyper'")]
    [InlineData("pinch 0 1", "s.txt:1: the pinch factor must be positive")]
    [InlineData("key -1 0.1", "s.txt:1: unknown key '-1'")]
    [InlineData("key +500 0.1", "s.txt:1: unknown key '+500'")]
    [InlineData("key W,Escape 0.1", "s.txt:1: unknown key 'W,Escape'")]
    [InlineData("wait 1\nscreenshot out/a\0b.png", "s.txt:2: the screenshot path holds a character no path may hold: 'out/a\\u0000b.png'")]
    [InlineData("background\nwait 1\nscreenshot a.png", "s.txt:3: 'screenshot' while the app is in the background, where nothing is drawn (put 'foreground' before it)")]
    public void Unknown_lines_fail_with_file_and_line(string text, string message) =>
        Assert.Equal(message, Assert.Throws<ScriptError>(() => ReplayScript.Parse(text, "s.txt")).Message);

    [Fact]
    public void Click_presses_and_releases_on_the_named_button_and_an_unknown_name_fails_there()
    {
        using var app = TestApp.Start(startScene: 1);
        app.Step(1);
        // Parse does not look objects up, so the unknown name passes here and fails only when its
        // line runs.
        var script = ReplayScript.Parse("wait 2.2\nclick StartButton\nclick NoSuchButton", "s.txt");
        var failure = Record.Exception(() =>
        {
            // 400 frames of 1/60 s are about 6.7 s, well past the 2.2 s wait; the bound ends the
            // loop if the script never finishes.
            for (var i = 0; i < 400 && !script.Finished; i++)
            {
                script.Advance(app.Runtime, 1f / 60f);
                app.Step(1);
            }
        });
        Assert.Equal(1, app.Store.GetInt("acildi"));
        Assert.Equal("s.txt:3: no active object named 'NoSuchButton'", Assert.IsType<ScriptError>(failure).Message);
    }

    [Fact]
    public void A_click_on_a_button_that_a_panel_covers_fails_naming_the_cover()
    {
        // On a first launch the first-run panel lies over the menu until its start button is pressed.
        using var app = TestApp.Start(startScene: 1);
        app.Step(1);
        var script = ReplayScript.Parse("wait 2.2\nclick SampleSceneButton", "s.txt");
        var failure = Record.Exception(() =>
        {
            for (var i = 0; i < 400 && !script.Finished; i++)
            {
                script.Advance(app.Runtime, 1f / 60f);
                app.Step(1);
            }
        });
        Assert.Equal("s.txt:2: 'SampleSceneButton' is covered by 'IlkAcilisPanel'", Assert.IsType<ScriptError>(failure).Message);
        // The refused click must not have reached the covered button: the scene is unchanged.
        Assert.Equal("Menu", app.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Key_is_held_for_its_time()
    {
        using var app = TestApp.WithScene(_ => { });
        var script = ReplayScript.Parse("key W 0.5", "s.txt");
        var held = 0;
        for (var i = 0; i < 60 && !script.Finished; i++)
        {
            script.Advance(app.Runtime, 0.1f);
            app.Step(1, 0.1f);
            if (app.Runtime.Input.GetKey(Engine.Input.KeyCode.W)) held++;
        }
        // 0.5 s in steps of 0.1 s is five frames; a sixth is allowed for where the release falls
        // and for float rounding.
        Assert.InRange(held, 5, 6);
        Assert.True(script.Finished);
    }
}
