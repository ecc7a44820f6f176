using Faunaro.Ads;
using Faunaro.Core;
using Faunaro.Platform;
using static Faunaro.Scenes.SceneKit;

namespace Faunaro.Scenes;

/// <summary>Build index 1: the menu with the way into every scene, and the first-run panel over it.</summary>
public static class MenuScene
{
    public static void Build(Scene scene, FaunaroApp app)
    {
        var layout = StandardLayout.Create(scene, "Faunaro", back: false, background: new Color(0.09f, 0.22f, 0.2f));
        var nav = layout.SceneObj.AddComponent<StartScene>();
        var body = layout.Body;
        var ads = layout.SceneObj.GetComponent<AdsManager>()!;
        // Every scene button asks for an interstitial on the way; the helicopter waits behind a rewarded
        // ad instead (no interstitial right after the user has watched one for it).
        var gate = layout.SceneObj.AddComponent<InterstitialGate>();
        Label(body, "Subtitle", "Ne yapmak istersin?", V(0.5f, 1f), V(0, -170), V(900, 80), 48f);
        // The four scene buttons as one stack about the middle of the content, a fixed step apart, so a
        // banner band above (which shortens the content) never pushes them together.
        AdsSceneKit.SceneButton(body, gate, "SampleSceneButton", "Hayvanlar", V(0.5f, 0.5f), V(0, StackY(0)), ButtonSize, nav.StartSampleScene, KeyCode.Alpha1);
        AdsSceneKit.SceneButton(body, gate, "GarajButton", "Garaj", V(0.5f, 0.5f), V(0, StackY(1)), ButtonSize, nav.StartGarajeScene, KeyCode.Alpha2);
        var loader = layout.SceneObj.AddComponent<SceneLoaderButtons>();
        AdsSceneKit.SceneButton(body, gate, "BaloncukButton", "Baloncuklar", V(0.5f, 0.5f), V(0, StackY(2)), ButtonSize, loader.StartBubbleScene, KeyCode.Alpha3);
        var heli = Button(body, "HelikopterButton", "Helikopter", V(0.5f, 0.5f), V(0, StackY(3)), ButtonSize, shortcut: KeyCode.Alpha4, fontSize: 56f);
        RewardLock.Lock(heli, loader.StartHelicopterScene);
        AdsSceneKit.AddSettingsPanel(body, ads, V(1f, 0f), V(-170, 90), KeyCode.Alpha0);

        Faunaro.Audio.MusicControls.Add(layout);
        BuildFirstRunPanel(body);
        layout.Finish();
        AdsSceneKit.AddHouseInterstitial(scene, ads);
    }

    private static readonly Vector2 ButtonSize = new(720, 160);
    private const float ButtonGap = 56f;

    // Centre of scene button i (0 at the top) relative to the middle of the content, the stack centred there.
    private static float StackY(int i) => (1.5f - i) * (ButtonSize.Y + ButtonGap) - 40f;

    private static void BuildFirstRunPanel(Transform body)
    {
        var panel = Stretched(body, "IlkAcilisPanel");
        Fill(panel, new Color(0.08f, 0.3f, 0.2f)); // opaque: the menu does not show through
        var first = panel.AddComponent<IlkAcilis>();
        KeyLayer.Add(panel, KeyLayer.PanelOrder); // the menu's keys wait until it is gone
        Label(panel.Transform, "WelcomeTitle", "Hoş geldin!", V(0.5f, 0.7f), V(0, 0), V(1000, 150), 96f).Bold = true;
        Label(panel.Transform, "WelcomeText", "Kırk hayvan, baloncuklar, bir araba ve bir helikopter seni bekliyor.",
            V(0.5f, 0.58f), V(0, 0), V(900, 200), 44f);
        var loadingText = Label(panel.Transform, "LoadingText", "Yükleniyor…", V(0.5f, 0.35f), V(0, 0), V(800, 100), 52f);
        var start = Button(panel.Transform, "StartButton", "Başla", V(0.5f, 0.35f), V(0, 0), V(600, 170), first.YenidenBaslat, KeyCode.Return,
            AccentColor, 64f);
        start.GameObject.SetActive(false);
        first.startbtn = start.GameObject;
        first.loadintxt = loadingText.GameObject;
    }
}
