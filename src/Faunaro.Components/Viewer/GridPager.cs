using System.Globalization;

namespace Faunaro.Viewer;

/// <summary>
/// Lays buttons out in a grid inside the rectangle of its own object, from the space that rectangle
/// really has (it shrinks when the banner band pushes the content down, or on a small window):
/// as many columns and rows of at least <see cref="cell"/> as fit, the cells widened to fill the
/// width. Buttons that do not fit go to further pages, shown one at a time; the page controls are
/// shown only when there is more than one page. Only buttons marked available take a cell.
/// With <see cref="slotKeys"/> the available buttons also hand out keys, counted over the whole set
/// and not afresh on each page: the k-th available button answers slotKeys[k] whichever page is shown,
/// the rest answer none, so a key always means the same button (one on another page is pressed by its
/// owner, see <see cref="PickerFilter"/>).
/// The grid is laid out again when the rectangle's size or the available set changes, not per frame.
/// </summary>
public sealed class GridPager : Component
{
    /// <summary>The buttons in their order; each is a child of this object.</summary>
    public Button[] items = [];
    /// <summary>Smallest cell, in canvas units.</summary>
    public Vector2 cell = new(240f, 100f);
    public float gap = 10f;
    public int maxColumns = int.MaxValue;
    public int maxRows = int.MaxValue;
    /// <summary>Shows "page / pages" when there is more than one page.</summary>
    public Text? pageLabel;
    /// <summary>Shown only when there is more than one page (the page buttons).</summary>
    public GameObject[] pageControls = [];
    /// <summary>Keys of the first available buttons, in their order, on every page.</summary>
    public KeyCode[] slotKeys = [];
    /// <summary>Called after each layout (a new page, size or available set): the owner shows the keys.</summary>
    public Action? laidOut;

    private bool[] _available = [];
    private Vector2 _laidOutFor = new(-1f, -1f);
    private bool _dirty = true;
    private int _page;
    private string[] _pageTexts = [];

    public int Page => _page;
    public int PageCount { get; private set; } = 1;
    public int PerPage { get; private set; } = 1;
    public int Columns { get; private set; } = 1;

    public bool IsAvailable(int index) => (uint)index < (uint)_available.Length ? _available[index] : (uint)index < (uint)items.Length;

    public void SetAvailable(int index, bool available)
    {
        EnsureFlags();
        if ((uint)index >= (uint)_available.Length || _available[index] == available) return;
        _available[index] = available;
        _dirty = true;
    }

    public void NextPage() => GoTo((_page + 1) % Math.Max(1, PageCount));

    public void PreviousPage() => GoTo((_page + PageCount - 1) % Math.Max(1, PageCount));

    public void FirstPage() => GoTo(0);

    /// <summary>The page that holds item <paramref name="index"/> (when it is available).</summary>
    public void ShowPageOf(int index)
    {
        Layout();
        if (!IsAvailable(index)) return;
        var slot = 0;
        for (var i = 0; i < index; i++) if (IsAvailable(i)) slot++;
        GoTo(slot / PerPage);
    }

    /// <summary>Lays the grid out now if anything changed (also done each frame and on enable).</summary>
    public void Layout()
    {
        EnsureFlags();
        if (Transform is not RectTransform rt) return;
        var size = rt.Size;
        if (!_dirty && size == _laidOutFor) return;
        _laidOutFor = size;
        _dirty = false;
        Columns = Math.Clamp((int)((size.X + gap) / (cell.X + gap)), 1, maxColumns);
        var rows = Math.Clamp((int)((size.Y + gap) / (cell.Y + gap)), 1, maxRows);
        PerPage = Columns * rows;
        var count = 0;
        for (var i = 0; i < items.Length; i++) if (_available[i]) count++;
        PageCount = Math.Max(1, (count + PerPage - 1) / PerPage);
        if (_page >= PageCount) _page = PageCount - 1;
        var width = (size.X - (Columns - 1) * gap) / Columns;
        var slot = 0;
        for (var i = 0; i < items.Length; i++)
        {
            var go = items[i].GameObject;
            if (!_available[i])
            {
                if (slotKeys.Length > 0) items[i].Shortcut = KeyCode.None;
                go.SetActive(false);
                continue;
            }
            var onPage = slot / PerPage == _page;
            if (slotKeys.Length > 0) items[i].Shortcut = slot < slotKeys.Length ? slotKeys[slot] : KeyCode.None;
            if (onPage)
            {
                var k = slot % PerPage;
                go.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f),
                    new Vector2(k % Columns * (width + gap), -(k / Columns) * (cell.Y + gap)), new Vector2(width, cell.Y));
            }
            go.SetActive(onPage);
            slot++;
        }
        for (var i = 0; i < pageControls.Length; i++) pageControls[i].SetActive(PageCount > 1);
        if (pageLabel is not null) pageLabel.Value = PageCount > 1 ? PageText(_page, PageCount) : "";
        laidOut?.Invoke();
    }

    protected override void OnEnable()
    {
        _dirty = true;
        Layout();
    }

    protected override void OnFrame() => Layout();

    private void GoTo(int page)
    {
        if (page == _page) return;
        _page = page;
        _dirty = true;
        Layout();
    }

    private void EnsureFlags()
    {
        if (_available.Length == items.Length) return;
        var flags = new bool[items.Length];
        for (var i = 0; i < flags.Length; i++) flags[i] = i >= _available.Length || _available[i];
        _available = flags;
        _dirty = true;
    }

    // Page texts are made once per (page, count) pair and kept, so paging allocates nothing after the first time.
    private string PageText(int page, int count)
    {
        if (_pageTexts.Length != count) _pageTexts = new string[count];
        return _pageTexts[page] ??= string.Create(CultureInfo.InvariantCulture, $"{page + 1} / {count}");
    }
}
