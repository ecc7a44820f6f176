namespace Faunaro.Core;

/// <summary>Menu buttons for the scenes that have no button operation of their own.</summary>
public sealed class SceneLoaderButtons : Component
{
    public void StartBubbleScene() => Scenes.LoadScene("Baloncuk");
    public void StartHelicopterScene() => Scenes.LoadScene("Main");
}
