/*
 * Builds the share card once, hidden, and then refills the same objects each time it is shown. The
 * component sits on the canvas root, while Show and Hide switch the panel below it, which holds
 * the blocker and the card. Button clicks and keys both end in the sheet's Choose or Cancel; the
 * view itself carries out no target and does not call Hide on its own. Whether keys are handled
 * depends on the sheet's IsOpen, not on the panel, so the sheet has to keep the two in step.
 */
using System.Numerics;
using Faunaro.Engine.Input;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;

namespace Faunaro.Engine.Devices;

/// <summary>
/// The card of a <see cref="WindowShareSheet"/>: a canvas of its own above everything, a dimmed
/// blocker that takes every press, the picture, the names and the target buttons. Keys while open:
/// 1 or Enter open the picture, 2 its folder, 3 copies the path, Esc cancels.
/// </summary>
public sealed class ShareSheetView : Component
{
    private static readonly Color CardColor = new(0.96f, 0.96f, 0.95f);
    private static readonly Color InkColor = new(0.12f, 0.13f, 0.16f);
    private static readonly Color TargetColor = new(0.16f, 0.45f, 0.78f);
    /// <summary>
    /// Upper bounds for the shown picture, in the card's layout units; Show scales each picture to
    /// touch at least one of them.
    /// </summary>
    private const float PictureBoxWidth = 560f, PictureBoxHeight = 760f;

    /// <summary>
    /// Build fills these right after AddComponent; a view added any other way would fail on its
    /// first frame, when OnFrame reads the sheet.
    /// </summary>
    private WindowShareSheet _sheet = null!;
    private GameObject _panel = null!;
    private RawImage _picture = null!;
    private Text _subject = null!, _fileName = null!, _status = null!;

    /// <summary>Makes the sheet's objects in <paramref name="scene"/> (the persistent one), closed.</summary>
    internal static ShareSheetView Build(Scene scene, WindowShareSheet sheet)
    {
        var root = scene.Create("ShareSheet", ui: true);
        root.AddComponent<Canvas>().SortOrder = WindowShareSheet.SortOrder;
        var panel = scene.Create("ShareSheetPanel", root.Transform, ui: true);
        panel.RectTransform!.Stretch();
        panel.SetActive(false);

        var blocker = scene.Create("ShareBlocker", panel.Transform, ui: true);
        blocker.RectTransform!.Stretch();
        blocker.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.62f);

        var card = scene.Create("ShareCard", panel.Transform, ui: true);
        card.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(1020f, 1560f));
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = CardColor;
        cardImage.CornerRadius = 40f;

        // Added to the root rather than the panel, so deactivating the panel leaves this
        // component's own object active.
        var view = root.AddComponent<ShareSheetView>();
        view._sheet = sheet;
        view._panel = panel;
        // Label offsets count down from the card's top edge: the picture starts at 210 and is at
        // most 760 high, so it ends at 970, just above the file name at 990.
        Label(card.Transform, "ShareTitle", "Paylaş", new Vector2(0f, -40f), new Vector2(900f, 90f), 64f).Bold = true;
        view._subject = Label(card.Transform, "ShareSubject", "", new Vector2(0f, -130f), new Vector2(940f, 70f), 38f);
        var picture = scene.Create("SharePicture", card.Transform, ui: true);
        picture.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(PictureBoxWidth, PictureBoxHeight));
        view._picture = picture.AddComponent<RawImage>();
        view._picture.RaycastTarget = false;
        view._fileName = Label(card.Transform, "ShareFileName", "", new Vector2(0f, -990f), new Vector2(940f, 60f), 34f);
        view._status = Label(card.Transform, "ShareStatus", "", new Vector2(0f, -1045f), new Vector2(940f, 60f), 32f);
        view._status.Color = new Color(0.75f, 0.15f, 0.12f);

        // Button offsets give the centre, counted up from the card's bottom edge. At 450 by 120,
        // columns at -245 and 245 leave a gap of 40, and rows at 330 and 180 a gap of 30.
        TargetButton(card.Transform, "ShareOpenPicture", "Resmi aç [1]", new Vector2(-245f, 330f), TargetColor, () => sheet.Choose(WindowShareSheet.TargetOpenPicture));
        TargetButton(card.Transform, "ShareOpenFolder", "Klasörü aç [2]", new Vector2(245f, 330f), TargetColor, () => sheet.Choose(WindowShareSheet.TargetOpenFolder));
        TargetButton(card.Transform, "ShareCopyPath", "Yolu kopyala [3]", new Vector2(-245f, 180f), TargetColor, () => sheet.Choose(WindowShareSheet.TargetCopyPath));
        TargetButton(card.Transform, "ShareCancel", "Vazgeç [Esc]", new Vector2(245f, 180f), new Color(0.45f, 0.47f, 0.52f), sheet.Cancel);
        return view;
    }

    /// <summary>
    /// Fills in everything before the panel is activated, so stale content from an earlier share
    /// does not appear. Without a picture the image is switched off and the texts and buttons still
    /// work.
    /// </summary>
    internal void Show(Texture2D? picture, string subject, string text, string fileName, string status)
    {
        _picture.Texture = picture;
        _picture.Enabled = picture is not null;
        if (picture is not null)
        {
            // The smaller ratio keeps the proportions and fits both sides: 1080 by 1920 gives
            // min(0.519, 0.396), so about 428 by 760. Small pictures are enlarged: 280 by 280
            // becomes 560 by 560.
            var fit = MathF.Min(PictureBoxWidth / picture.Width, PictureBoxHeight / picture.Height);
            _picture.RectTransform.SizeDelta = new Vector2(picture.Width * fit, picture.Height * fit);
        }
        _subject.Value = text.Length > 0 ? subject + " · " + text : subject;
        _fileName.Value = fileName;
        _status.Value = status;
        _panel.SetActive(true);
    }

    /// <summary>
    /// Drops the reference to the texture so a closed card does not keep it alive; the texture is
    /// not disposed here.
    /// </summary>
    internal void Hide()
    {
        _panel.SetActive(false);
        _picture.Texture = null;
    }

    protected override void OnFrame()
    {
        // Returning before ConsumeKeys matters: while the sheet is closed, the scene must still
        // get its keys.
        if (!_sheet.IsOpen) return;
        // The else chain allows one action per frame, the earlier test winning: with 2 and Esc
        // pressed together, the folder opens.
        if (Input.GetKeyDown(KeyCode.Alpha1) || Input.GetKeyDown(KeyCode.Return)) _sheet.Choose(WindowShareSheet.TargetOpenPicture);
        else if (Input.GetKeyDown(KeyCode.Alpha2)) _sheet.Choose(WindowShareSheet.TargetOpenFolder);
        else if (Input.GetKeyDown(KeyCode.Alpha3)) _sheet.Choose(WindowShareSheet.TargetCopyPath);
        else if (Input.GetKeyDown(KeyCode.Escape)) _sheet.Cancel();
        // The card is modal: the scene behind it must not act on these keys too.
        Input.ConsumeKeys();
    }

    private static Text Label(Transform parent, string name, string value, Vector2 offset, Vector2 size, float fontSize)
    {
        var go = parent.GameObject.Scene.Create(name, parent, ui: true);
        go.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), offset, size);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = InkColor;
        return text;
    }

    /// <summary>
    /// The caption is a stretched child of the button's object, inset by 8 and 4 units, so it
    /// follows the button's size.
    /// </summary>
    private static void TargetButton(Transform parent, string name, string label, Vector2 offset, Color color, Action onClick)
    {
        var go = parent.GameObject.Scene.Create(name, parent, ui: true);
        go.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), offset, new Vector2(450f, 120f));
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = 30f;
        go.AddComponent<Button>().OnClick.AddListener(onClick);
        var textObject = go.Scene.Create(name + "Text", go.Transform, ui: true);
        textObject.RectTransform!.Stretch(8, 4, 8, 4);
        var text = textObject.AddComponent<Text>();
        text.Value = label;
        text.FontSize = 40f;
        text.Color = Color.White;
    }
}
