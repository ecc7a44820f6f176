namespace Faunaro.Viewer;

/// <summary>
/// The picker's search: while the picker is open, letters typed narrow its tiles to the animals whose
/// name (or a word of it) begins with them, Backspace takes the last letter back, and Enter takes the
/// first match. The digits belong to the matches (the pager hands 1 … 9, 0 to the first ten), so a
/// digit picks the same animal on every page; a match on a page not shown is pressed here, one on
/// the shown page by the keyboard helper, never both. Letters are matched without Turkish marks
/// ("kopek" finds "Köpek"). It sits on the picker's panel, so it reads keys only while that is open.
/// </summary>
public sealed class PickerFilter : Component, Faunaro.Scenes.IKeyReader
{
    public const string EmptyTitle = "Bir hayvan seç · adını yaz";
    public const string NoMatchTitle = "Eşleşen yok";

    public ViewerControls? controls;
    public GridPager? pager;
    /// <summary>Shows what was typed, or <see cref="EmptyTitle"/>.</summary>
    public Text? title;

    private string[] _folded = [];
    private string _query = "";

    public string Query => _query;

    public void AddKeys(List<KeyCode> keys)
    {
        for (var k = KeyCode.A; k <= KeyCode.Z; k++) keys.Add(k);
        keys.Add(KeyCode.Backspace);
        keys.Add(KeyCode.Return);
    }

    /// <summary>Forgets what was typed: every tile is shown again.</summary>
    public void Clear() => SetQuery("");

    protected override void OnFrame()
    {
        if (pager is null || controls is null) return;
        for (var k = KeyCode.A; k <= KeyCode.Z; k++)
            if (Input.GetKeyDown(k)) SetQuery(_query + (char)('a' + (k - KeyCode.A)));
        if (Input.GetKeyDown(KeyCode.Backspace) && _query.Length > 0) SetQuery(_query[..^1]);
        if (Input.GetKeyDown(KeyCode.Return))
        {
            TakeFirst();
            return;
        }
        PressOffPageMatches();
    }

    /// <summary>Enter: the first match is picked (the picker closes); with nothing typed the picker just closes.</summary>
    public void TakeFirst()
    {
        if (controls is null || pager is null) return;
        if (_query.Length == 0)
        {
            controls.ClosePicker();
            return;
        }
        for (var i = 0; i < pager.items.Length; i++)
        {
            if (!pager.IsAvailable(i)) continue;
            controls.Pick(i);
            return;
        }
    }

    public void SetQuery(string query)
    {
        _query = query;
        if (pager is null) return;
        if (_folded.Length != pager.items.Length)
        {
            _folded = new string[pager.items.Length];
            for (var i = 0; i < _folded.Length; i++)
                _folded[i] = Fold(controls is not null && i < controls.animalNames.Length ? controls.animalNames[i] : "");
        }
        var matches = 0;
        for (var i = 0; i < _folded.Length; i++)
        {
            var match = Matches(_folded[i], query);
            if (match) matches++;
            pager.SetAvailable(i, match);
        }
        pager.FirstPage();
        pager.Layout();
        if (title is not null) title.Value = query.Length == 0 ? EmptyTitle : matches == 0 ? "“" + query + "”: " + NoMatchTitle : "Ara: " + query;
    }

    // A match whose tile is on another page still answers its digit.
    private void PressOffPageMatches()
    {
        var items = pager!.items;
        for (var i = 0; i < items.Length; i++)
        {
            var b = items[i];
            if (b.Shortcut == KeyCode.None || b.GameObject.ActiveSelf || !pager.IsAvailable(i) || !Input.GetKeyDown(b.Shortcut)) continue;
            b.OnClick.Invoke();
            return;
        }
    }

    /// <summary>Whether <paramref name="folded"/> (a folded name) or one of its words begins with <paramref name="query"/>.</summary>
    public static bool Matches(string folded, string query)
    {
        if (query.Length == 0) return true;
        for (var start = 0; start < folded.Length; start++)
        {
            if (start > 0 && char.IsLetterOrDigit(folded[start - 1])) continue;
            if (string.CompareOrdinal(folded, start, query, 0, query.Length) == 0) return true;
        }
        return false;
    }

    /// <summary>Lower case without Turkish marks: the letters a keyboard's A … Z can type.</summary>
    public static string Fold(string name)
    {
        var chars = new char[name.Length];
        for (var i = 0; i < name.Length; i++)
            chars[i] = name[i] switch
            {
                'ç' or 'Ç' => 'c',
                'ğ' or 'Ğ' => 'g',
                'ı' or 'I' or 'İ' or 'i' => 'i',
                'ö' or 'Ö' => 'o',
                'ş' or 'Ş' => 's',
                'ü' or 'Ü' => 'u',
                'â' or 'Â' => 'a',
                var c => char.ToLowerInvariant(c),
            };
        return new string(chars);
    }
}
