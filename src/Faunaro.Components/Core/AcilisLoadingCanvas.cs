/*
 * Runs once at creation and uses a flag on the application object's AppManager, which outlives
 * scene loads, to choose between persisting and self-destruction.
 */
namespace Faunaro.Core;

/// <summary>Keeps the first opening loading canvas of the process; later copies remove themselves.</summary>
public sealed class AcilisLoadingCanvas : Component
{
    public AppManager? appM;
    public GameObject? appObj;

    protected override void OnCreate()
    {
        Log.Info("xxx acilisLoadingCanvas Awake()");
        appObj = Runtime.FindWithTag("appObj");
        appM = appObj?.GetComponent<AppManager>();
        if (appM is null)
        {
            // Without the manager the canvas is neither kept nor destroyed, and the flag stays as
            // it was.
            Log.Error("xxx acilisLoadingCanvas Awake(): no object tagged appObj with an AppManager");
            return;
        }
        if (appM.uygulamaAcildiMi)
        {
            Log.Info("xxx acilisLoadingCanvas Awake() if (appM.uygulamaAcildiMi) ");
            Destroy(GameObject);
            Log.Info("Acilis Destroy Oldu");
            return;
        }
        Log.Info("xxx acilisLoadingCanvas Awake() if (appM.uygulamaAcildiMi) ELSE ");
        // The first canvas finds false and sets true here; a later one reading the same manager
        // takes the destroy branch above.
        appM.uygulamaAcildiMi = true;
        KeepAcrossLoads(GameObject);
    }
}
