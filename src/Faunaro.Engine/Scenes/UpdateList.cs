namespace Faunaro.Engine.Scenes;

/// <summary>
/// Components that take one per-frame hook, in the order they joined. Removal leaves a hole that is
/// closed after the walk, so a component may disable itself or others while the list is walked.
/// </summary>
internal sealed class UpdateList
{
    private Component?[] _items = new Component?[64];
    private bool _holes;

    public int Count { get; private set; }
    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = c;
    }

    public void Remove(Component c)
    {
        for (var i = 0; i < Count; i++)
        {
            if (_items[i] != c) continue;
            _items[i] = null;
            _holes = true;
            return;
        }
    }

    public void Compact()
    {
        if (!_holes) return;
        var j = 0;
        for (var i = 0; i < Count; i++)
            if (_items[i] is { } c) _items[j++] = c;
        Array.Clear(_items, j, Count - j);
        Count = j;
        _holes = false;
    }
}
