using System.Data.Common;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using SQLitePCL;

namespace Faunaro.Services.Stats;

/// <summary>
/// The report table in an SQLite file of the data folder (the default), in WAL mode with synchronous=FULL: a
/// transaction is on the disk once its commit returns, so the one writer answers a batch's reports right after it.
/// Reads run on their own connections beside the writer. received_utc is ISO 8601 text in UTC ("O" format), which
/// sorts as time does.
/// </summary>
public sealed class SqliteReportStore : ReportStore
{
    private const int SchemaVersion = 5;

    /// <summary>How long a write waits for a lock held by another connection (the retention sweep, a second process).</summary>
    internal const int BusyTimeoutMilliseconds = 30_000;

    private static readonly string InsertSql = BuildInsertSql();

    private readonly string _connectionString;
    private readonly SqliteConnection _writerConnection;
    private sqlite3_stmt? _insert;

    private SqliteReportStore(string connectionString, SqliteConnection writerConnection, TimeProvider clock, ILogger log)
        : base(clock, log)
    {
        this._connectionString = connectionString;
        this._writerConnection = writerConnection;
    }

    public override string Kind => "SQLite";

    /// <summary>Opens (or creates) the database file and brings its schema up to date.</summary>
    internal static SqliteReportStore Open(string databasePath, TimeProvider clock, ILogger log)
    {
        string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = BusyTimeoutMilliseconds / 1000,
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            using (SqliteCommand pragma = connection.CreateCommand())
            {
                // FULL: a commit is on the disk when it returns, and an answer goes out only after it.
                pragma.CommandText = "PRAGMA synchronous=FULL";
                pragma.ExecuteNonQuery();
            }
            // NOTE: the writer steps SQLite itself, past ADO.NET's own retry on a busy database, so SQLite must wait for
            // a lock held elsewhere instead of failing the whole batch at once.
            raw.sqlite3_busy_timeout(connection.Handle, BusyTimeoutMilliseconds);
            Migrate(connection, databasePath, log);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return new SqliteReportStore(connectionString, connection, clock, log);
    }

    private static void Migrate(SqliteConnection connection, string databasePath, ILogger log)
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
        // Version 3 answered reports from a journal of its own beside the database and filled the table later;
        // version 4 writes the table itself. Reports still in such a journal go into the table in this transaction.
        if (version < 4)
        {
            var columns = new List<string>();
            ReadColumns(command, columns);
            CheckColumns(columns);
            int moved = LegacyJournal.MoveIntoTable(connection, transaction, databasePath, InsertSql, log);
            if (moved > 0)
                log.LogInformation("Moved {Count} usage reports from the old report journal into the database", moved);
            Run(command, $"DROP TABLE IF EXISTS {LegacyJournal.AppliedTable}");
        }
        // Version 5 keeps hourly rollups beside the rows for the console's reads, built here once from the rows.
        if (version < 5)
        {
            Run(command, [.. Rollups.CreateSql("TEXT", "INTEGER", " WITHOUT ROWID")]);
            long rows = RebuildRollupsAsync(connection, transaction, HourSql, CancellationToken.None).GetAwaiter().GetResult();
            log.LogInformation("Built the hourly report rollups from {Count} stored reports", rows);
        }
        if (version < SchemaVersion)
        {
            Run(command, $"DELETE FROM {VersionTable}", $"INSERT INTO {VersionTable} (version) VALUES ({SchemaVersion})");
            log.LogInformation("Report database schema brought from version {From} to {To}", version, SchemaVersion);
        }

        var actual = new List<string>();
        ReadColumns(command, actual);
        CheckColumns(actual);
        transaction.Commit();
        // Committed with the reports it held: from version 4 on, a journal left beside the database (a start that
        // died between that commit and here) holds nothing that is not in the table.
        LegacyJournal.Delete(databasePath);
    }

    private static void ReadColumns(SqliteCommand command, List<string> columns)
    {
        command.CommandText = $"SELECT name FROM pragma_table_info('{Table}') ORDER BY cid";
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
            columns.Add(reader.GetString(0));
    }

    private static void Run(SqliteCommand command, params string[] statements)
    {
        foreach (string sql in statements)
        {
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    // ---- the writer: one transaction per batch, answered after its commit

    // The table is written through SQLite's C interface: statements prepared once and bound by position, so a row
    // costs a bind per column and one step (ADO.NET parameters are looked up by name on every execution). Values
    // are bound as UTF-8 from one buffer kept for the purpose (SQLite copies them), so a row allocates nothing.
    private protected override void WriteBatch(int lane, IReadOnlyList<PendingReport> batch)
    {
        sqlite3 db = _writerConnection.Handle!;
        _begin ??= Prepare(db, "BEGIN IMMEDIATE");
        _commit ??= Prepare(db, "COMMIT");
        Step(db, _begin);
        try
        {
            if (_insert is null)
            {
                _hours?.Dispose();
                _sessions?.Dispose();
                _places?.Dispose();
                // NOTE: a statement is compiled against the connection's cached schema, which SQLite renews only when
                // a statement reads the database: read it first, or a table changed by another connection (a trigger
                // dropped there) would fail to compile here again and again.
                Check(db, raw.sqlite3_exec(db, "SELECT count(*) FROM sqlite_master"));
                _insert = Prepare(db, InsertSql);
                _hours = Prepare(db, AddHoursSql);
                _sessions = Prepare(db, AddSessionsSql);
                _places = Prepare(db, AddPlaceSessionsSql);
            }
            _rollups.Clear();
            Span<byte> time = stackalloc byte[64];
            foreach (PendingReport pending in batch)
            {
                pending.ReceivedUtc.UtcDateTime.TryFormat(time, out int timeLength, "O", CultureInfo.InvariantCulture);
                Check(db, raw.sqlite3_bind_text(_insert, 1, time[..timeLength]));
                IReadOnlyList<string> values = pending.Report.Values;
                for (int i = 0; i < values.Count; i++)
                    Check(db, BindText(_insert, i + 2, values[i]));
                Step(db, _insert);
                _rollups.Add(pending);
            }
            Known.Skip(_rollups);
            WriteRollups(db);
            Step(db, _commit);
            Known.Remember(_rollups);
        }
        catch
        {
            raw.sqlite3_exec(db, "ROLLBACK");
            throw;
        }
    }

    /// <summary>Adds the batch's counts to the rollups, in the transaction of its rows.</summary>
    private void WriteRollups(sqlite3 db)
    {
        foreach (((DateTimeOffset hour, string olay, string ulke, string version), (long reports, long first)) in _rollups.Hours)
        {
            Check(db, BindText(_hours!, 1, FormatHour(hour)));
            Check(db, BindText(_hours!, 2, olay));
            Check(db, BindText(_hours!, 3, ulke));
            Check(db, BindText(_hours!, 4, version));
            Check(db, raw.sqlite3_bind_int64(_hours!, 5, reports));
            Check(db, raw.sqlite3_bind_int64(_hours!, 6, first));
            Step(db, _hours!);
        }
        foreach ((DateTimeOffset hour, string device, string session) in _rollups.Sessions)
        {
            Check(db, BindText(_sessions!, 1, FormatHour(hour)));
            Check(db, BindText(_sessions!, 2, device));
            Check(db, BindText(_sessions!, 3, session));
            Step(db, _sessions!);
        }
        foreach ((DateTimeOffset hour, string ulke, string version, string device, string session) in _rollups.PlaceSessions)
        {
            Check(db, BindText(_places!, 1, FormatHour(hour)));
            Check(db, BindText(_places!, 2, ulke));
            Check(db, BindText(_places!, 3, version));
            Check(db, BindText(_places!, 4, device));
            Check(db, BindText(_places!, 5, session));
            Step(db, _places!);
        }
    }

    private static readonly string AddHoursSql =
        $"INSERT INTO {Rollups.HoursTable} (hour, writer, olay, ulke, uygulama_versiyonu, reports, first_launches) VALUES (?1, 0, ?2, ?3, ?4, ?5, ?6) " +
        "ON CONFLICT (hour, writer, olay, ulke, uygulama_versiyonu) DO UPDATE SET reports = reports + excluded.reports, first_launches = first_launches + excluded.first_launches";

    private static readonly string AddSessionsSql =
        $"INSERT INTO {Rollups.SessionsTable} (hour, cihaz_kimligi, oturum) VALUES (?1, ?2, ?3) ON CONFLICT DO NOTHING";

    private static readonly string AddPlaceSessionsSql =
        $"INSERT INTO {Rollups.PlaceSessionsTable} (hour, ulke, uygulama_versiyonu, cihaz_kimligi, oturum) VALUES (?1, ?2, ?3, ?4, ?5) ON CONFLICT DO NOTHING";

    private readonly Rollups _rollups = new();
    private sqlite3_stmt? _places;
    private sqlite3_stmt? _hours;
    private sqlite3_stmt? _sessions;

    private int BindText(sqlite3_stmt statement, int index, string value)
    {
        // An empty span pins as a null pointer, which SQLite binds as NULL: bind "" itself.
        if (value.Length == 0)
            return raw.sqlite3_bind_text(statement, index, utf8z.FromSpan(EmptyText));
        int most = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (_text.Length < most)
            _text = new byte[Math.Max(most, _text.Length * 2)];
        int length = Encoding.UTF8.GetBytes(value, _text);
        return raw.sqlite3_bind_text(statement, index, _text.AsSpan(0, length));
    }

    private static readonly byte[] EmptyText = [0];
    private byte[] _text = new byte[4096];
    private sqlite3_stmt? _begin;
    private sqlite3_stmt? _commit;

    // A value the table refuses (a constraint or trigger of the maker's, a text too long): the other rows may go in.
    private protected override bool IsRowFault(Exception error) =>
        error is SqliteException { SqliteErrorCode: raw.SQLITE_CONSTRAINT or raw.SQLITE_TOOBIG or raw.SQLITE_MISMATCH };

    private protected override void ResetLane(int lane)
    {
        // Prepared again on the next batch.
        _insert?.Dispose();
        _insert = null;
        _hours?.Dispose();
        _hours = null;
        _sessions?.Dispose();
        _sessions = null;
        _places?.Dispose();
        _places = null;
    }

    private protected override bool Probe()
    {
        // Whether a write transaction can be had: the lock, the file.
        sqlite3 db = _writerConnection.Handle!;
        if (raw.sqlite3_exec(db, "BEGIN IMMEDIATE") != raw.SQLITE_OK)
            return false;
        raw.sqlite3_exec(db, "ROLLBACK");
        return true;
    }

    internal static void Step(sqlite3 db, sqlite3_stmt statement)
    {
        int step = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        if (step != raw.SQLITE_DONE)
            Check(db, step);
    }

    internal static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        Check(db, raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt statement));
        return statement;
    }

    internal static void Check(sqlite3 db, int code)
    {
        if (code is not (raw.SQLITE_OK or raw.SQLITE_DONE or raw.SQLITE_ROW))
            throw new SqliteException($"SQLite error {code}: {raw.sqlite3_errmsg(db).utf8_to_string()}", code & 0xFF, code);
    }

    protected override async ValueTask<DbConnection> OpenReadConnectionAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    // "2026-05-04T03" of "2026-05-04T03:02:01.0000000Z".
    private const string HourSql = "substr(received_utc, 1, 13)";

    protected override string HourExpression => HourSql;

    protected override object HourValue(DateTimeOffset hour) => FormatHour(hour);

    /// <summary>An hour as the rollups hold it: the first 13 characters of its received_utc, "2026-05-04T03".</summary>
    internal static string FormatHour(DateTimeOffset hour) => hour.UtcDateTime.ToString("yyyy-MM-dd'T'HH", CultureInfo.InvariantCulture);

    protected override object TimeValue(DateTimeOffset time) => FormatTime(time);

    protected override DateTimeOffset ReadTime(DbDataReader reader, int ordinal) =>
        DateTimeOffset.ParseExact(reader.GetString(ordinal), "O", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    protected override DateTimeOffset ReadHour(DbDataReader reader, int ordinal) =>
        DateTimeOffset.ParseExact(reader.GetString(ordinal), "yyyy-MM-dd'T'HH", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    protected override ValueTask CloseAsync()
    {
        _insert?.Dispose();
        _hours?.Dispose();
        _sessions?.Dispose();
        _places?.Dispose();
        _begin?.Dispose();
        _commit?.Dispose();
        _writerConnection.Dispose();
        // Release this database's pooled read connections so the folder can be moved or deleted.
        using var probe = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(probe);
        return ValueTask.CompletedTask;
    }

    internal static string FormatTime(DateTimeOffset time) => time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private static string BuildInsertSql()
    {
        // Column names come from the fixed field list; every value is a parameter (?1 the time, ?2… the fields).
        string parameters = string.Join(", ", Enumerable.Range(1, UsageReport.FieldNames.Count + 1).Select(i => $"?{i}"));
        return $"INSERT INTO {Table} (received_utc, {QuotedFieldColumns}) VALUES ({parameters})";
    }
}
