/*
 * Assembles the opening scene in one pass, with Build wiring the pieces together by direct
 * reference. The application object comes first because its AppManager is then handed the banner
 * picture and the loading canvas as each is built. The canvases stack by sort order: the standard
 * layout at 0, the banner at 90, the loading screen at 100.
 */
using Faunaro.Ads;
using Faunaro.Ads.House;
using Faunaro.Ads.Network;
using Faunaro.Core;
using Faunaro.Platform;
using Faunaro.Stats;
using static Faunaro.Scenes.SceneKit;

namespace Faunaro.Scenes;

/// <summary>
/// Build index 0: the application object, the opening loading canvas with its sigmoid bar, the
/// banner canvas (house banner picture three first children down) and the timer to the menu.
/// </summary>
public static class StartupScene
{
    public static readonly Color Brand = new(0.13f, 0.55f, 0.36f);

    public static void Build(Scene scene, FaunaroApp app)
    {
        var appObj = scene.Create("AppObject");
        appObj.Tag = "appObj";
        var appManager = appObj.AddComponent<AppManager>();
        appObj.AddComponent<VeriGonderme>().Configure(app.Settings.StatsUrl, app.Settings.CipherKey);
        var houseAds = appObj.AddComponent<OstrelAdManager>();

        // The banner canvas: BannerCanvas > BannerArea > BannerFrame > OstrelBannerImg.
        var bannerCanvas = Canvas(scene, "BannerCanvas", 90, "bannerCanvas");
        bannerCanvas.AddComponent<BannerCanvas>();
        // The pivot defaults to the anchor, so the area hangs 170 units down from the top edge.
        var area = At(bannerCanvas.Transform, "BannerArea", V(0.5f, 1f), V(0, 0), V(1080, 170));
        var frame = Stretched(area.Transform, "BannerFrame");
        var bannerImg = Stretched(frame.Transform, "OstrelBannerImg");
        Picture(bannerImg, null);
        // The picture has no texture yet, so it starts inactive; AppManager keeps the reference to
        // it.
        bannerImg.SetActive(false);
        appManager.bannerAdsImgObj = bannerImg;
        AdsSceneKit.AddPersistentPieces(scene, appManager, houseAds, bannerCanvas, bannerImg);

        var loading = BuildLoadingCanvas(scene, out var loader);
        appManager.acilisLoadingCanvas = loading;
        // The ad network adapter closes the loading canvas when its opening ad sequence ends.
        AdmobSceneSetup.Build(scene, appObj, app);

        scene.Create("StartSceneManager").AddComponent<StartSceneManager>();

        // No back button here, so this layout binds no Esc key; with no content to add, Finish
        // follows at once.
        var layout = StandardLayout.Create(scene, back: false);
        layout.Finish();
    }

    private static GameObject BuildLoadingCanvas(Scene scene, out ImageLoader loader)
    {
        var canvas = Canvas(scene, "AcilisLoadingCanvas", 100);
        canvas.AddComponent<AcilisLoadingCanvas>();
        var bg = Stretched(canvas.Transform, "Background");
        Fill(bg, Brand);
        Label(bg.Transform, "Logo", "Faunaro", V(0.5f, 0.62f), V(0, 0), V(1000, 220), 150f).Bold = true;
        Label(bg.Transform, "Slogan", "Hayvanlar odanda!", V(0.5f, 0.62f), V(0, -170), V(1000, 90), 56f);

        var bar = At(bg.Transform, "LoadingBar", V(0.5f, 0.3f), V(0, 0), V(800, 56));
        Fill(bar, new Color(0f, 0f, 0f, 0.35f), 28f);
        var fill = Stretched(bar.Transform, "LoadingBarFill", 6, 6, 6, 6);
        var fillImage = Fill(fill, new Color(1f, 0.85f, 0.25f), 22f);
        fillImage.Type = ImageType.Filled;
        // The larger bottom margin leaves a band 20 units high (56 - 30 - 6) along the upper part
        // of the 44-unit fill.
        var glow = Stretched(bar.Transform, "LoadingGlow", 6, 30, 6, 6);
        var glowImage = Fill(glow, new Color(1f, 1f, 1f, 0.25f), 12f);
        glowImage.Type = ImageType.Filled;

        // Pivot and anchor are both 0.3, so the text box starts 17.2 units under the bar: 90 - 0.3
        // × 56 - 0.7 × 80.
        var percent = Label(bg.Transform, "YuzdeTxt", "", V(0.5f, 0.3f), V(0, -90), V(800, 80), 48f);
        percent.Enabled = false;
        // The loader sits on the glow object and reaches the fill and the percent text through
        // these references.
        loader = glow.AddComponent<ImageLoader>();
        loader.LoadingBarFill = fillImage;
        loader.YuzdeTxt = percent;
        return canvas;
    }
}
