using System.Data.Common;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Faunaro.Services.Stats;

/// <summary>
/// What both report databases share: the group-commit writers and the console's queries.
/// A writer takes whatever reports are waiting (up to <see cref="MaxBatch"/>), writes them in one transaction and
/// only after its commit answers every one of them, so any number of concurrent senders share one flush to the disk
/// and an answer of 200 means the report is stored for good. SQLite has one writer; PostgreSQL several, each on a
/// connection of its own kept open. A batch that the database refuses because of one report's values is written
/// again without it, so no report fails another; any other failure fails every report of the batch.
/// </summary>
public abstract class ReportStore : IReportStore
{
    public const string Table = "reports";
    public const string VersionTable = "schema_version";
    public const int MaxBatch = 1024;

    /// <summary>How long a sender waits for its report's commit by default before it is answered 503.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(5);

    /// <summary>While the database is down, how often a writer asks whether it is back.</summary>
    private static readonly TimeSpan ProbeInterval = TimeSpan.FromMilliseconds(250);

    private readonly ConcurrentQueue<PendingReport> _queue = new();
    private readonly ManualResetEventSlim _waiting = new(initialState: false, spinCount: 200);
    private readonly Lock _gate = new();
    private readonly TimeProvider _clock;
    private Thread[] _writers = [];
    private TimeSpan _wait = DefaultWait;
    private bool _closed;

    private protected ReportStore(TimeProvider clock, ILogger log)
    {
        this._clock = clock;
        Log = log;
    }

    public abstract string Kind { get; }

    protected ILogger Log { get; }

    private StoreOutage? _outage;
    private StoreOutage Outage => _outage ??= new StoreOutage(Kind, Log);

    /// <summary>The columns after id and received_utc, quoted, in wire order; names come from the fixed field list only.</summary>
    protected static string QuotedFieldColumns { get; } = string.Join(", ", UsageReport.FieldNames.Select(n => $"\"{n}\""));

    /// <summary>Opens the store the options ask for: PostgreSQL when a connection string is set, else SQLite in the data folder.</summary>
    public static async Task<IReportStore> OpenAsync(ServicesOptions options, DataFolder folder, ILogger log, CancellationToken ct)
    {
        ReportStore store = string.IsNullOrWhiteSpace(options.Database)
            ? SqliteReportStore.Open(folder.DatabasePath, options.Clock, log)
            : await PostgresReportStore.OpenAsync(options.Database, options.DatabaseWriters, options.Clock, log, ct);
        return Start(store, options.StoreWait);
    }

    /// <summary>Starts the writers of a store just opened; a sender waits at most <paramref name="wait"/> for its commit.</summary>
    internal static ReportStore Start(ReportStore store, TimeSpan? wait = null)
    {
        store._wait = wait ?? DefaultWait;
        // Each writer has a thread of its own: it wakes the moment a report arrives, not when the thread pool gets to it.
        store._writers = [.. Enumerable.Range(0, store.WriterCount).Select(lane =>
            new Thread(() => store.RunWriter(lane)) { IsBackground = true, Name = $"Faunaro report writer {lane}" })];
        foreach (Thread writer in store._writers)
            writer.Start();
        return store;
    }

    /// <summary>
    /// Queues a report and completes once it is stored. Faults with <see cref="StoreUnavailableException"/> when the
    /// database is down, its write failed or no commit came within the wait, and with
    /// <see cref="ReportRefusedException"/> when the database refused this report's own values.
    /// </summary>
    public Task AppendAsync(UsageReport report)
    {
        if (Outage.IsDown)
        {
            Outage.Refused();
            return Task.FromException(new StoreUnavailableException($"The report database ({Kind}) does not take reports just now."));
        }
        var pending = new PendingReport(StoredText.Clean(report), _clock.GetUtcNow());
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            _queue.Enqueue(pending);
        }
        _waiting.Set();
        return WaitStoredAsync(pending);
    }

    private async Task WaitStoredAsync(PendingReport pending)
    {
        try
        {
            await pending.Stored.WaitAsync(_wait);
        }
        catch (TimeoutException)
        {
            // Not yet taken by a writer: it never will be. Taken: it may still commit, but no one waits for it.
            pending.TryAbandon();
            Outage.Failed($"no commit within {_wait.TotalSeconds:0.#} s", 1);
            throw new StoreUnavailableException($"The report database ({Kind}) did not store the report within {_wait.TotalSeconds:0.#} s.");
        }
    }

    /// <summary>Stops taking reports, commits those already queued, then closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (_gate)
        {
            if (_closed)
                return;
            _closed = true;
        }
        _waiting.Set();
        foreach (Thread writer in _writers)
            await Task.Run(writer.Join);
        _waiting.Dispose();
        await CloseAsync();
        GC.SuppressFinalize(this);
    }

    /// <summary>Every answered report is committed, so the table holds it already: nothing to wait for.</summary>
    public Task WaitForDatabaseAsync(CancellationToken ct) => Task.CompletedTask;

    // ---- what each database supplies

    /// <summary>How many writers run side by side, each with its own <paramref name="lane"/> number in the calls below.</summary>
    private protected virtual int WriterCount => 1;

    /// <summary>Writes every report of the batch in one transaction and returns once it has committed; throws otherwise.</summary>
    private protected abstract void WriteBatch(int lane, IReadOnlyList<PendingReport> batch);

    /// <summary>Whether the database refused the batch because of some row's values (so the other rows may be written).</summary>
    private protected abstract bool IsRowFault(Exception error);

    /// <summary>After a failure of another kind: drop whatever the lane keeps (a connection), to be set up again.</summary>
    private protected virtual void ResetLane(int lane)
    {
    }

    /// <summary>While the database is down: whether it answers again.</summary>
    private protected abstract bool Probe();

    protected abstract ValueTask<DbConnection> OpenReadConnectionAsync(CancellationToken ct);

    /// <summary>An SQL expression of received_utc that is the same for every report of one hour.</summary>
    protected abstract string HourExpression { get; }

    /// <summary>The parameter value to compare with received_utc.</summary>
    protected abstract object TimeValue(DateTimeOffset time);

    protected abstract DateTimeOffset ReadTime(DbDataReader reader, int ordinal);

    /// <summary>Reads a value of <see cref="HourExpression"/> back as the start of its hour.</summary>
    protected abstract DateTimeOffset ReadHour(DbDataReader reader, int ordinal);

    protected abstract ValueTask CloseAsync();

    // ---- the writers

    private void RunWriter(int lane)
    {
        var batch = new List<PendingReport>(MaxBatch);
        while (true)
        {
            // Everything that arrived while the last batch was being written goes into the next one.
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.TryDequeue(out PendingReport? pending))
            {
                if (pending.TryTake())
                    batch.Add(pending);
            }
            if (batch.Count > 0)
            {
                WriteIsolating(lane, batch);
                continue;
            }
            lock (_gate)
            {
                // Closed and drained: no report can arrive after closed was set.
                if (_closed && _queue.IsEmpty)
                    return;
            }
            if (Outage.IsDown && lane == 0)
            {
                ProbeOnce();
                continue;
            }
            AwaitReports();
        }
    }

    /// <summary>Writes the batch; when one row's values are refused, writes each half again until that row stands alone.</summary>
    private void WriteIsolating(int lane, List<PendingReport> batch)
    {
        try
        {
            WriteBatch(lane, batch);
        }
        catch (Exception error) when (IsRowFault(error))
        {
            if (batch.Count > 1)
            {
                int half = batch.Count / 2;
                WriteIsolating(lane, batch.GetRange(0, half));
                WriteIsolating(lane, batch.GetRange(half, batch.Count - half));
                return;
            }
            Log.LogInformation("The report database ({Kind}) refused a usage report: {Reason}", Kind, error.Message);
            batch[0].MarkFailed(new ReportRefusedException($"The report database refused the report: {error.Message}", error));
            return;
        }
        catch (Exception error)
        {
            // Whatever went wrong, the writer lives on and answers every report of the batch: a dead writer, or one
            // report left unanswered, would leave senders waiting.
            ResetLane(lane);
            Outage.Failed(error.Message, batch.Count);
            var failure = new StoreUnavailableException($"The report database ({Kind}) could not store the report: {error.Message}", error);
            foreach (PendingReport pending in batch)
                pending.MarkFailed(failure);
            return;
        }
        foreach (PendingReport pending in batch)
            pending.MarkStored();
        Outage.Up();
    }

    private void ProbeOnce()
    {
        bool back;
        try
        {
            back = Probe();
        }
        catch (Exception)
        {
            back = false;
        }
        if (back)
        {
            Outage.Answered();
            return;
        }
        Outage.Tick();
        _waiting.Wait(ProbeInterval);
        _waiting.Reset();
    }

    /// <summary>
    /// Returns once a report waits. For a moment after a batch the writer keeps watching the queue instead of
    /// sleeping: under load the next report comes within it, and waking a sleeping thread costs more than a whole
    /// commit on a virtual machine. Idle, it sleeps.
    /// </summary>
    private void AwaitReports()
    {
        long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 1000 * WatchMilliseconds;
        while (_queue.IsEmpty && Stopwatch.GetTimestamp() < until)
            Thread.SpinWait(20);
        if (!_queue.IsEmpty)
            return;
        _waiting.Reset();
        // A report queued between the check above and the reset set the event before it: look once more.
        if (_queue.IsEmpty && !Volatile.Read(ref _closed))
            _waiting.Wait(ProbeInterval);
    }

    private const int WatchMilliseconds = 1;

    // ---- the queries, the same SQL on both databases (every value a parameter)

    public async Task<ReportSummary> SummarizeAsync(int maxEvents, CancellationToken ct)
    {
                IReadOnlyList<EventCount> events = await EventCountsAsync(ReportFilter.All, maxEvents, ct);
        await using DbConnection connection = await OpenReadConnectionAsync(ct);
        long total = await ScalarAsync(Command(connection, ReportFilter.All, $"SELECT COUNT(*) FROM {Table}"), ct);
        long distinct = events.Count < maxEvents
            ? events.Count
            : await ScalarAsync(Command(connection, ReportFilter.All, $"SELECT COUNT(*) FROM (SELECT DISTINCT olay FROM {Table}) AS events"), ct);
        return new ReportSummary(total, events, distinct - events.Count, total - events.Sum(e => e.Count));
    }

    public async Task<Overview> OverviewAsync(ReportFilter filter, CancellationToken ct)
    {
                await using DbConnection connection = await OpenReadConnectionAsync(ct);
        // Three passes, each the cheapest the indexes allow: the totals need the rows; devices and launches (a device's
        // session count) come from the device index alone, launches as DISTINCT pairs read in index order.
        // DISTINCT in a subquery rather than COUNT(DISTINCT …): PostgreSQL then hashes instead of sorting every row.
        long reports, first;
        await using (DbCommand totals = Command(connection, filter,
            $"SELECT COUNT(*), COALESCE(SUM(CASE WHEN ilk_giris = '1' THEN 1 ELSE 0 END), 0) FROM {Table} {{where}}"))
        await using (DbDataReader reader = await totals.ExecuteReaderAsync(ct))
        {
            await reader.ReadAsync(ct);
            reports = reader.GetInt64(0);
            first = reader.GetInt64(1);
        }
        long countries = await ScalarAsync(Command(connection, filter, $"SELECT COUNT(*) FROM (SELECT DISTINCT ulke FROM {Table} {{where}}) AS countries"), ct);
        long devices = await ScalarAsync(Command(connection, filter, $"SELECT COUNT(*) FROM (SELECT DISTINCT cihaz_kimligi FROM {Table} {{where}}) AS devices"), ct);
        long launches = await ScalarAsync(Command(connection, filter,
            $"SELECT COUNT(*) FROM (SELECT DISTINCT cihaz_kimligi, oturum FROM {Table} {{where}}) AS launches"), ct);

        await using DbCommand hours = Command(connection, filter,
            $"SELECT {HourExpression} AS hour, COUNT(*) FROM {Table} {{where}} GROUP BY {HourExpression} ORDER BY 1");
        var perHour = new List<HourCount>();
        await using (DbDataReader reader = await hours.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                perHour.Add(new HourCount(ReadHour(reader, 0), reader.GetInt64(1)));
        }
        return new Overview(reports, launches, first, devices, countries, perHour);
    }

    private static async Task<long> ScalarAsync(DbCommand command, CancellationToken ct)
    {
        await using (command)
            return Convert.ToInt64(await command.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    public Task<IReadOnlyList<EventCount>> EventCountsAsync(ReportFilter filter, int limit, CancellationToken ct) =>
        CountByAsync("olay", filter, limit, null, ct);

    public Task<IReadOnlyList<EventCount>> CountryCountsAsync(ReportFilter filter, int limit, CancellationToken ct) =>
        CountByAsync("ulke", filter, limit, null, ct);

    public Task<IReadOnlyList<EventCount>> CountEventsAsync(ReportFilter filter, IReadOnlyCollection<string> events, CancellationToken ct) =>
        events.Count == 0 ? Task.FromResult<IReadOnlyList<EventCount>>([]) : CountByAsync("olay", filter, int.MaxValue, events, ct);

    private async Task<IReadOnlyList<EventCount>> CountByAsync(string column, ReportFilter filter, int limit, IReadOnlyCollection<string>? only, CancellationToken ct)
    {
                await using DbConnection connection = await OpenReadConnectionAsync(ct);
        var extra = new List<(string Sql, object Value)>();
        string? onlySql = null;
        if (only is not null)
        {
            var names = new List<string>();
            foreach (string value in only)
            {
                names.Add($"@only{names.Count}");
                extra.Add((names[^1], value));
            }
            onlySql = $"olay IN ({string.Join(", ", names)})";
        }
        await using DbCommand command = Command(connection, filter,
            $"SELECT {column}, COUNT(*) AS n FROM {Table} {{where}} GROUP BY {column} ORDER BY n DESC, {column} LIMIT @limit",
            onlySql);
        foreach ((string name, object value) in extra)
            AddParameter(command, name, value);
        AddParameter(command, "@limit", (long)limit);

        var counts = new List<EventCount>();
        await using DbDataReader reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            counts.Add(new EventCount(reader.GetString(0), reader.GetInt64(1)));
        return counts;
    }

    public async IAsyncEnumerable<StoredReport> RowsAsync(ReportFilter filter, long? beforeId, int limit, [EnumeratorCancellation] CancellationToken ct)
    {
                await using DbConnection connection = await OpenReadConnectionAsync(ct);
        await using DbCommand command = Command(connection, filter,
            $"SELECT id, received_utc, {QuotedFieldColumns} FROM {Table} {{where}} ORDER BY id DESC LIMIT @limit",
            beforeId is null ? null : "id < @before");
        if (beforeId is long before)
            AddParameter(command, "@before", before);
        AddParameter(command, "@limit", (long)limit);

        await using DbDataReader reader = await command.ExecuteReaderAsync(ct);
        int fields = UsageReport.FieldNames.Count;
        while (await reader.ReadAsync(ct))
        {
            string[] values = new string[fields];
            for (int i = 0; i < fields; i++)
                values[i] = reader.GetString(i + 2);
            yield return new StoredReport(reader.GetInt64(0), ReadTime(reader, 1), values);
        }
    }

    public async Task<int> DeleteOlderThanAsync(DateTimeOffset cutoff, int batchSize, CancellationToken ct)
    {
                await using DbConnection connection = await OpenReadConnectionAsync(ct);
        await using DbCommand command = connection.CreateCommand();
        command.CommandText =
            $"DELETE FROM {Table} WHERE id IN (SELECT id FROM {Table} WHERE received_utc < @cutoff ORDER BY id LIMIT @limit)";
        AddParameter(command, "@cutoff", TimeValue(cutoff));
        AddParameter(command, "@limit", (long)batchSize);
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>A command whose text has "{where}" replaced by the filter's conditions (plus <paramref name="extraCondition"/>).</summary>
    private DbCommand Command(DbConnection connection, ReportFilter filter, string sql, string? extraCondition = null)
    {
        DbCommand command = connection.CreateCommand();
        var conditions = new List<string>();
        void Add(string condition, string name, object value)
        {
            conditions.Add(condition);
            AddParameter(command, name, value);
        }
        if (filter.From is DateTimeOffset from)
            Add("received_utc >= @from", "@from", TimeValue(from));
        if (filter.To is DateTimeOffset to)
            Add("received_utc < @to", "@to", TimeValue(to));
        if (!string.IsNullOrEmpty(filter.Country))
            Add("ulke = @country", "@country", filter.Country);
        if (!string.IsNullOrEmpty(filter.AppVersion))
            Add("uygulama_versiyonu = @version", "@version", filter.AppVersion);
        if (!string.IsNullOrEmpty(filter.Device))
            Add("cihaz_kimligi = @device", "@device", filter.Device);
        if (filter.Event is not null)
            Add("olay = @event", "@event", filter.Event);
        if (extraCondition is not null)
            conditions.Add(extraCondition);
        command.CommandText = sql.Replace("{where}", conditions.Count == 0 ? "" : "WHERE " + string.Join(" AND ", conditions), StringComparison.Ordinal);
        return command;
    }

    protected static void AddParameter(DbCommand command, string name, object value)
    {
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    /// <summary>"CREATE TABLE reports (...)" with the given id and time column types and one text column per field.</summary>
    protected static string CreateTableSql(string idColumn, string timeType)
    {
        var columns = new StringBuilder();
        foreach (string name in UsageReport.FieldNames)
            columns.Append($", \"{name}\" TEXT NOT NULL");
        return $"CREATE TABLE IF NOT EXISTS {Table} ({idColumn}, received_utc {timeType} NOT NULL{columns})";
    }

    /// <summary>The indexes the console's queries use (schema version 2).</summary>
    protected static IReadOnlyList<string> ConsoleIndexesSql { get; } =
    [
        $"CREATE INDEX IF NOT EXISTS {Table}_received ON {Table} (received_utc)",
        // One device's timeline, and the devices and launches (device, session count) of a period without the rows.
        $"CREATE INDEX IF NOT EXISTS {Table}_device ON {Table} (cihaz_kimligi, oturum, received_utc)",
        $"CREATE INDEX IF NOT EXISTS {Table}_event_received ON {Table} (olay, received_utc)",
        $"DROP INDEX IF EXISTS {Table}_olay",
    ];

    /// <summary>The columns this version writes, in table order.</summary>
    protected static IReadOnlyList<string> ExpectedColumns { get; } = ["id", "received_utc", .. UsageReport.FieldNames];

    /// <summary>An older or foreign table under the same name would take inserts into the wrong columns; refuse it.</summary>
    protected static void CheckColumns(IReadOnlyList<string> actual)
    {
        if (!actual.SequenceEqual(ExpectedColumns, StringComparer.Ordinal))
            throw new InvalidOperationException(
                $"The table \"{Table}\" in the report database has other columns than this version writes; move it aside.");
    }
}
