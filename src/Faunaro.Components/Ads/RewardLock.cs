namespace Faunaro.Ads;

/// <summary>
/// Puts a scene button behind a rewarded ad, for scene builders:
/// <c>RewardLock.Lock(button, realAction)</c>. Until the user has watched a rewarded ad for it, a
/// click asks for one; once the ad closes the badge goes, the unlock is stored (under the MD5 of the
/// button's object name, so it survives a restart) and the action runs; later clicks run the action
/// at once.
/// </summary>
/// <remarks>
/// The button gets a <see cref="Degiskenler"/> holding the action, and the "odulluImg" badge as its
/// only child: the unlock hides the button's first child, so anything else under the button (its
/// label) would be hidden instead and the lock would never stick. The button's children are
/// therefore moved onto a face object laid exactly over it, its next sibling, named
/// "&lt;button&gt;Face". Hide or move the button's parent, not the button alone, or the face stays.
/// NOTE: the button's click listeners are replaced; pass the real action here, not to the button.
/// </remarks>
public static class RewardLock
{
    public static readonly Color BadgeColor = new(0.98f, 0.78f, 0.1f);

    public static Degiskenler Lock(Button button, Action realAction)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(realAction);
        var go = button.GameObject;
        if (go.RectTransform is not { } rect) throw new ArgumentException($"'{go.Name}' is not an interface object", nameof(button));
        if (go.GetComponent<Degiskenler>() is not null) throw new InvalidOperationException($"'{go.Name}' is locked already");

        if (go.Transform.ChildCount > 0) MoveChildrenToFace(go, rect);

        // A small "Reklam" pill in the top-right corner (the interface font has no pictograms).
        var height = MathF.Max(40f, MathF.Min(rect.SizeDelta.X, rect.SizeDelta.Y) * 0.34f);
        var badge = go.Scene.Create("OdulluImg", go.Transform, ui: true);
        badge.Tag = Degiskenler.BadgeTag;
        badge.RectTransform!.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(height * 2.6f, height));
        var image = badge.AddComponent<Image>();
        image.Color = BadgeColor;
        image.CornerRadius = height * 0.5f;
        var mark = go.Scene.Create("OdulluImgText", badge.Transform, ui: true);
        mark.RectTransform!.Stretch();
        var text = mark.AddComponent<Text>();
        text.Value = "Reklam";
        text.FontSize = height * 0.6f;
        text.Bold = true;
        text.Color = new Color(0.15f, 0.12f, 0.05f);

        var lockable = go.AddComponent<Degiskenler>();
        lockable.myEvent.AddListener(realAction);
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => AdsManager.Of(go.Runtime)?.OdulluIleKilitAc(go));
        return lockable;
    }

    private static void MoveChildrenToFace(GameObject go, RectTransform rect)
    {
        var parent = go.Transform.Parent;
        var face = go.Scene.Create(go.Name + "Face", parent, ui: true);
        var f = face.RectTransform!;
        f.AnchorMin = rect.AnchorMin;
        f.AnchorMax = rect.AnchorMax;
        f.Pivot = rect.Pivot;
        f.AnchoredPosition = rect.AnchoredPosition;
        f.SizeDelta = rect.SizeDelta;
        f.LocalRotation = rect.LocalRotation;
        f.LocalScale = rect.LocalScale;
        if (parent is not null) face.Transform.SetSiblingIndex(go.Transform.SiblingIndex + 1);
        while (go.Transform.ChildCount > 0)
        {
            var child = go.Transform.GetChild(0);
            child.SetParent(face.Transform, keepWorldPose: false);
            DisableRaycasts(child.GameObject);
        }
    }

    // The face only shows; clicks go through it to the button below.
    private static void DisableRaycasts(GameObject go)
    {
        for (var i = 0; i < go.ComponentCount; i++)
            if (go.GetComponentAt(i) is Graphic g) g.RaycastTarget = false;
        for (var i = 0; i < go.Transform.ChildCount; i++) DisableRaycasts(go.Transform.GetChild(i).GameObject);
    }
}
