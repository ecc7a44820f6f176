/*
 * Builds its scene from the standard layout alone, adding nothing between Create and Finish.
 */
using Faunaro.Platform;

namespace Faunaro.Scenes;

/// <summary>The "Baloncuklar" scene.</summary>
public static class BubbleScene
{
    public static void Build(Scene scene, FaunaroApp app)
    {
        var layout = StandardLayout.Create(scene, "Baloncuklar");
        layout.Finish();
    }
}
