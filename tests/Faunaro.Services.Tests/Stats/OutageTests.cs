/*
 * Runs the service against PostgreSQL through a relay and takes the database away twice, first
 * silent, then down, while ten senders keep posting. Every answer is recorded with its start time,
 * status and duration, and only after the senders stop are the answers compared with the times at
 * which the relay was switched. The log and the table are checked last: few lines for both
 * outages, and every report answered 200 present. The test's own connections go to the server
 * directly, so the relay affects the service alone.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Faunaro.Services.Tests.Stats;

/// <summary>PostgreSQL going silent and going down under load, through a relay the test controls.</summary>
public class OutageTests
{
    /// <summary>
    /// At is when the request was sent, in seconds on the test's clock, and Seconds is how long its
    /// answer took.
    /// </summary>
    private sealed record Answer(string Device, double At, HttpStatusCode Status, double Seconds, bool RetryAfter);

    [Theory]
    [PostgresStore]
    public async Task While_the_database_is_silent_or_down_reports_are_answered_503_within_the_wait_and_stored_again_soon_after_it_is_back(string store)
    {
        Assert.Equal(Store.Postgres, store);
        string database = await TestPostgres.CreateDatabaseAsync();
        var target = new NpgsqlConnectionStringBuilder(database);
        await using var proxy = new FaultProxy(target.Host!, target.Port);
        // Same database and login, with only host and port replaced by the relay's.
        string throughProxy = new NpgsqlConnectionStringBuilder(database) { Host = "127.0.0.1", Port = proxy.Port }.ToString();
        var log = new LogCapture();
        try
        {
            await using ServicesRun run = await ServicesRun.StartAsync(Store.Postgres, database: throughProxy, log: log);
            var answers = new ConcurrentQueue<Answer>();
            var clock = Stopwatch.StartNew();
            using var stop = new CancellationTokenSource();
            int next = 0;
            Task[] senders = [.. Enumerable.Range(0, 10).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    double at = clock.Elapsed.TotalSeconds;
                    string device = $"outage-{Interlocked.Increment(ref next)}";
                    using HttpResponseMessage response = await run.Client.PostAsync("/stat.php",
                        ReportWire.Body(ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(device: device)))));
                    answers.Enqueue(new Answer(device, at, response.StatusCode, clock.Elapsed.TotalSeconds - at, response.Headers.RetryAfter is not null));
                    // Pauses after a refusal, so that quick 503 answers do not turn the senders
                    // into a busy loop.
                    if (response.StatusCode != HttpStatusCode.OK)
                        await Task.Delay(20);
                }
            }))];

            // Roughly, the database is reachable from 0 to 1 s, silent to 9 s, reachable to 14 s,
            // down to 20 s and reachable to 25 s. The exact times are taken from the clock just
            // before each switch.
            await Task.Delay(1000);
            double frozen = clock.Elapsed.TotalSeconds;
            proxy.Freeze();
            await Task.Delay(8000);
            double thawed = clock.Elapsed.TotalSeconds;
            proxy.Resume();
            await Task.Delay(5000);
            double cut = clock.Elapsed.TotalSeconds;
            proxy.Cut();
            await Task.Delay(6000);
            double restored = clock.Elapsed.TotalSeconds;
            proxy.Resume();
            await Task.Delay(5000);
            await stop.CancelAsync();
            // A request that never gets an answer fails the test here after 30 s instead of
            // blocking it.
            await Task.WhenAll(senders).WaitAsync(TimeSpan.FromSeconds(30));

            Answer[] all = [.. answers];
            Assert.Contains(all, a => a.At < frozen && a.Status == HttpStatusCode.OK);
            Assert.All(all, a => Assert.True(a.Status is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, $"{a.Status} at {a.At:0.0} s"));
            Assert.All(all.Where(a => a.Status == HttpStatusCode.ServiceUnavailable), a => Assert.True(a.RetryAfter, "503 without Retry-After"));
            // The wait is bounded (5 s by default) however long the database is silent.
            Assert.All(all, a => Assert.True(a.Seconds < 6.5, $"an answer took {a.Seconds:0.0} s"));
            // Leaves out the first second of the outage and asks for a 503 among the requests sent
            // after it.
            Assert.Contains(all, a => a.At > frozen + 1 && a.At < thawed && a.Status == HttpStatusCode.ServiceUnavailable);
            Assert.Contains(all, a => a.At > cut + 1 && a.At < restored && a.Status == HttpStatusCode.ServiceUnavailable);
            // Stored again within 5 s of each return, without a restart.
            Assert.Contains(all, a => a.At > thawed && a.At < thawed + 5 && a.Status == HttpStatusCode.OK);
            Assert.Contains(all, a => a.At > restored && a.At < restored + 5 && a.Status == HttpStatusCode.OK);

            // A few lines for the whole of it: a warning as each outage starts, a reminder at most every 10 s, a line
            // at each return; no stack trace, no error per request.
            LogCapture.Entry[] lines = [.. log.Entries.Where(e => e.Level >= LogLevel.Warning || e.Message.Contains("takes reports again", StringComparison.Ordinal))];
            // Four is the least possible: a warning and a return line for each of the two outages.
            // The rest leaves room for reminders.
            Assert.InRange(lines.Length, 4, 8);
            Assert.Equal(2, lines.Count(e => e.Message.Contains("takes reports again", StringComparison.Ordinal)));
            Assert.All(log.Entries, e => Assert.Null(e.Exception));
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);

            // What was answered 200 is there.
            HashSet<string> stored = [.. ServicesRun.ReadRows(ServicesRun.OpenPostgres(database)).Select(r => r["cihaz_kimligi"])];
            // Checked in one direction only: a report answered 503 that is in the table all the
            // same does not fail the test.
            Assert.Equal([], all.Where(a => a.Status == HttpStatusCode.OK && !stored.Contains(a.Device)).Select(a => a.Device));
        }
        finally
        {
            // The service was declared inside the try block and is disposed by now, so it no
            // longer uses the database being dropped.
            await TestPostgres.DropDatabaseAsync(database);
        }
    }
}
