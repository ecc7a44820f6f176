using System.Text;
using Faunaro.Engine.Scenes;

namespace Faunaro.Platform;

/// <summary>
/// The active interface objects a replay script can name: each with the text it shows, the key
/// that presses it and, when its centre is under another object, that cover. For the script's
/// <c>names</c> line, the program's <c>--list-names</c> and the error of a name that is not there.
/// </summary>
public static class InterfaceNames
{
    public sealed record Entry(string Name, string? Label, string? Key, string? CoveredBy);

    /// <summary>Every active interface object, the active scene's first, in tree order.</summary>
    public static List<Entry> Collect(GameRuntime runtime)
    {
        var list = new List<Entry>();
        foreach (var scene in new[] { runtime.Scenes.ActiveScene, runtime.Scenes.PersistentScene })
            for (var i = 0; i < scene.RootCount; i++) Walk(runtime, scene.GetRoot(i), list);
        return list;
    }

    /// <summary>One line per object: name, key, label and cover.</summary>
    public static string Format(IEnumerable<Entry> entries)
    {
        var text = new StringBuilder();
        foreach (var e in entries)
        {
            text.Append(e.Name);
            if (e.Key is not null) text.Append("  key ").Append(e.Key);
            if (e.Label is not null) text.Append("  \"").Append(e.Label).Append('"');
            if (e.CoveredBy is not null) text.Append("  (covered by '").Append(e.CoveredBy).Append("')");
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Up to <paramref name="count"/> distinct active names nearest to <paramref name="name"/> (by edits, ignoring case; names containing it first).</summary>
    public static List<string> Closest(GameRuntime runtime, string name, int count = 3)
    {
        var names = Collect(runtime).Select(e => e.Name).Distinct(StringComparer.Ordinal).ToList();
        var wanted = name.ToLowerInvariant();
        return names
            .Select(n => (Name: n, Contains: n.Contains(name, StringComparison.OrdinalIgnoreCase) || name.Contains(n, StringComparison.OrdinalIgnoreCase),
                Distance: Distance(n.ToLowerInvariant(), wanted)))
            .Where(x => x.Contains || x.Distance <= Math.Max(2, wanted.Length / 3))
            .OrderBy(x => x.Contains ? 0 : 1).ThenBy(x => x.Distance).ThenBy(x => x.Name, StringComparer.Ordinal)
            .Take(count).Select(x => x.Name).ToList();
    }

    /// <summary>The object drawn over <paramref name="go"/>'s centre that would take a press there, or null.</summary>
    public static GameObject? Cover(GameRuntime runtime, GameObject go)
    {
        if (go.Transform is not RectTransform rect) return null;
        var hit = runtime.Ui.Raycast(RectUtility.ScreenCenter(rect))?.GameObject;
        return hit is null || Within(hit, go) || Within(go, hit) ? null : hit;
    }

    private static bool Within(GameObject inner, GameObject outer)
    {
        for (var t = inner.Transform; t is not null; t = t.Parent)
            if (t.GameObject == outer) return true;
        return false;
    }

    private static void Walk(GameRuntime runtime, GameObject go, List<Entry> list)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Transform is RectTransform)
        {
            var button = go.GetComponent<Button>();
            // A button's label is its "<name>Text" object (inside it, or on a face drawn beside it), else its first text.
            var label = go.GetComponent<Text>() ?? (button is null ? null
                : (go.FindDescendant(go.Name + "Text") ?? runtime.Find(go.Name + "Text"))?.GetComponent<Text>() ?? go.GetComponentInChildren<Text>());
            var key = button is null || button.Shortcut == KeyCode.None ? null : KeyName(button.Shortcut);
            var text = label is null || label.Value.Length == 0 ? null : label.Value.ReplaceLineEndings(" / ");
            // Only what takes a press can be covered; a container under a picture is no news.
            var pressable = go.GetComponent<IPointerClickHandler>() is not null || go.GetComponent<IPointerDownHandler>() is not null || go.GetComponent<IDragHandler>() is not null;
            list.Add(new Entry(go.Name, text, key, pressable ? Cover(runtime, go)?.Name : null));
        }
        for (var i = 0; i < go.Transform.ChildCount; i++) Walk(runtime, go.Transform.GetChild(i).GameObject, list);
    }

    // The key as a script's key line writes it.
    private static string KeyName(KeyCode key) =>
        key is >= KeyCode.Alpha0 and <= KeyCode.Alpha9 ? ((int)(key - KeyCode.Alpha0)).ToString() : key.ToString();

    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
