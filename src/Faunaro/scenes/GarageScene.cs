/*
 * Creates the titled standard layout and finishes it at once, adding no content between.
 */
using Faunaro.Platform;

namespace Faunaro.Scenes;

/// <summary>The "Garaj" scene.</summary>
public static class GarageScene
{
    public static void Build(Scene scene, FaunaroApp app)
    {
        var layout = StandardLayout.Create(scene, "Garaj");
        layout.Finish();
    }
}
