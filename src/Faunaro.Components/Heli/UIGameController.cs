namespace Faunaro.Heli;

/// <summary>
/// The demo's display: the engine text, the restart and info buttons, the info panel (shown at start,
/// which hides the other three) and the restart of the scene "Main". <see cref="runtime"/> is the
/// running instance, which the helicopter writes its engine text into.
/// </summary>
public class UIGameController : Component
{
    public const string SceneName = "Main";

    public Text? EngineForceView;
    public GameObject? RestartButton;
    public GameObject? InfoButton;
    public GameObject? InfoPanel;

    // NOTE: class-wide, as the helicopter reaches it, but one per thread: two runtimes on two threads
    // (tests run side by side) must not see each other's display. The frame loop is single-threaded.
    [ThreadStatic] private static UIGameController? _runtime;

    /// <summary>The running instance on this frame thread, or null.</summary>
    public static UIGameController? runtime
    {
        get => _runtime;
        set => _runtime = value;
    }

    protected override void OnCreate() => runtime = this;

    protected override void OnStart() => ShowInfoPanel(true);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(runtime, this)) runtime = null;
    }

    public void ShowInfoPanel(bool isShow)
    {
        EngineForceView?.GameObject.SetActive(!isShow);
        RestartButton?.SetActive(!isShow);
        InfoButton?.SetActive(!isShow);
        InfoPanel?.SetActive(isShow);
    }

    public void ShowInfo() => ShowInfoPanel(true);
    public void HideInfo() => ShowInfoPanel(false);
    public void RestartGame() => Scenes.LoadScene(SceneName);
}
