using Faunaro.Ads;
using Faunaro.Core;
using static Faunaro.Scenes.SceneKit;

namespace Faunaro.Scenes;

/// <summary>
/// The layout objects every scene has, which the ad machinery re-binds when a scene loads: "sceneObj"
/// (the scene's ads facade and keyboard helper), the main canvas "anaCanvas" with the banner band
/// "bantPanel" at its top (0 high until a banner is laid out) and the content panel "bodyPanel".
/// Builders put their content into <see cref="Body"/>, a panel inside the content panel named after
/// the screen ("MenuPanel"): the click reports of its buttons read "MenuPanel>GarajButton". They
/// call <see cref="Finish"/> last, which adds the wait panel as the content panel's last child.
/// </summary>
public sealed class StandardLayout
{
    public GameObject SceneObj { get; }
    public GameObject AnaCanvas { get; }
    public GameObject BantPanel { get; }
    public GameObject BodyPanel { get; }
    /// <summary>The screen's own panel, stretched over the content panel: where the builders put everything.</summary>
    public GameObject ScreenPanel { get; }
    public Transform Body => ScreenPanel.Transform;

    private StandardLayout(GameObject sceneObj, GameObject anaCanvas, GameObject bantPanel, GameObject bodyPanel, GameObject screenPanel)
    {
        SceneObj = sceneObj;
        AnaCanvas = anaCanvas;
        BantPanel = bantPanel;
        BodyPanel = bodyPanel;
        ScreenPanel = screenPanel;
    }

    /// <summary>Creates the layout objects; with a title, a heading at the top of the content; with back, a back button (Esc).</summary>
    /// <remarks>
    /// With <paramref name="background"/>, the whole screen behind the content (the banner band too) has that colour.
    /// <paramref name="panel"/> names the screen's panel (default: the scene's name + "Panel").
    /// </remarks>
    public static StandardLayout Create(Scene scene, string? title = null, bool back = true, Color? background = null, string? panel = null)
    {
        var sceneObj = scene.Create("SceneObj");
        sceneObj.Tag = "sceneObj";
        sceneObj.AddComponent<KeyboardShortcuts>();
        sceneObj.AddComponent<AdsManager>();

        var ana = Canvas(scene, "AnaCanvas", 0, "anaCanvas");
        if (background is { } colour) Fill(Stretched(ana.Transform, "Background"), colour).RaycastTarget = false;
        var bant = At(ana.Transform, "BantPanel", V(0.5f, 1f), V(0, 0), V(1080, 0));
        bant.Tag = "bantPanel";
        var body = Stretched(ana.Transform, "BodyPanel");
        body.Tag = "bodyPanel";

        var screen = Stretched(body.Transform, panel ?? scene.Name + "Panel");
        var layout = new StandardLayout(sceneObj, ana, bant, body, screen);
        if (title is not null)
            Label(screen.Transform, "Title", title, V(0.5f, 1f), V(0, -40), V(900, 110), 64f).Bold = true;
        if (back)
        {
            var nav = sceneObj.AddComponent<BackToMenu>();
            Button(screen.Transform, "BackButton", "‹ Geri", V(0f, 1f), V(24, -24), V(230, 100), nav.Back, KeyCode.Escape, fontSize: 36f);
        }
        return layout;
    }

    /// <summary>Adds the wait panel as the last child of the content panel. Call after all content.</summary>
    public GameObject Finish()
    {
        var wait = Stretched(BodyPanel.Transform, "WaitPanel");
        Fill(wait, new Color(0f, 0f, 0f, 0.55f));
        // The words on a card of their own: the dimmed screen's buttons never show through them.
        var card = Card(wait.Transform, "WaitCard", V(760, 190));
        Label(card.Transform, "WaitText", "Lütfen bekleyin…", V(0.5f, 0.5f), V(0, 0), V(700, 120), 56f);
        wait.AddComponent<WaitPanel>();
        return wait;
    }
}
