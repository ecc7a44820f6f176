namespace Faunaro.Core;

/// <summary>Reloads the active scene by its build index.</summary>
public sealed class RestartSameScene : Component
{
    public void Restart() => Scenes.LoadScene(Scenes.ActiveScene.BuildIndex);
}
