namespace Faunaro.Core;

/// <summary>The back buttons of the scenes: return to the menu (build index 1).</summary>
public sealed class BackToMenu : Component
{
    public void Back() => Scenes.LoadScene(1);
}
