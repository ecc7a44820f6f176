namespace Faunaro.Services.Stats;

/// <summary>
/// The stored length of a report's event text (<c>olay</c>). The app's longest event is well under 200 characters;
/// a longer one is cut here before it is stored, so no sender can grow the table or the summary without bound.
/// </summary>
internal static class EventText
{
    public const int MaxLength = 1000;

    /// <summary>The report itself when its event fits, else a copy whose event keeps its first <see cref="MaxLength"/> characters.</summary>
    public static UsageReport Capped(UsageReport report)
    {
        string olay = report.Event;
        if (olay.Length <= MaxLength)
            return report;
        int length = MaxLength;
        if (char.IsHighSurrogate(olay[length - 1]))
            length--;   // never keep half of a pair
        string[] values = [.. report.Values];
        values[UsageReport.EventFieldIndex] = olay[..length];
        return new UsageReport(values);
    }
}
