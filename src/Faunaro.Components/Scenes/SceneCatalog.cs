/*
 * Pairs each scene name with the builder that fills it, the app being captured by the lambdas and
 * the scene supplied by the registry. The order of the Add calls is the build order, so inserting
 * one shifts the indexes after it.
 */
using Faunaro.Platform;

namespace Faunaro.Scenes;

/// <summary>The program's scenes in build order: the start-up scene is build index 0, the menu 1.</summary>
public static class SceneCatalog
{
    public const string Startup = "Acilis";
    public const string Menu = "Menu";
    public const string Viewer = "SampleScene";
    public const string Garage = "Garaj";
    public const string Bubbles = "Baloncuk";
    public const string Helicopter = "Main";

    public static SceneRegistry Create(FaunaroApp app) => new SceneRegistry()
        .Add(Startup, s => StartupScene.Build(s, app))
        .Add(Menu, s => MenuScene.Build(s, app))
        .Add(Viewer, s => ViewerScene.Build(s, app))
        .Add(Garage, s => GarageScene.Build(s, app))
        .Add(Bubbles, s => BubbleScene.Build(s, app))
        .Add(Helicopter, s => HelicopterScene.Build(s, app));
}
