namespace Faunaro.Core;

/// <summary>Moves from the start-up scene to the menu (build index 1) one second after start.</summary>
public sealed class StartSceneManager : Component
{
    protected override void OnStart() => Invoke(nameof(SceneAc), 1f);

    public void SceneAc() => Scenes.LoadScene(1);
}
