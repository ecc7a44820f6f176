namespace Faunaro.Services.Stats;

/// <summary>
/// Where accepted usage reports go and where the console reads them. One implementation per database
/// (SQLite in the data folder by default, PostgreSQL when a connection string is set); both keep one row per
/// report in the table "reports" and answer the same queries with aggregates computed by the database.
/// </summary>
public interface IReportStore : IAsyncDisposable
{
    /// <summary>Which database this is, for log lines: "SQLite" or "PostgreSQL".</summary>
    string Kind { get; }

    /// <summary>
    /// Queues a report and completes once the transaction holding it has committed. Faults with
    /// <see cref="StoreUnavailableException"/> when the database is down, its write failed or no commit came within
    /// the wait, and with <see cref="ReportRefusedException"/> when the database refused this report's own values.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The store is closing and takes no more reports.</exception>
    Task AppendAsync(UsageReport report);

    /// <summary>The total and the <paramref name="maxEvents"/> most frequent events; the others are only counted.</summary>
    Task<ReportSummary> SummarizeAsync(int maxEvents, CancellationToken ct);

    /// <summary>Totals and reports per hour over a period.</summary>
    Task<Overview> OverviewAsync(ReportFilter filter, CancellationToken ct);

    /// <summary>Reports per usage event, most frequent first, at most <paramref name="limit"/> events.</summary>
    Task<IReadOnlyList<EventCount>> EventCountsAsync(ReportFilter filter, int limit, CancellationToken ct);

    /// <summary>Reports per country, most frequent first.</summary>
    Task<IReadOnlyList<EventCount>> CountryCountsAsync(ReportFilter filter, int limit, CancellationToken ct);

    /// <summary>Counts of exactly the given events (absent ones are left out).</summary>
    Task<IReadOnlyList<EventCount>> CountEventsAsync(ReportFilter filter, IReadOnlyCollection<string> events, CancellationToken ct);

    /// <summary>
    /// Streams stored rows, newest first: those matching the filter with an id below <paramref name="beforeId"/>
    /// (null: from the newest), at most <paramref name="limit"/>. Rows are handed on one by one, never gathered.
    /// </summary>
    IAsyncEnumerable<StoredReport> RowsAsync(ReportFilter filter, long? beforeId, int limit, CancellationToken ct);

    /// <summary>Deletes at most <paramref name="batchSize"/> of the rows received before <paramref name="cutoff"/>, oldest first.</summary>
    /// <returns>How many rows went.</returns>
    Task<int> DeleteOlderThanAsync(DateTimeOffset cutoff, int batchSize, CancellationToken ct);
}

/// <summary>Which rows a query looks at; an empty or null part does not filter.</summary>
public sealed record ReportFilter(
    DateTimeOffset? From = null,
    DateTimeOffset? To = null,
    string? Country = null,
    string? AppVersion = null,
    string? Device = null,
    string? Event = null)
{
    public static ReportFilter All { get; } = new();
}

/// <summary>One stored row: its id, when it arrived (ISO 8601, UTC) and the 28 fields in wire order.</summary>
public sealed record StoredReport(long Id, DateTimeOffset ReceivedUtc, IReadOnlyList<string> Values);

/// <summary>
/// The overview of a period: reports, launches (distinct device and session count), first launches (reports
/// carrying ilk_giris "1"), distinct devices, distinct countries, and reports per hour (start of the hour, UTC).
/// </summary>
public sealed record Overview(long Reports, long Launches, long FirstLaunches, long Devices, long Countries, IReadOnlyList<HourCount> Hours);

public sealed record HourCount(DateTimeOffset Hour, long Count);
