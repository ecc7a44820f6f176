namespace Faunaro.Services.Stats;

/// <summary>
/// Text as both report databases can hold it: PostgreSQL's text cannot hold the character NUL, so each NUL is
/// stored as U+FFFD, the replacement character, in both, and a report reads back the same whichever holds it.
/// </summary>
internal static class StoredText
{
    public const char Replacement = '\uFFFD';

    /// <summary>The report itself when no field holds a NUL, else a copy with each NUL replaced.</summary>
    public static UsageReport Clean(UsageReport report)
    {
        IReadOnlyList<string> values = report.Values;
        string[]? copy = null;
        for (int i = 0; i < values.Count; i++)
        {
            if (!values[i].Contains('\0', StringComparison.Ordinal))
                continue;
            copy ??= [.. values];
            copy[i] = values[i].Replace('\0', Replacement);
        }
        return copy is null ? report : new UsageReport(copy);
    }
}
