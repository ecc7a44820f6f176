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
        if (version < 3)
            await ExecuteAsync(connection, ct, TidySql);
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, CancellationToken ct, params string[] statements)
    {
        foreach (string sql in statements)
        {
            // The schema's steps take as long as the table's size asks (an index built, the rollups filled).
            await using var command = new NpgsqlCommand(sql, connection) { CommandTimeout = 0 };
            await command.ExecuteNonQueryAsync(ct);
        }
    }

    private protected override int WriterCount => _lanes.Length;

    private protected override string? TidyRollupsSql => TidySql;

    private static readonly string TidySql = $"VACUUM (ANALYZE) {Rollups.HoursTable}, {Rollups.SessionsTable}, {Rollups.PlaceSessionsTable}";

    private protected override string? SweepLockSql => $"SELECT pg_advisory_xact_lock({SweepLock})";

    /// <summary>A writer's own connection, kept open (closing it to the pool would cost a reset per batch), and its prepared INSERT.</summary>
    private sealed class Lane(NpgsqlConnection connection, NpgsqlCommand insert, int failures) : IDisposable
    {
        public NpgsqlConnection Connection { get; } = connection;
        public NpgsqlCommand Insert { get; } = insert;

        /// <summary>The counts of the batch being written.</summary>
        public Rollups Rollups { get; } = new();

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
            foreach (NpgsqlDbType type in InsertParameterTypes)
                insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = type });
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
        NpgsqlParameterCollection p = open.Insert.Parameters;
        Rollups rollups = open.Rollups;
        rollups.Clear();
        var times = new DateTime[batch.Count];
        for (int row = 0; row < batch.Count; row++)
        {
            // The server keeps microseconds: the hour of the rollups is worked out from the time as stored.
            DateTimeOffset received = batch[row].ReceivedUtc;
            received = received.AddTicks(-(received.UtcTicks % TimeSpan.TicksPerMicrosecond));
            times[row] = received.UtcDateTime;
            rollups.Add(batch[row], received);
        }
        Known.Skip(rollups);
        p[0].Value = times;
        for (int field = 0; field < UsageReport.FieldNames.Count; field++)
        {
            var column = new string[batch.Count];
            for (int row = 0; row < batch.Count; row++)
                column[row] = batch[row].Report.Values[field];
            p[field + 1].Value = column;
        }
        int next = UsageReport.FieldNames.Count + 1;
        p[next++].Value = _firstWriter + lane;
        var hours = rollups.Hours.ToArray();
        p[next++].Value = hours.Select(h => h.Key.Hour.UtcDateTime).ToArray();
        p[next++].Value = hours.Select(h => h.Key.Olay).ToArray();
        p[next++].Value = hours.Select(h => h.Key.Ulke).ToArray();
        p[next++].Value = hours.Select(h => h.Key.Version).ToArray();
        p[next++].Value = hours.Select(h => h.Value.Reports).ToArray();
        p[next++].Value = hours.Select(h => h.Value.First).ToArray();
        p[next++].Value = rollups.Sessions.Select(s => s.Hour.UtcDateTime).ToArray();
        p[next++].Value = rollups.Sessions.Select(s => s.Device).ToArray();
        p[next++].Value = rollups.Sessions.Select(s => s.Session).ToArray();
        p[next++].Value = rollups.PlaceSessions.Select(s => s.Hour.UtcDateTime).ToArray();
        p[next++].Value = rollups.PlaceSessions.Select(s => s.Ulke).ToArray();
        p[next++].Value = rollups.PlaceSessions.Select(s => s.Version).ToArray();
        p[next++].Value = rollups.PlaceSessions.Select(s => s.Device).ToArray();
        p[next].Value = rollups.PlaceSessions.Select(s => s.Session).ToArray();
        // One statement outside a transaction block: every row commits, or none does.
        open.Insert.ExecuteNonQuery();
        Known.Remember(rollups);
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
    /// The parameters of <see cref="InsertSql"/>: the rows, one array per column; the writer's own number in the hours
    /// rollup; the batch's counts per hour, event, country and version; the session hours not yet stored, and the
    /// same per country and version.
    /// </summary>
    private static readonly NpgsqlDbType[] InsertParameterTypes =
    [
        NpgsqlDbType.Array | NpgsqlDbType.TimestampTz, .. UsageReport.FieldNames.Select(_ => NpgsqlDbType.Array | NpgsqlDbType.Text),
        NpgsqlDbType.Integer,
        NpgsqlDbType.Array | NpgsqlDbType.TimestampTz, .. Enumerable.Repeat(NpgsqlDbType.Array | NpgsqlDbType.Text, 3),
        NpgsqlDbType.Array | NpgsqlDbType.Bigint, NpgsqlDbType.Array | NpgsqlDbType.Bigint,
        NpgsqlDbType.Array | NpgsqlDbType.TimestampTz, .. Enumerable.Repeat(NpgsqlDbType.Array | NpgsqlDbType.Text, 2),
        NpgsqlDbType.Array | NpgsqlDbType.TimestampTz, .. Enumerable.Repeat(NpgsqlDbType.Array | NpgsqlDbType.Text, 4),
    ];

    /// <summary>
    /// One statement: the rows, and the rollups' counts (under the writer's own rows) and new session hours worked
    /// out from them. Both in the order of their keys, so that writers of other instances sharing a writer number,
    /// or a session hour, wait for each other and never deadlock.
    /// </summary>
    private static string BuildInsertSql()
    {
        // Column names come from the fixed field list; every value is a parameter.
        int fields = UsageReport.FieldNames.Count;
        int next = 1;
        string Arrays(int count)
        {
            string list = string.Join(", ", Enumerable.Range(next, count).Select(i => $"${i}"));
            next += count;
            return list;
        }
        string rows = Arrays(fields + 1);
        string writer = Arrays(1);
        string hours = Arrays(6);
        string sessions = Arrays(3);
        string places = Arrays(5);
        return $"WITH added AS (INSERT INTO {Table} (received_utc, {QuotedFieldColumns}) SELECT * FROM unnest({rows})), " +
            $"hours AS (INSERT INTO {Rollups.HoursTable} AS h (hour, writer, olay, ulke, uygulama_versiyonu, reports, first_launches) " +
            $"SELECT u.hour, {writer}, u.olay, u.ulke, u.version, u.reports, u.first FROM unnest({hours}) AS u (hour, olay, ulke, version, reports, first) " +
            "ORDER BY 1, 3, 4, 5 " +
            "ON CONFLICT (hour, writer, olay, ulke, uygulama_versiyonu) DO UPDATE SET reports = h.reports + excluded.reports, " +
            "first_launches = h.first_launches + excluded.first_launches), " +
            $"sessions AS (INSERT INTO {Rollups.SessionsTable} (hour, cihaz_kimligi, oturum) " +
            $"SELECT * FROM unnest({sessions}) ORDER BY 1, 2, 3 ON CONFLICT DO NOTHING) " +
            $"INSERT INTO {Rollups.PlaceSessionsTable} (hour, ulke, uygulama_versiyonu, cihaz_kimligi, oturum) " +
            $"SELECT * FROM unnest({places}) ORDER BY 1, 2, 3, 4, 5 ON CONFLICT DO NOTHING";
    }

    protected override async ValueTask<DbConnection> OpenReadConnectionAsync(CancellationToken ct) => await _dataSource.OpenConnectionAsync(ct);

    // In UTC whatever the session's time zone: one with a half-hour offset would cut hours elsewhere.
    private const string HourSql = "date_trunc('hour', received_utc, 'UTC')";

    protected override string HourExpression => HourSql;

    protected override object HourValue(DateTimeOffset hour) => hour.UtcDateTime;

    protected override object TimeValue(DateTimeOffset time) => time.UtcDateTime;

    /// <summary>
    /// SpecifyKind relabels the value without shifting it: 14:00 stays 14:00 and gets offset zero.
    /// The DateTimeOffset constructor would take an Unspecified DateTime as local time.
    /// </summary>
    protected override DateTimeOffset ReadTime(DbDataReader reader, int ordinal) =>
        new(DateTime.SpecifyKind(reader.GetFieldValue<DateTime>(ordinal), DateTimeKind.Utc));

    /// <summary>
    /// date_trunc on a timestamptz gives a timestamptz, so an hour reads like any other time.
    /// </summary>
    protected override DateTimeOffset ReadHour(DbDataReader reader, int ordinal) => ReadTime(reader, ordinal);

    protected override ValueTask CloseAsync()
    {
        for (int lane = 0; lane < _lanes.Length; lane++)
            ResetLane(lane);
        return _dataSource.DisposeAsync();
    }
}
