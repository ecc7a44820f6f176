namespace Faunaro.Services.Stats;

/// <summary>
/// Text as both report databases can hold it. PostgreSQL's text cannot hold the character NUL, and neither database
/// holds half of a UTF-16 surrogate pair (SQLite stores text as UTF-8): each such character is stored as U+FFFD, the
/// replacement character, in both, so a report reads back the same whichever database holds it.
/// </summary>
internal static class StoredText
{
    public const char Replacement = '\uFFFD';

    /// <summary>The report itself when every field can be stored as it is, else a copy with the fields made storable.</summary>
    public static UsageReport Clean(UsageReport report)
    {
        IReadOnlyList<string> values = report.Values;
        string[]? copy = null;
        for (int i = 0; i < values.Count; i++)
        {
            if (!NeedsCleaning(values[i]))
                continue;
            copy ??= [.. values];
            copy[i] = CleanText(values[i]);
        }
        return copy is null ? report : new UsageReport(copy);
    }

    /// <summary>Whether a filter value could never match a stored text (it holds a character that is never stored).</summary>
    public static bool NeedsCleaning(string text)
    {
        foreach (char c in text)
        {
            if (c == '\0' || char.IsSurrogate(c))
                return text.AsSpan().IndexOf('\0') >= 0 || HasLoneSurrogate(text);
        }
        return false;
    }

    private static bool HasLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return true;
        }
        return false;
    }

    public static string CleanText(string text) => string.Create(text.Length, text, static (into, from) =>
    {
        for (int i = 0; i < from.Length; i++)
        {
            char c = from[i];
            if (char.IsHighSurrogate(c) && i + 1 < from.Length && char.IsLowSurrogate(from[i + 1]))
            {
                into[i] = c;
                into[i + 1] = from[++i];
            }
            else
            {
                into[i] = c == '\0' || char.IsSurrogate(c) ? Replacement : c;
            }
        }
    });
}
