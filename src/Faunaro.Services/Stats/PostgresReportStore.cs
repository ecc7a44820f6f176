using System.Data.Common;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;

namespace Faunaro.Services.Stats;

/// <summary>
/// The report table in PostgreSQL, for several services instances sharing one database. Each instance runs a few
/// writers side by side, each with a connection of its own kept open and one INSERT prepared on it once; a batch
/// goes in as one execution of it (one transaction, one round trip), its rows passed as one array per column.
/// Ids come from an identity column, so rows from any number of instances never collide. received_utc is a timestamptz.
/// </summary>
public sealed class PostgresReportStore : ReportStore
{
    private const int SchemaVersion = 3;
    // Any fixed number: instances starting together take this lock in turn to migrate.
    private const long MigrationLock = 0x46_61_75_6E_61_72_6F;
    private const long SweepLock = MigrationLock + 1;

    /// <summary>Writers side by side by default: measured with 50 and 200 senders against one local server.</summary>
    public const int DefaultWriters = 4;
    public const int MostWriters = 32;

    private static readonly string InsertSql = BuildInsertSql();

    private readonly NpgsqlDataSource _dataSource;
    private readonly Lane?[] _lanes;

    private PostgresReportStore(NpgsqlDataSource dataSource, int writers, TimeProvider clock, ILogger log) : base(clock, log)
    {
        this._dataSource = dataSource;
        _lanes = new Lane?[writers];
        // The rollup rows this instance's writers add to: numbers of their own, apart from every other instance's
        // (whose writers would otherwise wait for the same rows' locks until each other's commits).
        _firstWriter = Random.Shared.Next(1 << 20) * MostWriters;
    }

    private readonly int _firstWriter;

    public override string Kind => "PostgreSQL";

    /// <exception cref="ServicesOptionsException">The connection string is malformed.</exception>
    /// <exception cref="InvalidOperationException">The server cannot be reached or refuses the schema.</exception>
    internal static async Task<PostgresReportStore> OpenAsync(string connectionString, int writers, TimeProvider clock, ILogger log, CancellationToken ct)
    {
        NpgsqlDataSource dataSource;
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(connectionString);
            // The writer and a few readers; well below the server's default of 100 connections for two or three instances.
            if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
                && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
                builder.MaxPoolSize = 20 + writers;
            dataSource = NpgsqlDataSource.Create(builder);
        }
        catch (ArgumentException e)
        {
            throw new ServicesOptionsException($"The database setting is not a valid PostgreSQL connection string: {e.Message}");
        }

        try
        {
            await MigrateAsync(dataSource, log, ct);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            await dataSource.DisposeAsync();
            throw new InvalidOperationException($"The report database (PostgreSQL) cannot be used: {e.Message}", e);
        }
        catch
        {
            await dataSource.DisposeAsync();
            throw;
        }
        return new PostgresReportStore(dataSource, writers, clock, log);
    }

    private static async Task MigrateAsync(NpgsqlDataSource dataSource, ILogger log, CancellationToken ct)
    {
        await using NpgsqlConnection connection = await dataSource.OpenConnectionAsync(ct);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(ct);
        await ExecuteAsync(connection, ct, $"SELECT pg_advisory_xact_lock({MigrationLock})",
            $"CREATE TABLE IF NOT EXISTS {VersionTable} (version INTEGER NOT NULL)");
        long version;
        await using (var read = new NpgsqlCommand($"SELECT COALESCE(MAX(version), 0) FROM {VersionTable}", connection))
            version = Convert.ToInt64(await read.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            throw new InvalidOperationException(
                $"The report database has schema version {version}, newer than this program's {SchemaVersion}; use a newer program or another database.");

        if (version < 1)
            await ExecuteAsync(connection, ct, CreateTableSql("id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "TIMESTAMPTZ"),
                $"CREATE INDEX IF NOT EXISTS {Table}_olay ON {Table} (olay)");
        if (version < 2)
            await ExecuteAsync(connection, ct, [.. ConsoleIndexesSql]);
        // Version 3 keeps hourly rollups beside the rows for the console's reads, built here once from the rows.
        if (version < 3)
        {
            await ExecuteAsync(connection, ct, [.. Rollups.CreateSql("TIMESTAMPTZ", "BIGINT", "")]);
            long rows = await RebuildRollupsAsync(connection, transaction, HourSql, ct);
            log.LogInformation("Built the hourly report rollups from {Count} stored reports", rows);
        }
        if (version < SchemaVersion)
        {
            await ExecuteAsync(connection, ct, $"DELETE FROM {VersionTable}", $"INSERT INTO {VersionTable} (version) VALUES ({SchemaVersion})");
            log.LogInformation("Report database schema brought from version {From} to {To}", version, SchemaVersion);
        }

        var columns = new List<string>();
        await using (var read = new NpgsqlCommand(
            "SELECT column_name FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @table ORDER BY ordinal_position", connection))
        {
            read.Parameters.AddWithValue("table", Table);
            await using NpgsqlDataReader reader = await read.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
                columns.Add(reader.GetString(0));
        }
        CheckColumns(columns);
        await transaction.CommitAsync(ct);
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, CancellationToken ct, params string[] statements)
    {
        foreach (string sql in statements)
        {
            await using var command = new NpgsqlCommand(sql, connection);
            await command.ExecuteNonQueryAsync(ct);
        }
    }

    private protected override int WriterCount => _lanes.Length;

    private protected override string? SweepLockSql => $"SELECT pg_advisory_xact_lock({SweepLock})";

    /// <summary>A writer's own connection, kept open (closing it to the pool would cost a reset per batch), and its prepared INSERT.</summary>
    private sealed class Lane(NpgsqlConnection connection, NpgsqlCommand insert, int failures) : IDisposable
    {
        public NpgsqlConnection Connection { get; } = connection;
        public NpgsqlCommand Insert { get; } = insert;

        /// <summary>The store's failure count when it was opened.</summary>
        public int Failures { get; } = failures;

        public void Dispose()
        {
            Insert.Dispose();
            Connection.Dispose();
        }
    }

    private Lane OpenLane()
    {
        int failures = Failures;
        NpgsqlConnection connection = _dataSource.OpenConnection();
        try
        {
            var insert = new NpgsqlCommand(InsertSql, connection);
            insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.TimestampTz });
            for (int i = 0; i < UsageReport.FieldNames.Count; i++)
                insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Integer });
            insert.Prepare();
            return new Lane(connection, insert, failures);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // The sync calls: the writer has a thread of its own, and they cost less per batch than the async ones.
    private protected override void WriteBatch(int lane, IReadOnlyList<PendingReport> batch)
    {
        // A write failed since this lane's connection was opened (an outage, say): the server may have ended it
        // meanwhile, and a batch must not fail on a connection left idle through the outage.
        if (_lanes[lane] is { } kept && kept.Failures != Failures)
            ResetLane(lane);
        Lane open = _lanes[lane] ??= OpenLane();
        var times = new DateTime[batch.Count];
        for (int row = 0; row < batch.Count; row++)
            times[row] = batch[row].ReceivedUtc.UtcDateTime;
        open.Insert.Parameters[0].Value = times;
        for (int field = 0; field < UsageReport.FieldNames.Count; field++)
        {
            var column = new string[batch.Count];
            for (int row = 0; row < batch.Count; row++)
                column[row] = batch[row].Report.Values[field];
            open.Insert.Parameters[field + 1].Value = column;
        }
        open.Insert.Parameters[UsageReport.FieldNames.Count + 1].Value = _firstWriter + lane;
        // One statement outside a transaction block: every row commits, or none does.
        open.Insert.ExecuteNonQuery();
    }

    // A data exception (class 22) or a constraint of the maker's (class 23) belongs to some row; the rest may go in.
    private protected override bool IsRowFault(Exception error) =>
        error is PostgresException { SqlState: [ '2', '2' or '3', ..] };

    private protected override void ResetLane(int lane)
    {
        _lanes[lane]?.Dispose();
        _lanes[lane] = null;
    }

    private protected override bool Probe()
    {
        using NpgsqlConnection connection = _dataSource.OpenConnection();
        using var command = new NpgsqlCommand("SELECT 1", connection);
        command.ExecuteScalar();
        return true;
    }

    /// <summary>
    /// One statement: the rows, and from what they return the rollups' counts (under the writer's own rows, the last
    /// parameter) and session hours. Both in the order of their keys, so that writers of other instances sharing a
    /// writer number, or a session hour, wait for each other and never deadlock.
    /// </summary>
    private static string BuildInsertSql()
    {
        // Column names come from the fixed field list; the rows are the parameters, one array per column.
        int fields = UsageReport.FieldNames.Count;
        string arrays = string.Join(", ", Enumerable.Range(1, fields).Select(i => $"${i + 1}::text[]"));
        return $"WITH added AS (INSERT INTO {Table} (received_utc, {QuotedFieldColumns}) SELECT * FROM unnest($1::timestamptz[], {arrays}) " +
            "RETURNING received_utc, olay, ulke, uygulama_versiyonu, ilk_giris, cihaz_kimligi, oturum), " +
            $"hours AS (INSERT INTO {Rollups.HoursTable} AS h (hour, writer, olay, ulke, uygulama_versiyonu, reports, first_launches) " +
            $"SELECT {HourSql}, ${fields + 2}, olay, ulke, uygulama_versiyonu, COUNT(*), COUNT(*) FILTER (WHERE ilk_giris = '1') " +
            "FROM added GROUP BY 1, 3, 4, 5 ORDER BY 1, 3, 4, 5 " +
            "ON CONFLICT (hour, writer, olay, ulke, uygulama_versiyonu) DO UPDATE SET reports = h.reports + excluded.reports, " +
            "first_launches = h.first_launches + excluded.first_launches), " +
            $"sessions AS (INSERT INTO {Rollups.SessionsTable} (hour, cihaz_kimligi, oturum) " +
            $"SELECT DISTINCT {HourSql}, cihaz_kimligi, oturum FROM added ORDER BY 1, 2, 3 ON CONFLICT DO NOTHING) " +
            $"INSERT INTO {Rollups.PlaceSessionsTable} (hour, ulke, uygulama_versiyonu, cihaz_kimligi, oturum) " +
            $"SELECT DISTINCT {HourSql}, ulke, uygulama_versiyonu, cihaz_kimligi, oturum FROM added ORDER BY 1, 2, 3, 4, 5 ON CONFLICT DO NOTHING";
    }

    protected override async ValueTask<DbConnection> OpenReadConnectionAsync(CancellationToken ct) => await _dataSource.OpenConnectionAsync(ct);

    // In UTC whatever the session's time zone: one with a half-hour offset would cut hours elsewhere.
    private const string HourSql = "date_trunc('hour', received_utc, 'UTC')";

    protected override string HourExpression => HourSql;

    protected override object HourValue(DateTimeOffset hour) => hour.UtcDateTime;

    protected override object TimeValue(DateTimeOffset time) => time.UtcDateTime;

    protected override DateTimeOffset ReadTime(DbDataReader reader, int ordinal) =>
        new(DateTime.SpecifyKind(reader.GetFieldValue<DateTime>(ordinal), DateTimeKind.Utc));

    protected override DateTimeOffset ReadHour(DbDataReader reader, int ordinal) => ReadTime(reader, ordinal);

    protected override ValueTask CloseAsync()
    {
        for (int lane = 0; lane < _lanes.Length; lane++)
            ResetLane(lane);
        return _dataSource.DisposeAsync();
    }
}
