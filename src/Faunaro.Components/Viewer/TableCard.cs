namespace Faunaro.Viewer;

/// <summary>
/// A card holding a title and a table of rows (each row's cells are the children given), hung from
/// the top of the free room of its parent: as tall as its rows. When the room is shorter (the banner
/// band takes more of a small window) its rows and fonts shrink together until it fits, but never
/// from a size that reads to one that does not (<see cref="ReadablePixels"/>): then it reaches down
/// over what lies below it instead, as far as <see cref="lowestInset"/> (a short landscape window).
/// Laid out again only when the parent's size changes.
/// </summary>
public sealed class TableCard : Component
{
    public Text? title;
    /// <summary>Per row, its cells from left to right.</summary>
    public Text[][] rows = [];
    public float rowHeight = 36f, titleHeight = 84f, bottomPadding = 28f, fontSize = 28f, titleFontSize = 34f;
    /// <summary>Room kept free above the card and below it, inside the parent.</summary>
    public float topInset, bottomInset;
    /// <summary>The least room kept free below the card when the room above <see cref="bottomInset"/> is too short.</summary>
    public float lowestInset;

    /// <summary>The smallest text, in screen pixels, that still reads.</summary>
    public const float ReadablePixels = 12f;

    private Vector2 _laidOutFor = new(-1f, -1f);
    private float _scaleFor = -1f;

    /// <summary>How far the rows are shrunk now (1: full size).</summary>
    public float Scale { get; private set; } = 1f;

    protected override void OnEnable()
    {
        _laidOutFor = new Vector2(-1f, -1f);
        Layout();
    }

    protected override void OnFrame() => Layout();

    public void Layout()
    {
        if (Transform is not RectTransform card || card.Parent is not RectTransform parent) return;
        var room = parent.Size;
        if (room == _laidOutFor && parent.LossyScale.Y == _scaleFor) return;
        _scaleFor = parent.LossyScale.Y;
        var pixelsPerUnit = parent.LossyScale.Y;
        _laidOutFor = room;
        var full = titleHeight + rows.Length * rowHeight + bottomPadding;
        var free = room.Y - topInset - bottomInset;
        var readable = fontSize * pixelsPerUnit >= ReadablePixels;
        if (free < full && readable && fontSize * (free / full) * pixelsPerUnit < ReadablePixels)
            free = Math.Min(full, room.Y - topInset - Math.Min(lowestInset, bottomInset));
        Scale = free >= full || free <= 0f ? 1f : free / full;
        card.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -topInset), new Vector2(card.SizeDelta.X, full * Scale));
        if (title is not null)
        {
            title.FontSize = titleFontSize * Scale;
            var t = title.RectTransform;
            t.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -16f * Scale), new Vector2(t.SizeDelta.X, 60f * Scale));
        }
        for (var i = 0; i < rows.Length; i++)
        {
            var y = -(titleHeight + i * rowHeight) * Scale;
            for (var j = 0; j < rows[i].Length; j++)
            {
                var cell = rows[i][j];
                cell.FontSize = fontSize * Scale;
                var r = cell.RectTransform;
                r.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(r.AnchoredPosition.X, y), new Vector2(r.SizeDelta.X, rowHeight * Scale));
            }
        }
    }
}
