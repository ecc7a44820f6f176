namespace Faunaro.Services.Stats;

/// <summary>
/// Counts of the stored reports: all of them, the most frequent events with their counts, and how many other distinct
/// events and reports there are beyond those listed.
/// </summary>
public sealed record ReportSummary(long Total, IReadOnlyList<EventCount> Events, long OtherEvents, long OtherCount);
