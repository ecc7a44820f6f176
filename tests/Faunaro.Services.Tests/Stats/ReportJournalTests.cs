using Faunaro.Services.Stats;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Faunaro.Services.Tests.Stats;

/// <summary>The SQLite store's journal with files small enough to wrap: backpressure and reuse of its two files.</summary>
public class ReportJournalTests
{
    private const int FileBytes = 64 * 1024;

    [Fact]
    public async Task Answers_wait_while_the_table_is_behind_and_the_two_files_are_reused_without_growing()
    {
        string folder = ServicesRun.NewDataDirectory();
        Directory.CreateDirectory(folder);
        string database = Path.Combine(folder, "stats.db");
        try
        {
            ReportStore store = ReportStore.Start(SqliteReportStore.Open(database, new FixedClock(ServicesRun.ReceivedAt), NullLogger.Instance, FileBytes));
            int next = 0;
            Task Append() => store.AppendAsync(new UsageReport(ReportWire.SampleValues(device: $"wrap-{next++}")));

            // 400 reports of about 600 bytes while another connection holds the table's lock: far more than half a
            // file, so most of them must wait for the table before they are answered.
            Task[] held;
            using (var holder = new SqliteConnection($"Data Source={database};Pooling=False"))
            {
                holder.Open();
                using SqliteCommand hold = holder.CreateCommand();
                hold.CommandText = "BEGIN IMMEDIATE";
                hold.ExecuteNonQuery();
                held = [.. Enumerable.Range(0, 400).Select(_ => Append())];
                await Task.Delay(500);
                int answered = held.Count(t => t.IsCompletedSuccessfully);
                Assert.InRange(answered, 1, 399);
                hold.CommandText = "ROLLBACK";
                hold.ExecuteNonQuery();
            }
            await Task.WhenAll(held).WaitAsync(TimeSpan.FromSeconds(30));

            // 2,600 more in waves, as concurrent senders send them: the files are written over many times.
            for (int wave = 0; wave < 52; wave++)
                await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Append()));
            await store.DisposeAsync();

            Assert.All(ReportJournal.PathsFor(database), path => Assert.Equal(FileBytes, new FileInfo(path).Length));
            List<Dictionary<string, string>> rows = ServicesRun.ReadRows(Open(database));
            Assert.Equal(Enumerable.Range(0, 3000).Select(i => $"wrap-{i}"), rows.Select(r => r["cihaz_kimligi"]));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_journal_file_longer_than_this_program_writes_is_read_only_up_to_the_limit_and_cut_back_to_size()
    {
        string folder = ServicesRun.NewDataDirectory();
        Directory.CreateDirectory(folder);
        string database = Path.Combine(folder, "stats.db");
        try
        {
            // A file of another origin, a byte past the limit (sparse: it reads as zeros, a clean end).
            string first = ReportJournal.PathsFor(database)[0];
            using (var file = new FileStream(first, FileMode.CreateNew))
                file.SetLength(ReportJournal.MaxReadBytes + 1);
            using var capture = new LogCapture();
            ReportStore store = ReportStore.Start(SqliteReportStore.Open(database, new FixedClock(ServicesRun.ReceivedAt), capture.CreateLogger("store"), FileBytes));
            await store.AppendAsync(new UsageReport(ReportWire.SampleValues(device: "after-the-long-file")));
            await store.DisposeAsync();

            LogCapture.Entry warning = Assert.Single(capture.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning);
            Assert.Contains("stats.journal.0", warning.Message);
            Assert.Contains("only its first", warning.Message);
            Assert.Equal(FileBytes, new FileInfo(first).Length);
            List<Dictionary<string, string>> rows = ServicesRun.ReadRows(Open(database));
            Assert.Equal(["after-the-long-file"], rows.Select(r => r["cihaz_kimligi"]));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static SqliteConnection Open(string database)
    {
        var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        return connection;
    }
}
