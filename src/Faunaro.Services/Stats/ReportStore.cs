using System.Globalization;
using System.Text;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Faunaro.Services.Stats;

/// <summary>
/// The report table in SQLite: one row per accepted report, one text column per field plus the received time.
/// One writer owns one connection and commits queued reports in batches (group commit), so any number of
/// concurrent senders serialise on the queue, not on the database lock, and an answer of 200 means the row is
/// on disk. Reads use their own pooled connections; WAL lets them run beside the writer.
/// </summary>
public sealed class ReportStore : IAsyncDisposable
{
    const string Table = "reports";
    const int MaxBatch = 512;

    static readonly string InsertSql = BuildInsertSql();

    readonly string connectionString;
    readonly TimeProvider clock;
    readonly ILogger log;
    readonly Channel<PendingReport> queue = Channel.CreateUnbounded<PendingReport>(new UnboundedChannelOptions { SingleReader = true });
    readonly SqliteConnection writerConnection;
    readonly Task writer;

    ReportStore(string connectionString, SqliteConnection writerConnection, TimeProvider clock, ILogger log)
    {
        this.connectionString = connectionString;
        this.writerConnection = writerConnection;
        this.clock = clock;
        this.log = log;
        writer = Task.Run(RunWriterAsync);
    }

    /// <summary>Opens (or creates) the database and starts the writer.</summary>
    public static ReportStore Open(string databasePath, TimeProvider clock, ILogger log)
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
            CreateSchema(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return new ReportStore(connectionString, connection, clock, log);
    }

    /// <summary>Queues a report and completes when it has been committed; faults when the database refused it.</summary>
    public Task AppendAsync(UsageReport report)
    {
        var pending = new PendingReport(report, clock.GetUtcNow());
        if (!queue.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(ReportStore), "The report store is closed.");
        return pending.Stored;
    }

    /// <summary>The total and the <paramref name="maxEvents"/> most frequent events; the others are only counted.</summary>
    public async Task<ReportSummary> SummarizeAsync(int maxEvents, CancellationToken ct)
    {
        await using var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        await using SqliteCommand command = connection.CreateCommand();
        command.CommandText = $"SELECT olay, COUNT(*) AS n FROM {Table} GROUP BY olay ORDER BY n DESC, olay";

        var events = new List<EventCount>();
        long total = 0, otherEvents = 0, otherCount = 0;
        await using SqliteDataReader reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            long count = reader.GetInt64(1);
            total += count;
            if (events.Count < maxEvents)
            {
                events.Add(new EventCount(reader.GetString(0), count));
            }
            else
            {
                otherEvents++;
                otherCount += count;
            }
        }
        return new ReportSummary(total, events, otherEvents, otherCount);
    }

    /// <summary>Stops taking reports, commits those already queued, then closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await writer;
        writerConnection.Dispose();
        // Release this database's pooled read connections so the folder can be moved or deleted.
        using var probe = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(probe);
    }

    static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL;";
        string mode = Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
        if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"The report database could not switch to WAL mode (it is in {mode} mode).");

        var columns = new StringBuilder();
        foreach (string name in UsageReport.FieldNames)
            columns.Append($", \"{name}\" TEXT NOT NULL");
        command.CommandText =
            $"CREATE TABLE IF NOT EXISTS {Table} (id INTEGER PRIMARY KEY AUTOINCREMENT, received_utc TEXT NOT NULL{columns});" +
            $"CREATE INDEX IF NOT EXISTS {Table}_olay ON {Table}(olay);";
        command.ExecuteNonQuery();

        CheckColumns(connection);
    }

    // An older or foreign table under the same name would take inserts into the wrong columns; refuse it.
    static void CheckColumns(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = $"SELECT name FROM pragma_table_info('{Table}') ORDER BY cid";
        var actual = new List<string>();
        using (SqliteDataReader reader = command.ExecuteReader())
        {
            while (reader.Read())
                actual.Add(reader.GetString(0));
        }
        var expected = new List<string> { "id", "received_utc" };
        expected.AddRange(UsageReport.FieldNames);
        if (!actual.SequenceEqual(expected, StringComparer.Ordinal))
            throw new InvalidOperationException(
                $"The table \"{Table}\" in the report database has other columns than this version writes; move the database aside.");
    }

    async Task RunWriterAsync()
    {
        var batch = new List<PendingReport>(MaxBatch);
        ChannelReader<PendingReport> reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out PendingReport? pending))
                batch.Add(pending);
            try
            {
                WriteBatch(batch);
                foreach (PendingReport pending in batch)
                    pending.MarkStored();
            }
            catch (Exception error)
            {
                // Whatever went wrong, the writer lives on: a dead writer would leave every later sender waiting.
                log.LogError(error, "Could not store {Count} usage reports", batch.Count);
                foreach (PendingReport pending in batch)
                    pending.MarkFailed(error);
            }
        }
    }

    void WriteBatch(List<PendingReport> batch)
    {
        using SqliteTransaction transaction = writerConnection.BeginTransaction();
        using SqliteCommand command = writerConnection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = InsertSql;
        SqliteParameter received = command.Parameters.Add("$received_utc", SqliteType.Text);
        int fieldCount = UsageReport.FieldNames.Count;
        var fields = new SqliteParameter[fieldCount];
        for (int i = 0; i < fieldCount; i++)
            fields[i] = command.Parameters.Add($"$f{i}", SqliteType.Text);
        command.Prepare();

        foreach (PendingReport pending in batch)
        {
            received.Value = pending.ReceivedUtc.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
            IReadOnlyList<string> values = pending.Report.Values;
            for (int i = 0; i < fieldCount; i++)
                fields[i].Value = values[i];
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    static string BuildInsertSql()
    {
        // Column names come from the fixed field list; every value is a parameter.
        IReadOnlyList<string> names = UsageReport.FieldNames;
        var columns = new StringBuilder("received_utc");
        var parameters = new StringBuilder("$received_utc");
        for (int i = 0; i < names.Count; i++)
        {
            columns.Append($", \"{names[i]}\"");
            parameters.Append($", $f{i}");
        }
        return $"INSERT INTO {Table} ({columns}) VALUES ({parameters})";
    }
}
