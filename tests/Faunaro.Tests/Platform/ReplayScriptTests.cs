/*
 * Checks the script language that drives the app without a user: what the parser refuses, and what
 * clicks, held keys and name listings do in a running app. Mistakes in form fail in Parse, before
 * anything runs, while object names are only looked up when their line is reached. Tests that run
 * a script alternate Advance, which feeds the script, with Step, which runs the app's frame.
 * Errors of both kinds begin with the file and line.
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
        // At 1/60 s a frame the 2.2 s wait takes about 132 frames, so the cap of 400, some 6.7 s,
        // leaves ample room for the clicks.
        var script = ReplayScript.Parse("wait 2.2\nclick StartButton\nclick NoSuchButtonAtAll", "s.txt");
        var failure = Record.Exception(() =>
        {
            for (var i = 0; i < 400 && !script.Finished; i++)
            {
                script.Advance(app.Runtime, 1f / 60f);
                app.Step(1);
            }
        });
        Assert.Equal(1, app.Store.GetInt("acildi"));
        Assert.Equal("s.txt:3: no active object named 'NoSuchButtonAtAll'; a 'names' line lists the active ones", Assert.IsType<ScriptError>(failure).Message);
    }

    // A mistyped name fails naming the active names nearest to it.
    [Theory]
    [InlineData("click SampleScene", "no active object named 'SampleScene'; the closest active names are 'SampleSceneButton', 'SampleSceneButtonText'")]
    [InlineData("click GarajButon", "no active object named 'GarajButon'; the closest active names are 'GarajButton'")]
    [InlineData("expect startbutton", "expected an active object named 'startbutton'; the closest active names are 'StartButton', 'StartButtonText'")]
    public void A_name_that_is_not_there_fails_naming_the_closest_active_names(string line, string says)
    {
        using var app = TestApp.Start(startScene: 1);
        app.Step(1);
        var script = ReplayScript.Parse("wait 2.2\n" + line, "s.txt");
        var failure = Record.Exception(() => Run(app, script));
        Assert.Equal("s.txt:2: " + says, Assert.IsType<ScriptError>(failure).Message);
    }

    [Fact]
    public void A_names_line_prints_every_menu_button_with_its_key_and_label()
    {
        using var app = TestApp.Start(startScene: 1);
        app.Step(1);
        var output = new StringWriter();
        var script = ReplayScript.Parse("wait 2.2\nclick StartButton\nwait 0.5\nnames", "s.txt");
        // The names line writes to this writer, so it has to be set before the script runs.
        script.Output = output;
        Run(app, script);
        var lines = output.ToString().Split('\n');
        Assert.Equal("# s.txt:4: active interface objects in 'Menu'", lines[0]);
        // The menu's scene buttons: 1 animals, 2 garage, 3 bubbles, 4 helicopter, 0 settings, P the pause button.
        foreach (var (name, key, label) in new[] { ("SampleSceneButton", "1", "Hayvanlar [1]"), ("GarajButton", "2", "Garaj [2]"),
                     ("BaloncukButton", "3", "Baloncuklar [3]"), ("HelikopterButton", "4", "Helikopter [4]"), ("AyarlarButton", "0", "Ayarlar [0]") })
            Assert.Contains(lines, l => l.StartsWith($"{name}  key {key}  \"{label}\"", StringComparison.Ordinal));
        // Only the start of the line is compared, so the pause button's label is left open.
        Assert.Contains(lines, l => l.StartsWith("PauseButton  key P", StringComparison.Ordinal));
        // Names only of what is active: the first-run panel has gone.
        Assert.DoesNotContain(lines, l => l.StartsWith("StartButton", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs until the script finishes or 400 frames have passed. Reaching the cap throws nothing,
    /// so a caller notices an unfinished script only through its own assertions. A ScriptError from
    /// Advance passes straight to the caller.
    /// </summary>
    private static void Run(TestApp app, ReplayScript script)
    {
        for (var i = 0; i < 400 && !script.Finished; i++)
        {
            script.Advance(app.Runtime, 1f / 60f);
            app.Step(1);
        }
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
        // Still being in the menu shows that the refused click did not reach the button under the
        // panel.
        Assert.Equal("Menu", app.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Key_is_held_for_its_time()
    {
        // An empty scene is enough, since only the input state is read.
        using var app = TestApp.WithScene(_ => { });
        var script = ReplayScript.Parse("key W 0.5", "s.txt");
        var held = 0;
        for (var i = 0; i < 60 && !script.Finished; i++)
        {
            script.Advance(app.Runtime, 0.1f);
            app.Step(1, 0.1f);
            if (app.Runtime.Input.GetKey(Engine.Input.KeyCode.W)) held++;
        }
        // Holding for 0.5 s in frames of 0.1 s gives 5 frames; a sixth is allowed for where the
        // press and release fall and for rounding in the summed time.
        Assert.InRange(held, 5, 6);
        Assert.True(script.Finished);
    }
}
