using Faunaro.Desktop.Tests.Backend;
using Faunaro.Engine.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Faunaro.Desktop.Tests.App;

[Collection(RealWindowCollection.Name)]
public sealed class StartupWindowTests(ITestOutputHelper output)
{
    private static readonly Color32 Brand = new(33, 140, 92);       // the loading canvas
    private static readonly Color32 BarFill = new(255, 217, 64);    // the loading bar's fill
    private static readonly Color32 Button = new(41, 115, 199);     // menu buttons

    // The consent form fails, so ads may not be requested: the loading canvas closes at once and no
    // ad covers the menu or moves it below a banner (the ad windows are tested under Ads/).
    private static readonly Dictionary<string, string?> NoNetworkAds = new() { ["FAUNARO_AD_NETWORK_CONSENT_FAILURE"] = "form" };

    [SkippableFact]
    public void The_program_shows_the_loading_bar_then_the_menu()
    {
        WindowDisplay.Require();
        var dir = ProgramProcess.OutputFolder("startup");
        var loading = Path.Combine(dir, "loading.png");
        var menu = Path.Combine(dir, "menu.png");
        var started = Path.Combine(dir, "menu-after-start.png");
        var result = ProgramProcess.Run($"""
            wait 0.6
            screenshot {loading}
            wait 4
            expect StartButton
            screenshot {menu}
            click StartButton
            wait 1.5
            screenshot {started}
            """, NoNetworkAds);
        output.WriteLine(result.StdErr);
        Assert.Equal(0, result.ExitCode);

        var l = ProgramProcess.Load(loading);
        output.WriteLine($"loading: {loading} {l.Width}x{l.Height}");
        Assert.True(l.Height > l.Width, "portrait window");
        Assert.True(ProgramProcess.Near(ProgramProcess.At(l, 0.05f, 0.05f), Brand), "brand background behind the logo");
        Assert.True(ProgramProcess.Near(ProgramProcess.At(l, 0.2f, 0.694f), BarFill, 30), $"bar filled at its left end: {ProgramProcess.At(l, 0.2f, 0.694f)}");
        Assert.False(ProgramProcess.Near(ProgramProcess.At(l, 0.8f, 0.694f), BarFill, 30), "bar not yet full at its right end");

        // The first-run panel covers the menu with its start button; after it, the four scene buttons.
        var m = ProgramProcess.Load(menu);
        Assert.True(ProgramProcess.Near(ProgramProcess.At(m, 0.27f, 0.65f), new Color32(250, 158, 31), 20), "start button");
        var s = ProgramProcess.Load(started);
        foreach (var y in new[] { 0.32f, 0.44f, 0.56f, 0.68f })
            Assert.True(ProgramProcess.Near(ProgramProcess.At(s, 0.3f, y), Button, 20), $"menu button at {y}: {ProgramProcess.At(s, 0.3f, y)}");
        Assert.True(File.Exists(Path.Combine(result.DataDir, "settings.json")), "stored settings written");
    }

    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_non_zero()
    {
        var result = ProgramProcess.Run("wait 1", new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, result.ExitCode);
        var line = Assert.Single(result.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Faunaro: cannot open a window", line);
    }
}
