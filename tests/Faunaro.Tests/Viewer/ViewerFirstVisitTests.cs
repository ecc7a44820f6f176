using Faunaro.Engine.Logging;
using Faunaro.Viewer;
using Xunit;

namespace Faunaro.Tests.Viewer;

/// <summary>
/// The first visit to the viewer on a fresh runtime: the frame that loads it does not wait for the
/// forty animals (a worker thread builds them), the layout is there at once, and the animals, their
/// controls and the log line follow in the frame loop a little later.
/// </summary>
public class ViewerFirstVisitTests
{
    [Fact]
    public void The_loading_frame_returns_before_the_animals_are_built_and_all_forty_arrive_in_the_frame_loop()
    {
        using var app = TestApp.Start(start: false);
        app.Runtime.Start(app.Runtime.Scenes.Registry.IndexOf(Faunaro.Scenes.SceneCatalog.Viewer));
        app.Step();
        // Building the forty takes a few tenths of a second: not done yet.
        Assert.Null(app.Runtime.Services.Find<AnimalAssets>());
        Assert.NotNull(app.Runtime.Find("BackButton"));
        Assert.Null(app.Runtime.FindIncludingInactive("Placer"));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (app.Runtime.FindIncludingInactive("MoveStick") is null && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(5);
            app.Step();
        }
        var placer = app.Runtime.FindIncludingInactive("Placer");
        Assert.NotNull(placer);
        Assert.Equal(40, placer!.GetComponent<SelectPlanePlacer>()!.animals.Length);
        Assert.True(placer.GetComponent<SelectPlanePlacer>()!.animals[0].ActiveSelf, "the first animal shows");
        Assert.NotNull(app.Runtime.Services.Find<AnimalAssets>());
        Assert.True(app.Log.Contains("Animals built: 40 in "), "the build is logged");
        Assert.Null(app.Runtime.FindIncludingInactive("AnimalLoader"));
        // The keys work on the controls that came late.
        app.Host.Raw.SetKey(Faunaro.Engine.Input.KeyCode.PageDown, true);
        app.Step();
        app.Host.Raw.SetKey(Faunaro.Engine.Input.KeyCode.PageDown, false);
        app.Step();
        Assert.True(placer.GetComponent<SelectPlanePlacer>()!.animals[1].ActiveSelf, "PageDown shows the next animal");

        // A second visit builds nothing more and the scene is whole in its first frame.
        var assets = app.Runtime.Services.Find<AnimalAssets>();
        app.Runtime.Scenes.LoadScene(Faunaro.Scenes.SceneCatalog.Viewer);
        app.Step(2);
        Assert.NotNull(app.Runtime.FindIncludingInactive("MoveStick"));
        Assert.Same(assets, app.Runtime.Services.Find<AnimalAssets>());
        Assert.False(app.Log.HasLine(LogLevel.Error, "Animals could not be built"));
    }
}
