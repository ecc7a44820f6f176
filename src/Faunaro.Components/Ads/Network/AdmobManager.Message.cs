using System.Collections;

namespace Faunaro.Ads.Network;

// The message shown when a rewarded ad is asked for and none is ready: a copy of the scene's
// "MessageImg" template that rises from half its height below the bottom edge to the middle of the
// screen while it fades, over fadeDuration seconds of game time (it stands still at time scale 0).
// At most one is on screen. Also a small by-name search of the active scene.
public sealed partial class AdmobManager
{
    public const string MessageCopyName = "MessageImg(Clone)";

    /// <summary>True while a not-ready message is on screen.</summary>
    public bool IsShowingMessage => isShowingMessage;

    public void ShowAdNotReadyMessage()
    {
        if (isShowingMessage) return;
        isShowingMessage = true;
        Log.Info("zzz AShowAdNotReadyMessage() ");
        Report("Ads not Ready mesaji cikti");
        if (messageImgTemplate is null || messageContainer is null || messageContainer.IsDestroyed)
        {
            Log.Error("xxx AdmobManager: the not-ready message needs messageImgTemplate and messageContainer in the scene");
            isShowingMessage = false;
            return;
        }
        var w = Screen.Width;
        var h = Screen.Height;
        var height = messageImgTemplate.RectTransform?.Rect.Height ?? 0f;
        var copy = Instantiate(messageImgTemplate, new Vector3(w / 2, h / 2 - 0.5f * height, 0f), Quaternion.Identity);
        copy.Transform.SetParent(messageContainer.Transform, keepWorldPose: false);
        HideMessage();
    }

    private void HideMessage()
    {
        var container = messageContainer!.Transform;
        for (var i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i).GameObject;
            if (child.Name != MessageCopyName || child.IsDestroyed) continue;
            StartRoutine(FadeOutAndMove(child));
            return;
        }
        Log.Error("xxx AdmobManager: no " + MessageCopyName + " under messageContainer");
        isShowingMessage = false;
    }

    private IEnumerator FadeOutAndMove(GameObject messageImg)
    {
        var elapsedTime = 0f;
        var image = messageImg.GetComponent<Image>();
        while (true)
        {
            if (elapsedTime >= fadeDuration)
            {
                Destroy(messageImg);
                isShowingMessage = false;
                yield break;
            }
            var c = Math.Clamp(elapsedTime / fadeDuration, 0f, 1f);
            if (image is not null) image.Color = image.Color with { A = 1f - c };
            var w = Screen.Width;
            var h = Screen.Height;
            var height = messageImg.RectTransform?.Rect.Height ?? 0f;
            messageImg.Transform.Position = new Vector3(w / 2, -0.5f * height + (h / 2 + 0.5f * height) * c, 0f);
            elapsedTime += Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>The first object named <paramref name="objeAd"/> in the active scene (depth first, inactive ones too), or null.</summary>
    public GameObject? ObjeBul(string objeAd) => Runtime.Scenes.ActiveScene.FindByName(objeAd);

    /// <summary>The first descendant of <paramref name="go"/> named <paramref name="objeAd"/>, depth first, inactive ones included, or null.</summary>
    public GameObject? ObjeBul2(string objeAd, GameObject go) => go.FindDescendant(objeAd);
}
