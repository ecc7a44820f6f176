using Faunaro.Platform;

namespace Faunaro.Scenes;

/// <summary>The "Hayvanlar" scene.</summary>
public static class ViewerScene
{
    public static void Build(Scene scene, FaunaroApp app)
    {
        var layout = StandardLayout.Create(scene, "Hayvanlar");
        layout.Finish();
    }
}
