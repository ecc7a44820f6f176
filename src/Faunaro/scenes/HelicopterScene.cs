/*
 * Builds only the titled standard layout; as in ViewerScene, Finish comes last, after any content.
 */
using Faunaro.Platform;

namespace Faunaro.Scenes;

/// <summary>The "Helikopter" scene.</summary>
public static class HelicopterScene
{
    public static void Build(Scene scene, FaunaroApp app)
    {
        var layout = StandardLayout.Create(scene, "Helikopter");
        layout.Finish();
    }
}
