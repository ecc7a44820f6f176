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
    private const int SchemaVersion = 2;
    // Any fixed number: instances starting together take this lock in turn to migrate.
    private const long MigrationLock = 0x46_61_75_6E_61_72_6F;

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
    }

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

    /// <summary>A writer's own connection, kept open (closing it to the pool would cost a reset per batch), and its prepared INSERT.</summary>
    private sealed class Lane(NpgsqlConnection connection, NpgsqlCommand insert) : IDisposable
    {
        public NpgsqlConnection Connection { get; } = connection;
        public NpgsqlCommand Insert { get; } = insert;

        public void Dispose()
        {
            Insert.Dispose();
            Connection.Dispose();
        }
    }

    private Lane OpenLane()
    {
        NpgsqlConnection connection = _dataSource.OpenConnection();
        try
        {
            var insert = new NpgsqlCommand(InsertSql, connection);
            insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.TimestampTz });
            for (int i = 0; i < UsageReport.FieldNames.Count; i++)
                insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            insert.Prepare();
            return new Lane(connection, insert);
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

    private static string BuildInsertSql()
    {
        // Column names come from the fixed field list; the rows are the parameters, one array per column.
        string arrays = string.Join(", ", Enumerable.Range(1, UsageReport.FieldNames.Count).Select(i => $"${i + 1}::text[]"));
        return $"INSERT INTO {Table} (received_utc, {QuotedFieldColumns}) SELECT * FROM unnest($1::timestamptz[], {arrays})";
    }

    protected override async ValueTask<DbConnection> OpenReadConnectionAsync(CancellationToken ct) => await _dataSource.OpenConnectionAsync(ct);

    protected override string HourExpression => "date_trunc('hour', received_utc)";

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
