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
    // Writers asleep wait on _wake; a sender wakes one of them, and only one until it is up (several writers woken
    // for every report would cost each sender a wake-up of them all).
    private readonly SemaphoreSlim _wake = new(0);
    private int _sleepers;
    private int _wakePending;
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

    private int _failures;

    /// <summary>Counts the failed writes and waits: a connection kept from before the last one may be dead.</summary>
    private protected int Failures => Volatile.Read(ref _failures);

    /// <summary>The session hours the writers need not write again.</summary>
    private protected KnownSessions Known { get; } = new();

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
        WakeOne();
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
            Interlocked.Increment(ref _failures);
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
        _wake.Release(Math.Max(1, _writers.Length));
        foreach (Thread writer in _writers)
            await Task.Run(writer.Join);
        _wake.Dispose();
        await CloseAsync();
        GC.SuppressFinalize(this);
    }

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

    /// <summary>SQL that makes the retention sweeps of all instances take turns, for the length of a transaction; null where the database does already.</summary>
    private protected virtual string? SweepLockSql => null;

    /// <summary>The parameter value of an hour's start as the rollup tables hold it (the type of <see cref="HourExpression"/>).</summary>
    protected abstract object HourValue(DateTimeOffset hour);

    protected abstract ValueTask CloseAsync();

    // ---- the writers

    private void RunWriter(int lane)
    {
        var batch = new List<PendingReport>(MaxBatch);
        while (true)
        {
            // Everything that arrived while the last batch was being written goes into the next one.
            batch.Clear();
            Gather();
            while (batch.Count < MaxBatch && _queue.TryDequeue(out PendingReport? pending))
            {
                if (pending.TryTake())
                    batch.Add(pending);
            }
            if (batch.Count > 0)
            {
                Interlocked.Increment(ref _writing);
                WriteIsolating(lane, batch);
                Interlocked.Decrement(ref _writing);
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

    /// <summary>
    /// With several writers, one that finds only a few reports waiting while another is still writing waits a moment
    /// for more: up to <see cref="GatherReports"/> of them, for at most <see cref="GatherMicroseconds"/>. Every batch
    /// costs a commit, and batches of a report or two, taken the moment they arrive, spend the database's flushes
    /// on a report or two each (POST /stat.php on PostgreSQL with 4 writers: 41 k → 49 k reports/s at 50 senders,
    /// 85 k → 95 k at 200). A writer alone, or a store at rest, waits for nothing.
    /// </summary>
    private void Gather()
    {
        if (_writers.Length < 2 || _queue.IsEmpty || Volatile.Read(ref _writing) == 0)
            return;
        long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * GatherMicroseconds / 1_000_000;
        while (_queue.Count < GatherReports && Volatile.Read(ref _writing) > 0 && Stopwatch.GetTimestamp() < until)
            Thread.SpinWait(20);
    }

    private const int GatherReports = 16;
    private const int GatherMicroseconds = 150;

    /// <summary>How many writers are writing a batch just now.</summary>
    private int _writing;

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
            Interlocked.Increment(ref _failures);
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
        Sleep();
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
        Interlocked.Increment(ref _sleepers);
        // A report queued before the count went up was not seen by its sender's wake-up: look once more.
        if (_queue.IsEmpty && !Volatile.Read(ref _closed))
            SleepCounted();
        Interlocked.Decrement(ref _sleepers);
    }

    /// <summary>Sleeps until woken or the probe interval is over.</summary>
    private void Sleep()
    {
        Interlocked.Increment(ref _sleepers);
        SleepCounted();
        Interlocked.Decrement(ref _sleepers);
    }

    private void SleepCounted()
    {
        if (_wake.Wait(ProbeInterval))
            Volatile.Write(ref _wakePending, 0);
    }

    private void WakeOne()
    {
        // The queue's enqueue is a full fence: a writer counted after it sees the report when it looks again.
        if (Volatile.Read(ref _sleepers) > 0 && Interlocked.CompareExchange(ref _wakePending, 1, 0) == 0)
            _wake.Release();
    }

    private const int WatchMilliseconds = 1;

    // ---- the queries, the same SQL on both databases (every value a parameter)

    /// <summary>
    /// How a read is answered: the whole hours of its period from the rollup tables (<see cref="Whole"/>, null when
    /// none), and the parts of an hour at either end from the rows (<see cref="Edges"/>: at most two, read through the
    /// time index). One device's reads come from its rows alone (its index reads them), and so does a period shorter
    /// than the hours it touches.
    /// </summary>
    private sealed record Plan(ReportFilter? Whole, IReadOnlyList<ReportFilter> Edges);

    private static Plan PlanOf(ReportFilter filter)
    {
        if (!string.IsNullOrEmpty(filter.Device))
            return new Plan(null, [filter]);
        DateTimeOffset? from = filter.From is DateTimeOffset f ? Rollups.HourOf(f.AddTicks(TimeSpan.TicksPerHour - 1)) : null;
        DateTimeOffset? to = filter.To is DateTimeOffset t ? Rollups.HourOf(t) : null;
        if (from is DateTimeOffset start && to is DateTimeOffset end && start >= end)
            return new Plan(null, [filter]);
        var edges = new List<ReportFilter>(2);
        if (filter.From != from)
            edges.Add(filter with { To = from });
        if (filter.To != to)
            edges.Add(filter with { From = to });
        return new Plan(filter with { From = from, To = to }, edges);
    }

    /// <summary>
    /// Which sessions rollup answers the distinct devices and launches: with a country or version, the one that has
    /// them; with an event, none (the rows do; the console's overview never asks for one event).
    /// </summary>
    private static string? SessionsTableFor(ReportFilter filter) =>
        filter.Event is not null ? null
        : string.IsNullOrEmpty(filter.Country) && string.IsNullOrEmpty(filter.AppVersion) ? Rollups.SessionsTable
        : Rollups.PlaceSessionsTable;

    public async Task<ReportSummary> SummarizeAsync(int maxEvents, CancellationToken ct)
    {
        IReadOnlyList<EventCount> events = await EventCountsAsync(ReportFilter.All, maxEvents, ct);
        await using DbConnection connection = await OpenReadConnectionAsync(ct);
        long total = await ScalarAsync(RollupCommand(connection, ReportFilter.All, $"SELECT COALESCE(SUM(reports), 0) FROM {Rollups.HoursTable}"), ct);
        long distinct = events.Count < maxEvents
            ? events.Count
            : await ScalarAsync(RollupCommand(connection, ReportFilter.All,
                $"SELECT COUNT(*) FROM (SELECT olay FROM {Rollups.HoursTable} GROUP BY olay HAVING SUM(reports) > 0) AS events"), ct);
        return new ReportSummary(total, events, distinct - events.Count, total - events.Sum(e => e.Count));
    }

    public async Task<Overview> OverviewAsync(ReportFilter filter, CancellationToken ct)
    {
        Plan plan = PlanOf(filter);
        if (plan.Whole is not ReportFilter whole)
            return await OverviewFromRowsAsync(filter, ct);
        await using DbConnection connection = await OpenReadConnectionAsync(ct);
        // Rows of the rollups whose sums went to zero (the retention sweep's negative counts) count for no read.
        long reports = 0, first = 0;
        var perHour = new SortedDictionary<DateTimeOffset, long>();
        await using (DbCommand totals = RollupCommand(connection, whole,
            $"SELECT hour, SUM(reports), SUM(first_launches) FROM {Rollups.HoursTable} {{where}} GROUP BY hour HAVING SUM(reports) > 0"))
            await ReadHoursAsync(totals);
        foreach (ReportFilter edge in plan.Edges)
        {
            await using DbCommand totals = Command(connection, edge,
                $"SELECT {HourExpression}, COUNT(*), SUM(CASE WHEN ilk_giris = '1' THEN 1 ELSE 0 END) FROM {Table} {{where}} GROUP BY {HourExpression}");
            await ReadHoursAsync(totals);
        }

        async Task ReadHoursAsync(DbCommand command)
        {
            await using DbDataReader reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                DateTimeOffset hour = ReadHour(reader, 0);
                long n = Long(reader.GetValue(1));
                perHour[hour] = perHour.GetValueOrDefault(hour) + n;
                reports += n;
                first += Long(reader.GetValue(2));
            }
        }

        long countries = await DistinctAsync(connection, plan,
            $"SELECT ulke FROM {Rollups.HoursTable} {{where}} GROUP BY ulke HAVING SUM(reports) > 0", $"SELECT DISTINCT ulke FROM {Table} {{where}}", ct);
        long devices, launches;
        if (SessionsTableFor(filter) is string sessions)
        {
            devices = await SessionCountAsync(connection, sessions, plan, "cihaz_kimligi", ct);
            launches = await SessionCountAsync(connection, sessions, plan, "cihaz_kimligi, oturum", ct);
        }
        else
        {
            (devices, launches) = await DistinctFromRowsAsync(connection, filter, ct);
        }
        return new Overview(reports, launches, first, devices, countries, [.. perHour.Select(h => new HourCount(h.Key, h.Value))]);
    }

    /// <summary>
    /// How many distinct values the whole hours' rollup rows and the edges' rows hold between them: each part distinct
    /// (a part may stand alone), and UNION drops what two parts share.
    /// </summary>
    private async Task<long> DistinctAsync(DbConnection connection, Plan plan, string rollupSql, string rowSql, CancellationToken ct)
    {
        await using DbCommand command = connection.CreateCommand();
        var parts = new List<string> { rollupSql.Replace("{where}", Where(command, plan.Whole!, rollup: true, "@w"), StringComparison.Ordinal) };
        for (int i = 0; i < plan.Edges.Count; i++)
            parts.Add(rowSql.Replace("{where}", Where(command, plan.Edges[i], rollup: false, $"@e{i}"), StringComparison.Ordinal));
        command.CommandText = $"SELECT COUNT(*) FROM ({string.Join(" UNION ", parts)}) AS found";
        return await ScalarAsync(command, ct);
    }

    /// <summary>
    /// How many distinct <paramref name="keys"/> (the device, or the device and session count) the period holds: those
    /// of its whole hours in the sessions rollup, read in its key's order, plus those of the end rows found in none of
    /// them (looked up by that key).
    /// </summary>
    private async Task<long> SessionCountAsync(DbConnection connection, string sessions, Plan plan, string keys, CancellationToken ct)
    {
        await using DbCommand command = connection.CreateCommand();
        string whole = Where(command, plan.Whole!, rollup: true, "@w");
        string sql = $"SELECT COUNT(*) FROM (SELECT DISTINCT {keys} FROM {sessions} {whole}) AS found";
        if (plan.Edges.Count > 0)
        {
            string[] columns = keys.Split(", ");
            string same = string.Join(" AND ", columns.Select(c => $"s.{c} = e.{c}"));
            string period = Where(command, plan.Whole!, rollup: true, "@s", alias: "s.");
            string edges = string.Join(" UNION ", plan.Edges.Select((edge, i) => $"SELECT DISTINCT {keys} FROM {Table} {Where(command, edge, rollup: false, $"@e{i}")}"));
            string inPeriod = period.Length == 0 ? "" : " AND " + period["WHERE ".Length..];
            sql = $"SELECT ({sql}) + (SELECT COUNT(*) FROM ({edges}) AS e WHERE NOT EXISTS " +
                $"(SELECT 1 FROM {sessions} AS s WHERE {same}{inPeriod}))";
        }
        command.CommandText = sql;
        return await ScalarAsync(command, ct);
    }

    private static long Long(object value) => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The overview computed from the rows themselves: for one device, or a period within an hour or two.</summary>
    private async Task<Overview> OverviewFromRowsAsync(ReportFilter filter, CancellationToken ct)
    {
        await using DbConnection connection = await OpenReadConnectionAsync(ct);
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
        (long devices, long launches) = await DistinctFromRowsAsync(connection, filter, ct);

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

    private async Task<(long Devices, long Launches)> DistinctFromRowsAsync(DbConnection connection, ReportFilter filter, CancellationToken ct)
    {
        // DISTINCT in a subquery rather than COUNT(DISTINCT …): PostgreSQL then hashes instead of sorting every row.
        long devices = await ScalarAsync(Command(connection, filter, $"SELECT COUNT(*) FROM (SELECT DISTINCT cihaz_kimligi FROM {Table} {{where}}) AS devices"), ct);
        long launches = await ScalarAsync(Command(connection, filter,
            $"SELECT COUNT(*) FROM (SELECT DISTINCT cihaz_kimligi, oturum FROM {Table} {{where}}) AS launches"), ct);
        return (devices, launches);
    }

    private static async Task<long> ScalarAsync(DbCommand command, CancellationToken ct)
    {
        await using (command)
            return Long(await command.ExecuteScalarAsync(ct) ?? 0L);
    }

    public Task<IReadOnlyList<EventCount>> EventCountsAsync(ReportFilter filter, int limit, CancellationToken ct) =>
        CountByAsync("olay", filter, limit, null, ct);

    public Task<IReadOnlyList<EventCount>> CountryCountsAsync(ReportFilter filter, int limit, CancellationToken ct) =>
        CountByAsync("ulke", filter, limit, null, ct);

    public Task<IReadOnlyList<EventCount>> CountEventsAsync(ReportFilter filter, IReadOnlyCollection<string> events, CancellationToken ct) =>
        events.Count == 0 ? Task.FromResult<IReadOnlyList<EventCount>>([]) : CountByAsync("olay", filter, int.MaxValue, events, ct);

    private async Task<IReadOnlyList<EventCount>> CountByAsync(string column, ReportFilter filter, int limit, IReadOnlyCollection<string>? only, CancellationToken ct)
    {
        Plan plan = PlanOf(filter);
        await using DbConnection connection = await OpenReadConnectionAsync(ct);
        if (plan.Edges.Count == 0)
            return await CountPartAsync(connection, column, plan.Whole!, rollup: true, limit, only, ct);
        // Parts added up here: every group of each, then the most frequent (ties by name) up to the limit.
        var sums = new Dictionary<string, long>(StringComparer.Ordinal);
        if (plan.Whole is ReportFilter whole)
            Add(await CountPartAsync(connection, column, whole, rollup: true, int.MaxValue, only, ct));
        foreach (ReportFilter edge in plan.Edges)
            Add(await CountPartAsync(connection, column, edge, rollup: false, int.MaxValue, only, ct));

        void Add(IReadOnlyList<EventCount> counts)
        {
            foreach (EventCount count in counts)
                sums[count.Olay] = sums.GetValueOrDefault(count.Olay) + count.Count;
        }

        return [.. sums.OrderByDescending(c => c.Value).ThenBy(c => c.Key, StringComparer.Ordinal).Take(limit).Select(c => new EventCount(c.Key, c.Value))];
    }

    private async Task<IReadOnlyList<EventCount>> CountPartAsync(DbConnection connection, string column, ReportFilter filter, bool rollup, int limit,
        IReadOnlyCollection<string>? only, CancellationToken ct)
    {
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
        await using DbCommand command = rollup
            ? RollupCommand(connection, filter,
                $"SELECT {column}, SUM(reports) AS n FROM {Rollups.HoursTable} {{where}} GROUP BY {column} HAVING SUM(reports) > 0 ORDER BY n DESC, {column} LIMIT @limit",
                onlySql)
            : Command(connection, filter,
                $"SELECT {column}, COUNT(*) AS n FROM {Table} {{where}} GROUP BY {column} ORDER BY n DESC, {column} LIMIT @limit",
                onlySql);
        foreach ((string name, object value) in extra)
            AddParameter(command, name, value);
        AddParameter(command, "@limit", (long)limit);

        var counts = new List<EventCount>();
        await using DbDataReader reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            counts.Add(new EventCount(reader.GetString(0), Long(reader.GetValue(1))));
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

    /// <summary>
    /// Deletes the oldest rows before the cutoff and takes them out of the rollups in the same transaction: their
    /// counts are added as negatives under writer <see cref="Rollups.SweepWriter"/>, a group whose sum is then zero
    /// goes, and so does a session hour none of whose rows is left.
    /// </summary>
    public async Task<int> DeleteOlderThanAsync(DateTimeOffset cutoff, int batchSize, CancellationToken ct)
    {
        await using DbConnection connection = await OpenReadConnectionAsync(ct);
        await using DbTransaction transaction = await connection.BeginTransactionAsync(ct);
        if (SweepLockSql is string lockSql)
        {
            // Sweeps of several instances one at a time: two at once would each see the other's deleted rows of a
            // session hour as still there, and neither would take that hour out of the sessions rollups.
            await using DbCommand take = connection.CreateCommand();
            take.Transaction = transaction;
            take.CommandText = lockSql;
            await take.ExecuteNonQueryAsync(ct);
        }
        var gone = new Rollups();
        int deleted = 0;
        await using (DbCommand command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText =
                $"DELETE FROM {Table} WHERE id IN (SELECT id FROM {Table} WHERE received_utc < @cutoff ORDER BY id LIMIT @limit) " +
                "RETURNING received_utc, olay, ulke, uygulama_versiyonu, ilk_giris, cihaz_kimligi, oturum";
            AddParameter(command, "@cutoff", TimeValue(cutoff));
            AddParameter(command, "@limit", (long)batchSize);
            await using DbDataReader reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                gone.Add(ReadTime(reader, 0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6));
                deleted++;
            }
        }
        if (deleted > 0)
            await SubtractAsync(connection, transaction, gone, ct);
        await transaction.CommitAsync(ct);
        if (deleted > 0)
            Known.Forget();
        return deleted;
    }

    private async Task SubtractAsync(DbConnection connection, DbTransaction transaction, Rollups gone, CancellationToken ct)
    {
        string key = "hour = @hour AND olay = @olay AND ulke = @ulke AND uygulama_versiyonu = @version";
        await using DbCommand subtract = connection.CreateCommand();
        subtract.Transaction = transaction;
        subtract.CommandText =
            $"INSERT INTO {Rollups.HoursTable} (hour, writer, olay, ulke, uygulama_versiyonu, reports, first_launches) " +
            $"VALUES (@hour, {Rollups.SweepWriter}, @olay, @ulke, @version, @reports, @first) " +
            $"ON CONFLICT (hour, writer, olay, ulke, uygulama_versiyonu) DO UPDATE SET reports = {Rollups.HoursTable}.reports + excluded.reports, " +
            $"first_launches = {Rollups.HoursTable}.first_launches + excluded.first_launches";
        await using DbCommand drop = connection.CreateCommand();
        drop.Transaction = transaction;
        drop.CommandText = $"DELETE FROM {Rollups.HoursTable} WHERE {key} AND (SELECT SUM(reports) FROM {Rollups.HoursTable} WHERE {key}) = 0";
        // In the order of the key, as every writer takes them: two sweeps at once wait for each other, never deadlock.
        foreach (((DateTimeOffset hour, string olay, string ulke, string version), (long reports, long first)) in gone.Hours.OrderBy(h => h.Key))
        {
            subtract.Parameters.Clear();
            AddParameter(subtract, "@hour", HourValue(hour));
            AddParameter(subtract, "@olay", olay);
            AddParameter(subtract, "@ulke", ulke);
            AddParameter(subtract, "@version", version);
            AddParameter(subtract, "@reports", -reports);
            AddParameter(subtract, "@first", -first);
            await subtract.ExecuteNonQueryAsync(ct);
            drop.Parameters.Clear();
            AddParameter(drop, "@hour", HourValue(hour));
            AddParameter(drop, "@olay", olay);
            AddParameter(drop, "@ulke", ulke);
            AddParameter(drop, "@version", version);
            await drop.ExecuteNonQueryAsync(ct);
        }

        await using DbCommand session = connection.CreateCommand();
        session.Transaction = transaction;
        session.CommandText =
            $"DELETE FROM {Rollups.SessionsTable} WHERE hour = @hour AND cihaz_kimligi = @device AND oturum = @session AND NOT EXISTS " +
            $"(SELECT 1 FROM {Table} WHERE cihaz_kimligi = @device AND oturum = @session AND received_utc >= @start AND received_utc < @end)";
        foreach ((DateTimeOffset hour, string device, string oturum) in gone.Sessions.Order())
        {
            session.Parameters.Clear();
            AddParameter(session, "@hour", HourValue(hour));
            AddParameter(session, "@device", device);
            AddParameter(session, "@session", oturum);
            AddParameter(session, "@start", TimeValue(hour));
            AddParameter(session, "@end", TimeValue(hour.AddHours(1)));
            await session.ExecuteNonQueryAsync(ct);
        }

        await using DbCommand place = connection.CreateCommand();
        place.Transaction = transaction;
        place.CommandText =
            $"DELETE FROM {Rollups.PlaceSessionsTable} WHERE hour = @hour AND ulke = @ulke AND uygulama_versiyonu = @version " +
            "AND cihaz_kimligi = @device AND oturum = @session AND NOT EXISTS " +
            $"(SELECT 1 FROM {Table} WHERE cihaz_kimligi = @device AND oturum = @session AND received_utc >= @start AND received_utc < @end " +
            "AND ulke = @ulke AND uygulama_versiyonu = @version)";
        foreach ((DateTimeOffset hour, string ulke, string version, string device, string oturum) in gone.PlaceSessions.Order())
        {
            place.Parameters.Clear();
            AddParameter(place, "@hour", HourValue(hour));
            AddParameter(place, "@ulke", ulke);
            AddParameter(place, "@version", version);
            AddParameter(place, "@device", device);
            AddParameter(place, "@session", oturum);
            AddParameter(place, "@start", TimeValue(hour));
            AddParameter(place, "@end", TimeValue(hour.AddHours(1)));
            await place.ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>
    /// Builds the rollup tables again from the rows: the schema's migration does it once, and so may whoever put
    /// rows into the table with SQL of their own (a bulk load), while no report is being written.
    /// </summary>
    internal async Task<long> RebuildRollupsAsync(CancellationToken ct)
    {
        await using DbConnection connection = await OpenReadConnectionAsync(ct);
        await using DbTransaction transaction = await connection.BeginTransactionAsync(ct);
        long rows = await RebuildRollupsAsync(connection, transaction, HourExpression, ct);
        await transaction.CommitAsync(ct);
        Known.Forget();
        if (TidyRollupsSql is string tidySql)
        {
            await using DbCommand tidy = connection.CreateCommand();
            tidy.CommandText = tidySql;
            tidy.CommandTimeout = 0;
            await tidy.ExecuteNonQueryAsync(ct);
        }
        return rows;
    }

    /// <summary>
    /// After the rollups are built in bulk, outside a transaction: fresh statistics for the planner (and, where the
    /// database keeps one, the map of pages all visible, so their keys are read from the index alone).
    /// Null where nothing is needed.
    /// </summary>
    private protected virtual string? TidyRollupsSql => null;

    /// <summary>Empties the rollups and fills them from the rows; returns how many rows there are.</summary>
    protected static async Task<long> RebuildRollupsAsync(DbConnection connection, DbTransaction transaction, string hourExpression, CancellationToken ct)
    {
        foreach (string sql in Rollups.RebuildSql(hourExpression))
        {
            await using DbCommand command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            // As long as it takes: a database of many millions of rows, read whole three times.
            command.CommandTimeout = 0;
            await command.ExecuteNonQueryAsync(ct);
        }
        await using DbCommand count = connection.CreateCommand();
        count.Transaction = transaction;
        count.CommandText = $"SELECT COALESCE(SUM(reports), 0) FROM {Rollups.HoursTable}";
        return Convert.ToInt64(await count.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A command on the rollup tables, whose "{where}" becomes the filter's conditions on the hour, country, version and event.</summary>
    private DbCommand RollupCommand(DbConnection connection, ReportFilter filter, string sql, string? extraCondition = null)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql.Replace("{where}", Where(command, filter, rollup: true, "@", extraCondition), StringComparison.Ordinal);
        return command;
    }

    /// <summary>A command whose text has "{where}" replaced by the filter's conditions (plus <paramref name="extraCondition"/>).</summary>
    private DbCommand Command(DbConnection connection, ReportFilter filter, string sql, string? extraCondition = null)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql.Replace("{where}", Where(command, filter, rollup: false, "@", extraCondition), StringComparison.Ordinal);
        return command;
    }

    /// <summary>
    /// "WHERE …" of the filter's conditions (empty when none) on the rows or, with <paramref name="rollup"/>, on the
    /// rollup tables (whose period is whole hours: a row is before "to" exactly when its hour is); each value becomes
    /// a parameter of <paramref name="command"/> named with <paramref name="prefix"/>.
    /// </summary>
    private string Where(DbCommand command, ReportFilter filter, bool rollup, string prefix, string? extraCondition = null, string alias = "")
    {
        var conditions = new List<string>();
        void Add(string column, string op, string name, object value)
        {
            conditions.Add($"{alias}{column} {op} {prefix}{name}");
            AddParameter(command, prefix + name, value);
        }
        if (filter.From is DateTimeOffset from)
            Add(rollup ? "hour" : "received_utc", ">=", "from", rollup ? HourValue(from) : TimeValue(from));
        if (filter.To is DateTimeOffset to)
            Add(rollup ? "hour" : "received_utc", "<", "to", rollup ? HourValue(to) : TimeValue(to));
        if (!string.IsNullOrEmpty(filter.Country))
            Add("ulke", "=", "country", filter.Country);
        if (!string.IsNullOrEmpty(filter.AppVersion))
            Add("uygulama_versiyonu", "=", "version", filter.AppVersion);
        if (!string.IsNullOrEmpty(filter.Device) && !rollup)
            Add("cihaz_kimligi", "=", "device", filter.Device);
        if (filter.Event is not null)
            Add("olay", "=", "event", filter.Event);
        if (extraCondition is not null)
            conditions.Add(extraCondition);
        return conditions.Count == 0 ? "" : "WHERE " + string.Join(" AND ", conditions);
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
