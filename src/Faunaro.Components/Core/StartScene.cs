namespace Faunaro.Core;

/// <summary>Scene buttons of the menu.</summary>
public sealed class StartScene : Component
{
    public void StartGarajeScene() => Scenes.LoadScene("Garaj");
    public void StartSampleScene() => Scenes.LoadScene("SampleScene");
}
