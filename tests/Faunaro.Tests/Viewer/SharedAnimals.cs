using Faunaro.Viewer;

namespace Faunaro.Tests.Viewer;

/// <summary>The forty animals built once for the whole test run (they are read-only once built).</summary>
internal static class SharedAnimals
{
    private static readonly Lazy<AnimalAssets> Built = new(AnimalAssets.Build);

    public static AnimalAssets Assets => Built.Value;

    /// <summary>A program that starts in the viewer ("SampleScene") with the shared animals.</summary>
    public static TestApp StartViewer(int width = 1080, int height = 1920, Action<TestApp>? beforeStart = null)
    {
        var app = TestApp.Start(start: false, width: width, height: height);
        app.Runtime.Services.Set(Assets);
        beforeStart?.Invoke(app);
        app.Runtime.Start(app.Runtime.Scenes.Registry.IndexOf(Faunaro.Scenes.SceneCatalog.Viewer));
        app.Step();
        return app;
    }
}
