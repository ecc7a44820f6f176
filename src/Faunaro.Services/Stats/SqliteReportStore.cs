using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using SQLitePCL;

namespace Faunaro.Services.Stats;

/// <summary>
/// The report table in an SQLite file of the data folder (the default). WAL lets reads run beside the one
/// writer connection; received_utc is ISO 8601 text in UTC ("O" format), which sorts as time does.
/// <para>
/// A report is answered once it is in the <see cref="ReportJournal"/> (one flush to the disk for every report
/// waiting); a second thread, the ingester, then moves journaled reports into the table in large transactions,
/// each of which also stores the last journal sequence it applied (table "journal_applied"). Opening the store
/// applies whatever the journal holds past that point, so a report answered before a crash or a power cut is in
/// the table after the next start, once. Reads wait until the table holds every report answered before them.
/// </para>
/// </summary>
public sealed class SqliteReportStore : ReportStore
{
    private const int SchemaVersion = 3;
    private const string AppliedTable = "journal_applied";

    /// <summary>The ingester moves at most this many reports in one transaction.</summary>
    internal const int IngestBatch = 4096;

    /// <summary>
    /// Answered reports not yet in the table, at most (count and journal bytes); past either the writer waits.
    /// The bytes bound the memory they hold and keep the older journal file free by the time the newer one is full.
    /// </summary>
    internal const int MaxBacklogReports = 16_384;
    private readonly int _maxBacklogBytes;

    /// <summary>The ingester lets reports gather this long after a transaction, unless a read or the writer waits.</summary>
    private static readonly TimeSpan IngestPause = TimeSpan.FromMilliseconds(20);

    /// <summary>How long a read waits for the table to catch up before it goes ahead without the newest reports.</summary>
    private static readonly TimeSpan ReadWaitLimit = TimeSpan.FromSeconds(30);

    /// <summary>One journal write holds at most about this many bytes of records (a quarter of a file at most).</summary>
    private readonly int _writeChunkBytes;

    private static readonly string InsertSql = BuildInsertSql();

    private readonly string _connectionString;
    private readonly SqliteConnection _writerConnection;
    private readonly ReportJournal _journal;

    // Everything below is guarded by _progress: the writer adds journaled reports, the ingester takes them.
    private readonly object _progress = new();
    private readonly Queue<JournalChunk> _toIngest = new();
    private readonly List<(long Sequence, TaskCompletionSource Done)> _readers = [];
    private long _journaled;
    private long _applied;
    private long _backlogBytes;
    private bool _writerWaits;
    private bool _closing;
    private readonly Thread _ingester;

    private SqliteReportStore(string connectionString, SqliteConnection writerConnection, ReportJournal journal, int journalFileBytes, long applied, TimeProvider clock, ILogger log)
        : base(clock, log)
    {
        _maxBacklogBytes = journalFileBytes / 2;
        _writeChunkBytes = Math.Min(1 << 20, journalFileBytes / 4);
        this._connectionString = connectionString;
        this._writerConnection = writerConnection;
        _journal = journal;
        _journaled = _applied = applied;
        _ingester = new Thread(RunIngester) { IsBackground = true, Name = "Faunaro report ingester" };
        _ingester.Start();
    }

    public override string Kind => "SQLite";

    /// <summary>Opens (or creates) the database file and brings its schema up to date.</summary>
    /// <param name="journalFileBytes">The size of each journal file made new (smaller ones let tests wrap them).</param>
    internal static SqliteReportStore Open(string databasePath, TimeProvider clock, ILogger log, int journalFileBytes = ReportJournal.FileBytes)
    {
        string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 30,
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            Migrate(connection, log);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        using (SqliteCommand pragma = connection.CreateCommand())
        {
            // FULL: a transaction of the ingester is on the disk once it commits, so the journal file whose reports it
            // holds may be written over (the answers themselves went out after the journal's own flush).
            pragma.CommandText = "PRAGMA synchronous=FULL";
            pragma.ExecuteNonQuery();
        }
        // NOTE: the writer steps SQLite itself, past ADO.NET's own retry on a busy database, so SQLite must wait for a
        // lock held elsewhere (the retention sweep, a second process) instead of failing the whole batch at once.
        raw.sqlite3_busy_timeout(connection.Handle, 30_000);

        ReportJournal? journal = null;
        try
        {
            long applied = ReadApplied(connection);
            // Whatever the journal holds past the applied point was answered (or its write never finished, and then
            // it reads as a damaged tail and is left out): it goes into the table before anything else happens.
            List<JournalChunk> runs = ReportJournal.ReadAll(databasePath, log);
            runs.RemoveAll(r => r.LastSequence <= applied);
            if (runs.Count > 0)
            {
                long count = runs.Sum(r => r.LastSequence - Math.Max(r.FirstSequence - 1, applied));
                if (runs[0].FirstSequence > applied + 1 || runs.Zip(runs.Skip(1)).Any(p => p.Second.FirstSequence != p.First.LastSequence + 1))
                    log.LogError("The report journal lacks reports between sequence {Applied} and {Last}: the {Count} that are there are stored",
                        applied, runs[^1].LastSequence, count);
                sqlite3_stmt insert = Prepare(connection.Handle!, InsertSql);
                sqlite3_stmt mark = Prepare(connection.Handle!, MarkAppliedSql);
                try
                {
                    // One transaction per file's run: at most the backlog's bytes, a few thousand reports.
                    foreach (JournalChunk run in runs)
                        Insert(connection.Handle!, insert, mark, [run], applied);
                }
                finally
                {
                    insert.Dispose();
                    mark.Dispose();
                }
                applied = runs[^1].LastSequence;
                log.LogInformation("Replayed {Count} usage reports from the report journal into the database", count);
            }
            journal = ReportJournal.OpenEmpty(databasePath, applied + 1, journalFileBytes);
            return new SqliteReportStore(connectionString, connection, journal, journalFileBytes, applied, clock, log);
        }
        catch
        {
            journal?.Dispose();
            connection.Dispose();
            throw;
        }
    }

    private static long ReadApplied(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = $"SELECT sequence FROM {AppliedTable}";
        return (long)command.ExecuteScalar()!;
    }

    private static void Migrate(SqliteConnection connection, ILogger log)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL;";
        string mode = Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
        if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"The report database could not switch to WAL mode (it is in {mode} mode).");

        // BEGIN IMMEDIATE: a second host starting on the same file waits here instead of migrating beside us.
        using SqliteTransaction transaction = connection.BeginTransaction(deferred: false);
        command.Transaction = transaction;
        command.CommandText = $"CREATE TABLE IF NOT EXISTS {VersionTable} (version INTEGER NOT NULL); SELECT COALESCE(MAX(version), 0) FROM {VersionTable};";
        long version = (long)command.ExecuteScalar()!;
        if (version > SchemaVersion)
            throw new InvalidOperationException(
                $"The report database has schema version {version}, newer than this program's {SchemaVersion}; use a newer program or another database.");

        // Version 1 is the table as first shipped (its files carry no version row); CREATE IF NOT EXISTS leaves those alone.
        if (version < 1)
            Run(command, CreateTableSql("id INTEGER PRIMARY KEY AUTOINCREMENT", "TEXT"), $"CREATE INDEX IF NOT EXISTS {Table}_olay ON {Table}(olay)");
        if (version < 2)
            Run(command, [.. ConsoleIndexesSql]);
        // Version 3: the journal's sequence point, one row, stored in the same transaction as the rows it covers.
        if (version < 3)
            Run(command, $"CREATE TABLE IF NOT EXISTS {AppliedTable} (sequence INTEGER NOT NULL)",
                $"INSERT INTO {AppliedTable} (sequence) SELECT 0 WHERE NOT EXISTS (SELECT 1 FROM {AppliedTable})");
        if (version < SchemaVersion)
        {
            Run(command, $"DELETE FROM {VersionTable}", $"INSERT INTO {VersionTable} (version) VALUES ({SchemaVersion})");
            log.LogInformation("Report database schema brought from version {From} to {To}", version, SchemaVersion);
        }

        command.CommandText = $"SELECT name FROM pragma_table_info('{Table}') ORDER BY cid";
        var columns = new List<string>();
        using (SqliteDataReader reader = command.ExecuteReader())
        {
            while (reader.Read())
                columns.Add(reader.GetString(0));
        }
        CheckColumns(columns);
        transaction.Commit();
    }

    private static void Run(SqliteCommand command, params string[] statements)
    {
        foreach (string sql in statements)
        {
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    // ---- the writer: reports into the journal, answered after its flush

    private protected override Task WriteBatchAsync(IReadOnlyList<PendingReport> batch)
    {
        int from = 0;
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                _journal.Add(batch[i].Report, batch[i].ReceivedUtc);
                if (_journal.PendingBytes >= _writeChunkBytes || i == batch.Count - 1)
                {
                    WriteJournal(batch, from, i + 1);
                    from = i + 1;
                }
            }
        }
        catch
        {
            _journal.Discard();
            throw;
        }
        return Task.CompletedTask;
    }

    /// <summary>Writes the records of batch[from..to) put together in the journal, hands them to the ingester and answers them.</summary>
    private void WriteJournal(IReadOnlyList<PendingReport> batch, int from, int to)
    {
        int count = to - from, bytes = _journal.PendingBytes;
        lock (_progress)
        {
            // Backpressure: the table must be close enough behind. One write always goes when nothing is behind.
            while (_journaled > _applied && (_journaled - _applied + count > MaxBacklogReports || _backlogBytes + bytes > _maxBacklogBytes))
            {
                _writerWaits = true;
                Monitor.Wait(_progress);
            }
            _writerWaits = false;
        }
        JournalChunk written = _journal.Write(WaitApplied);
        lock (_progress)
        {
            bool idle = _toIngest.Count == 0;
            _toIngest.Enqueue(written);
            _backlogBytes += written.Length;
            _journaled = written.LastSequence;
            if (idle || _journaled - _applied >= IngestBatch)
                Monitor.PulseAll(_progress);
        }
        // Stored for good: the answers go now, whatever the rest of a large batch meets.
        for (int i = from; i < to; i++)
            batch[i].MarkStored();
    }

    /// <summary>Waits until the table holds every report up to <paramref name="sequence"/> (the journal reuses a file after that).</summary>
    private void WaitApplied(long sequence)
    {
        lock (_progress)
        {
            while (_applied < sequence)
            {
                _writerWaits = true;
                Monitor.PulseAll(_progress);
                Monitor.Wait(_progress);
            }
            _writerWaits = false;
        }
    }

    // ---- the ingester: journaled reports into the table

    private void RunIngester()
    {
        sqlite3 db = _writerConnection.Handle!;
        _insert = Prepare(db, InsertSql);
        _mark = Prepare(db, MarkAppliedSql);
        var batch = new List<JournalChunk>();
        long lastCommit = 0;
        while (true)
        {
            lock (_progress)
            {
                while (true)
                {
                    if (_toIngest.Count == 0)
                    {
                        if (_closing)
                            return;
                        Monitor.Wait(_progress);
                        continue;
                    }
                    // Large transactions cost far less per row: let reports gather for a moment after the last one,
                    // unless someone waits for the table or there is already a full batch.
                    TimeSpan wait = IngestPause - System.Diagnostics.Stopwatch.GetElapsedTime(lastCommit);
                    if (_closing || _writerWaits || _readers.Count > 0 || _journaled - _applied >= IngestBatch || wait <= TimeSpan.Zero)
                        break;
                    Monitor.Wait(_progress, wait);
                }
                int rows = 0;
                while (rows < IngestBatch && _toIngest.TryDequeue(out JournalChunk? chunk))
                {
                    batch.Add(chunk);
                    rows += chunk.Count;
                }
            }

            while (true)
            {
                try
                {
                    Insert(db, _insert, _mark, batch, 0);
                    break;
                }
                catch (Exception error)
                {
                    // The reports stay in the journal and in memory: try again, and let the next start apply them if closing.
                    Log.LogError(error, "Could not move {Count} answered usage reports from the journal into the database; trying again", batch.Count);
                    if (Volatile.Read(ref _closing))
                        return;
                    Thread.Sleep(TimeSpan.FromSeconds(1));
                }
            }
            lastCommit = System.Diagnostics.Stopwatch.GetTimestamp();

            lock (_progress)
            {
                _applied = batch[^1].LastSequence;
                foreach (JournalChunk chunk in batch)
                {
                    _backlogBytes -= chunk.Length;
                    if (chunk.Pooled)
                        System.Buffers.ArrayPool<byte>.Shared.Return(chunk.Bytes);
                }
                for (int i = _readers.Count - 1; i >= 0; i--)
                {
                    if (_readers[i].Sequence <= _applied)
                    {
                        _readers[i].Done.TrySetResult();
                        _readers.RemoveAt(i);
                    }
                }
                Monitor.PulseAll(_progress);
            }
            batch.Clear();
        }
    }

    public override async Task WaitForDatabaseAsync(CancellationToken ct)
    {
        TaskCompletionSource done;
        lock (_progress)
        {
            if (_applied >= _journaled)
                return;
            done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _readers.Add((_journaled, done));
            Monitor.PulseAll(_progress);
        }
        try
        {
            await done.Task.WaitAsync(ReadWaitLimit, ct);
        }
        catch (TimeoutException)
        {
            Log.LogWarning("The report database is more than {Seconds} s behind the journal; this read goes ahead without the newest reports",
                ReadWaitLimit.TotalSeconds);
        }
    }

    // The table is written through SQLite's C interface: one statement prepared once and bound by position, so a
    // row costs a bind per column and one step (ADO.NET parameters are looked up by name on every execution).
    // The values are bound straight from the journal's UTF-8 bytes: a row allocates nothing.
    private static void Insert(sqlite3 db, sqlite3_stmt insert, sqlite3_stmt mark, IReadOnlyList<JournalChunk> batch, long skipThrough)
    {
        Span<Range> fields = stackalloc Range[ReportJournal.FieldCount];
        Span<byte> time = stackalloc byte[64];
        Check(db, raw.sqlite3_exec(db, "BEGIN IMMEDIATE"));
        try
        {
            foreach (JournalChunk chunk in batch)
            {
                ReadOnlySpan<byte> records = chunk.Bytes.AsSpan(0, chunk.Length);
                while (!records.IsEmpty)
                {
                    records = records[ReportJournal.ReadRecord(records, out long sequence, out ReadOnlySpan<byte> payload)..];
                    if (sequence <= skipThrough)
                        continue;
                    if (!ReportJournal.TryReadFields(payload, out long ticks, fields))
                        throw new InvalidDataException($"Report journal record {sequence} does not read back.");
                    new DateTime(ticks, DateTimeKind.Utc).TryFormat(time, out int timeLength, "O", CultureInfo.InvariantCulture);
                    Check(db, raw.sqlite3_bind_text(insert, 1, time[..timeLength]));
                    for (int i = 0; i < fields.Length; i++)
                    {
                        ReadOnlySpan<byte> value = payload[fields[i]];
                        // An empty span pins as a null pointer, which SQLite binds as NULL: bind "" itself.
                        Check(db, value.IsEmpty ? raw.sqlite3_bind_text(insert, i + 2, utf8z.FromSpan(EmptyText)) : raw.sqlite3_bind_text(insert, i + 2, value));
                    }
                    Step(db, insert);
                }
            }
            Check(db, raw.sqlite3_bind_int64(mark, 1, batch[^1].LastSequence));
            Step(db, mark);
            Check(db, raw.sqlite3_exec(db, "COMMIT"));
        }
        catch
        {
            raw.sqlite3_exec(db, "ROLLBACK");
            throw;
        }
    }

    private static void Step(sqlite3 db, sqlite3_stmt statement)
    {
        int step = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        if (step != raw.SQLITE_DONE)
            Check(db, step);
    }

    private static readonly byte[] EmptyText = [0];

    private static readonly string MarkAppliedSql = $"UPDATE {AppliedTable} SET sequence = ?1";

    private sqlite3_stmt? _mark;
    private sqlite3_stmt? _insert;

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        Check(db, raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt statement));
        return statement;
    }

    private static void Check(sqlite3 db, int code)
    {
        if (code is not (raw.SQLITE_OK or raw.SQLITE_DONE or raw.SQLITE_ROW))
            throw new SqliteException($"SQLite error {code}: {raw.sqlite3_errmsg(db).utf8_to_string()}", code);
    }

    protected override async ValueTask<DbConnection> OpenReadConnectionAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    // "2026-05-04T03" of "2026-05-04T03:02:01.0000000Z".
    protected override string HourExpression => "substr(received_utc, 1, 13)";

    protected override object TimeValue(DateTimeOffset time) => FormatTime(time);

    protected override DateTimeOffset ReadTime(DbDataReader reader, int ordinal) =>
        DateTimeOffset.ParseExact(reader.GetString(ordinal), "O", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    protected override DateTimeOffset ReadHour(DbDataReader reader, int ordinal) =>
        DateTimeOffset.ParseExact(reader.GetString(ordinal), "yyyy-MM-dd'T'HH", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    protected override async ValueTask CloseAsync()
    {
        // The writer has stopped: everything journaled goes into the table, then the journal is left empty.
        lock (_progress)
        {
            _closing = true;
            Monitor.PulseAll(_progress);
        }
        await Task.Run(_ingester.Join);
        bool caughtUp;
        lock (_progress)
            caughtUp = _applied >= _journaled;
        if (caughtUp)
            _journal.MarkEmpty();
        _journal.Dispose();
        _insert?.Dispose();
        _mark?.Dispose();
        _writerConnection.Dispose();
        // Release this database's pooled read connections so the folder can be moved or deleted.
        using var probe = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(probe);
    }

    private static string FormatTime(DateTimeOffset time) => time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private static string BuildInsertSql()
    {
        // Column names come from the fixed field list; every value is a parameter (?1 the time, ?2… the fields).
        string parameters = string.Join(", ", Enumerable.Range(1, UsageReport.FieldNames.Count + 1).Select(i => $"?{i}"));
        return $"INSERT INTO {Table} (received_utc, {QuotedFieldColumns}) VALUES ({parameters})";
    }
}
