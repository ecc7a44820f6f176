using Faunaro.AdNetwork;
using Faunaro.Platform;

namespace Faunaro.Ads.Network;

/// <summary>
/// The adapter's scene data in the start-up scene: the network's consent controller on the
/// application object (so it lives as long as the adapter), and the not-ready message: a canvas
/// kept across loads with the container the copies go under and the inactive "MessageImg" template.
/// </summary>
public static class AdmobSceneSetup
{
    public const int MessageCanvasSortOrder = 950;
    public const string MessageText = "Şu an izlenecek reklam yok.\nBiraz sonra tekrar dene.";

    public static AdmobManager Build(Scene scene, GameObject appObj, FaunaroApp app)
    {
        var admob = appObj.AddComponent<AdmobManager>();
        var consent = appObj.AddComponent<ConsentController>();
        consent.testDeviceIds = new List<string>(AdSettings.AdUnits(app.Settings).TestDeviceIds);
        admob._consentController = consent;

        var canvas = scene.Create("AdMessageCanvas", ui: true);
        canvas.Tag = AdMessageCanvas.CanvasTag;
        canvas.AddComponent<Canvas>().SortOrder = MessageCanvasSortOrder;
        canvas.AddComponent<AdMessageCanvas>();
        var container = scene.Create("MessageContainer", canvas.Transform, ui: true);
        container.RectTransform!.Stretch();

        // The template sits under an inactive holder: it is never drawn, and its own active flag
        // stays on, so every copy is active where it is made.
        var holder = scene.Create("MessageTemplates", canvas.Transform, ui: true);
        holder.SetActive(false);
        var template = scene.Create("MessageImg", holder.Transform, ui: true);
        template.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 220));
        var image = template.AddComponent<Image>();
        image.Color = new Color(0.1f, 0.12f, 0.18f, 1f);
        image.CornerRadius = 40f;
        image.RaycastTarget = false;
        var label = scene.Create("MessageImgText", template.Transform, ui: true);
        label.RectTransform!.Stretch(30, 20, 30, 20);
        var text = label.AddComponent<Text>();
        text.Value = MessageText;
        text.FontSize = 46f;
        text.Color = Color.White;
        var follower = template.AddComponent<AlphaFollower>();
        follower.source = image;
        follower.target = text;

        admob.messageImgTemplate = template;
        admob.messageContainer = container;
        return admob;
    }
}
