namespace Faunaro.Services.Stats;

/// <summary>Counts of the stored reports: all of them, and per usage event, most frequent first.</summary>
public sealed record ReportSummary(long Total, IReadOnlyList<EventCount> Events);
