using Faunaro.Ads;

namespace Faunaro.Stats;

/// <summary>
/// Counts the clicks of its button: names each click by the nearest ancestor whose name contains
/// "panel" (any case) and the button's own name ("Panel>Button", "&gt;Button" without a panel) and
/// reports it through the scene's ads facade. The button's own action is bound separately.
/// </summary>
public sealed class ButtonClickSunucuyaGonder : Component, IPointerClickHandler
{
    public AdsManager? adsM;

    public void OnPointerClick(PointerEventData e)
    {
        var button = e.PointerPress ?? GameObject;
        var buttonName = button.Name;
        var parent = button.Transform.Parent;
        var panel = FindPanelInParent(parent);
        Log.Info("ccc buttonName = " + buttonName);
        Log.Info("ccc parent = " + (parent?.GameObject.Name ?? ""));
        Log.Info("ccc panelObjectName = " + panel);
        if (string.IsNullOrEmpty(panel))
            Log.Info("ccc Tıklanan Buton Adı: " + buttonName + "\nPanel İçeren Bir Üst Nesne Bulunamadı.");
        else
            Log.Info("ccc Tıklanan Buton Adı: " + buttonName + "\nPanel İçeren Nesnenin Adı: " + panel);
        adsM = AdsManager.Of(Runtime);
        if (adsM is null)
        {
            Log.Error("ccc no ads facade (sceneObj) in this scene; the click is not reported");
            return;
        }
        adsM.SunucuyaTıklamaVerisiGonder((panel ?? "") + ">" + buttonName);
    }

    private static string? FindPanelInParent(Transform? parent)
    {
        for (var t = parent; t is not null; t = t.Parent)
            if (t.GameObject.Name.Contains("panel", StringComparison.OrdinalIgnoreCase)) return t.GameObject.Name;
        return null;
    }
}
