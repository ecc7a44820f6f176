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
    public void Unknown_lines_fail_with_file_and_line(string text, string message) =>
        Assert.Equal(message, Assert.Throws<ScriptError>(() => ReplayScript.Parse(text, "s.txt")).Message);

    [Fact]
    public void Click_presses_and_releases_on_the_named_button_and_an_unknown_name_fails_there()
    {
        using var app = TestApp.Start(startScene: 1);
        app.Step(1);
        var script = ReplayScript.Parse("wait 2.2\nclick StartButton\nclick NoSuchButton", "s.txt");
        var failure = Record.Exception(() =>
        {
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
        Assert.InRange(held, 5, 6);
        Assert.True(script.Finished);
    }
}
