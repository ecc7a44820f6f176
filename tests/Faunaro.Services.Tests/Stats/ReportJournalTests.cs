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

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Records_read_back_in_order_after_the_files_were_written_in_turn_and_one_started_again(bool direct)
    {
        // Beside the tests, not in the temporary folder: a disk file system, where writes past the page cache are had.
        string folder = Path.Combine(AppContext.BaseDirectory, "journal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string database = Path.Combine(folder, "stats.db");
        try
        {
            var applied = new List<long>();
            int written = 0;
            using (ReportJournal journal = ReportJournal.OpenEmpty(database, nextSequence: 1, fileBytes: 8192, direct))
            {
                // Writes of one to three reports of about 400 bytes: 8 KiB files take about twenty, so this passes
                // through each file twice.
                for (int write = 0; write < 40; write++)
                {
                    for (int i = 0; i <= write % 3; i++)
                        journal.Add(new UsageReport(ReportWire.SampleValues(device: $"seq-{++written}")), ServicesRun.ReceivedAt);
                    journal.Write(applied.Add);
                }
            }
            // Each start of a file again waited for the table to hold what that file held.
            Assert.True(applied.Count >= 2, $"{applied.Count} files started again");

            List<JournalChunk> runs = ReportJournal.ReadAll(database, NullLogger.Instance);
            // The first file's first pass was written over; what is read runs on from the second file's start.
            Assert.Equal(2, runs.Count);
            Assert.Equal(runs[0].LastSequence + 1, runs[1].FirstSequence);
            Assert.True(runs[0].FirstSequence > 1);
            Assert.Equal(written, runs[1].LastSequence);
            long expected = runs[0].FirstSequence;
            Span<Range> fields = stackalloc Range[ReportJournal.FieldCount];
            int device = UsageReport.FieldNames.ToList().IndexOf("cihaz_kimligi");
            foreach (JournalChunk run in runs)
            {
                ReadOnlySpan<byte> records = run.Bytes.AsSpan(0, run.Length);
                while (!records.IsEmpty)
                {
                    int size = ReportJournal.ReadRecord(records, out long sequence, out ReadOnlySpan<byte> payload);
                    Assert.Equal(expected, sequence);
                    Assert.True(ReportJournal.TryReadFields(payload, out _, fields));
                    Assert.Equal($"seq-{sequence}", System.Text.Encoding.UTF8.GetString(payload[fields[device]]));
                    records = records[size..];
                    expected++;
                }
            }
            Assert.Equal(written + 1, expected);
        }
        finally
        {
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
