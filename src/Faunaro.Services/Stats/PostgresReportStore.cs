/*
 * Stores usage reports in a PostgreSQL table and supplies the database-specific pieces the base
 * class asks for. OpenAsync is the way in: it parses the connection string, brings the schema up
 * to date in one locked transaction, and hands out a store only when that succeeded. From then on
 * WriteBatchAsync copies batches in, while the other overrides open read connections and convert
 * times. Writes and reads share one data source, which the store owns until CloseAsync disposes
 * it.
 */
using System.Data.Common;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;

namespace Faunaro.Services.Stats;

/// <summary>
/// The report table in PostgreSQL, for several services instances sharing one database. Each instance's writer
/// copies its batch in with one binary COPY (one transaction); ids come from an identity column, so rows from
/// any number of instances never collide. received_utc is a timestamptz.
/// </summary>
public sealed class PostgresReportStore : ReportStore
{
    /// <summary>
    /// Raising this needs a matching step in MigrateAsync; a program with a lower number then
    /// refuses the database.
    /// </summary>
    private const int SchemaVersion = 2;
    // Any fixed number: instances starting together take this lock in turn to migrate.
    private const long MigrationLock = 0x46_61_75_6E_61_72_6F;

    /// <summary>
    /// The id column is left out so that the identity fills it. A binary COPY matches values by
    /// position, so this column list and the write order in WriteBatchAsync must change together.
    /// </summary>
    private static readonly string CopySql = $"COPY {Table} (received_utc, {QuotedFieldColumns}) FROM STDIN (FORMAT BINARY)";

    private readonly NpgsqlDataSource _dataSource;

    private PostgresReportStore(NpgsqlDataSource dataSource, TimeProvider clock, ILogger log) : base(clock, log) => this._dataSource = dataSource;

    public override string Kind => "PostgreSQL";

    /// <exception cref="ServicesOptionsException">The connection string is malformed.</exception>
    /// <exception cref="InvalidOperationException">The server cannot be reached or refuses the schema.</exception>
    internal static async Task<PostgresReportStore> OpenAsync(string connectionString, TimeProvider clock, ILogger log, CancellationToken ct)
    {
        NpgsqlDataSource dataSource;
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(connectionString);
            // The writer and a few readers; well below the server's default of 100 connections for two or three instances.
            if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
                && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
                builder.MaxPoolSize = 20;
            dataSource = NpgsqlDataSource.Create(builder);
        }
        catch (ArgumentException e)
        {
            throw new ServicesOptionsException($"The database setting is not a valid PostgreSQL connection string: {e.Message}");
        }

        // Until the constructor runs nothing else owns the data source, so both failure paths
        // dispose it. Connection and server errors are wrapped; cancellation and the refusal of a
        // newer schema pass through unchanged.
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
        return new PostgresReportStore(dataSource, clock, log);
    }

    private static async Task MigrateAsync(NpgsqlDataSource dataSource, ILogger log, CancellationToken ct)
    {
        await using NpgsqlConnection connection = await dataSource.OpenConnectionAsync(ct);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(ct);
        // The lock comes first and is held until the transaction ends, so a second instance waits
        // here and then reads the version the first one committed.
        await ExecuteAsync(connection, ct, $"SELECT pg_advisory_xact_lock({MigrationLock})",
            $"CREATE TABLE IF NOT EXISTS {VersionTable} (version INTEGER NOT NULL)");
        long version;
        // An empty version table counts as 0, so a fresh database runs both steps below; one at
        // version 1 only gains the console indexes, and one at 2 skips both.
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

        // Checked even when no step ran, since the version number alone says nothing about the
        // columns actually present. An exception here skips the commit, and disposing the
        // transaction rolls the migration back.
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

    private protected override async Task WriteBatchAsync(IReadOnlyList<PendingReport> batch)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync();
        // One COPY is one transaction: every row of the batch commits, or none does.
        await using NpgsqlBinaryImporter import = await connection.BeginBinaryImportAsync(CopySql);
        foreach (PendingReport pending in batch)
        {
            await import.StartRowAsync();
            // UtcDateTime has Kind Utc, which Npgsql expects for a timestamptz.
            await import.WriteAsync(pending.ReceivedUtc.UtcDateTime, NpgsqlDbType.TimestampTz);
            foreach (string value in pending.Report.Values)
                await import.WriteAsync(value, NpgsqlDbType.Text);
        }
        // Only this call commits the rows. If anything above throws, disposing the importer
        // cancels the COPY and none of the batch is stored.
        await import.CompleteAsync();
    }

    protected override async ValueTask<DbConnection> OpenReadConnectionAsync(CancellationToken ct) => await _dataSource.OpenConnectionAsync(ct);

    protected override string HourExpression => "date_trunc('hour', received_utc)";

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

    protected override ValueTask CloseAsync() => _dataSource.DisposeAsync();
}
