using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using SQLitePCL;

namespace Faunaro.Services.Stats;

/// <summary>
/// The report table in an SQLite file of the data folder (the default). WAL lets reads run beside the one
/// writer connection; received_utc is ISO 8601 text in UTC ("O" format), which sorts as time does.
/// </summary>
public sealed class SqliteReportStore : ReportStore
{
    private const int SchemaVersion = 2;

    private static readonly string InsertSql = BuildInsertSql();

    private readonly string _connectionString;
    private readonly SqliteConnection _writerConnection;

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
            // FULL: every commit reaches the disk before the writer answers, so an answer of 200 survives a power cut too.
            pragma.CommandText = "PRAGMA synchronous=FULL";
            pragma.ExecuteNonQuery();
        }
        // NOTE: the writer steps SQLite itself, past ADO.NET's own retry on a busy database, so SQLite must wait for a
        // lock held elsewhere (the retention sweep, a second process) instead of failing the whole batch at once.
        raw.sqlite3_busy_timeout(connection.Handle, 30_000);
        return new SqliteReportStore(connectionString, connection, clock, log);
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

    // The writer talks to SQLite through its C interface: one statement prepared once and bound by position, so a
    // row costs a bind per column and one step (ADO.NET parameters are looked up by name on every execution).
    private protected override Task WriteBatchAsync(IReadOnlyList<PendingReport> batch)
    {
        sqlite3 db = _writerConnection.Handle!;
        _insert ??= Prepare(db, InsertSql);
        Check(db, raw.sqlite3_exec(db, "BEGIN IMMEDIATE"));
        try
        {
            foreach (PendingReport pending in batch)
            {
                Check(db, raw.sqlite3_bind_text(_insert, 1, FormatTime(pending.ReceivedUtc)));
                IReadOnlyList<string> values = pending.Report.Values;
                for (int i = 0; i < values.Count; i++)
                    Check(db, raw.sqlite3_bind_text(_insert, i + 2, values[i]));
                int step = raw.sqlite3_step(_insert);
                raw.sqlite3_reset(_insert);
                if (step != raw.SQLITE_DONE)
                    Check(db, step);
            }
            Check(db, raw.sqlite3_exec(db, "COMMIT"));
        }
        catch
        {
            raw.sqlite3_exec(db, "ROLLBACK");
            throw;
        }
        return Task.CompletedTask;
    }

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

    protected override ValueTask CloseAsync()
    {
        _insert?.Dispose();
        _writerConnection.Dispose();
        // Release this database's pooled read connections so the folder can be moved or deleted.
        using var probe = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(probe);
        return ValueTask.CompletedTask;
    }

    private static string FormatTime(DateTimeOffset time) => time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private static string BuildInsertSql()
    {
        // Column names come from the fixed field list; every value is a parameter (?1 the time, ?2… the fields).
        string parameters = string.Join(", ", Enumerable.Range(1, UsageReport.FieldNames.Count + 1).Select(i => $"?{i}"));
        return $"INSERT INTO {Table} (received_utc, {QuotedFieldColumns}) VALUES ({parameters})";
    }
}
