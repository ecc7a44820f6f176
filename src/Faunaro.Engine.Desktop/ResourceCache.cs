using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Faunaro.Engine.Desktop;

/// <summary>
/// GPU-side copies of engine objects (meshes, textures, text buffers), found by the object itself.
/// The cache never keeps an engine object alive: once the object is collected, the next
/// <see cref="Sweep"/> unloads its native side (and, if asked, what has not been drawn for a while).
/// Look-ups allocate nothing.
/// </summary>
internal sealed class ResourceCache<TKey, TEntry> where TKey : class where TEntry : CachedResource<TKey>
{
    private readonly ConditionalWeakTable<TKey, TEntry> _byKey = new();
    private readonly List<TEntry> _all = new();

    public int Count => _all.Count;

    public bool TryGet(TKey key, [MaybeNullWhen(false)] out TEntry entry) => _byKey.TryGetValue(key, out entry);

    public void Add(TKey key, TEntry entry)
    {
        entry.Owner = new WeakReference<TKey>(key);
        _byKey.Add(key, entry);
        _all.Add(entry);
    }

    /// <summary>
    /// Unloads entries whose engine object is gone and, when <paramref name="unusedBefore"/> is given, those
    /// last used before that frame (forgotten: an engine object drawn again later gets a new copy). Returns how many.
    /// </summary>
    public int Sweep(long unusedBefore = long.MinValue)
    {
        var removed = 0;
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            var alive = _all[i].Owner.TryGetTarget(out var key);
            if (alive && _all[i].LastUsed >= unusedBefore) continue;
            if (alive) _byKey.Remove(key!);
            _all[i].Unload();
            _all[i] = _all[^1];
            _all.RemoveAt(_all.Count - 1);
            removed++;
        }
        return removed;
    }

    public void UnloadAll()
    {
        for (var i = 0; i < _all.Count; i++)
        {
            _all[i].Unload();
            if (_all[i].Owner.TryGetTarget(out var key)) _byKey.Remove(key);
        }
        _all.Clear();
    }
}
