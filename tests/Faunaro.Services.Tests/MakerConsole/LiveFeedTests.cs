/*
 * Tests the feed that passes usage reports to watching browsers. The first two tests use LiveFeed
 * alone: Watch hands out a Watcher with its own bounded queue, Publish fills the queues of the
 * watchers whose device matches, and disposing a watcher removes it. The last test runs the whole
 * services and follows one report from /stat.php to the event stream at /stats/live. Limit bounds
 * the steps that could otherwise wait for ever.
 */
using System.Net;
using System.Net.ServerSentEvents;
using System.Text.Json;
using Faunaro.Services.MakerConsole;
using Faunaro.Services.Stats;

namespace Faunaro.Services.Tests.MakerConsole;

/// <summary>The live feed: what a watching browser gets, what one that reads too slowly loses, and its HTTP stream.</summary>
public class LiveFeedTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The device and the event are the values these tests tell reports apart by; the rest come
    /// from the shared sample.
    /// </summary>
    private static UsageReport Report(string device, string olay = "Foreground") => new(ReportWire.SampleValues(olay: olay, device: device));

    [Fact]
    public async Task A_browser_that_never_reads_loses_its_oldest_reports_and_never_holds_up_publishing()
    {
        // A fixed clock makes the time stamped on a published report predictable, which is checked
        // at the end.
        var feed = new LiveFeed(new FixedClock(ServicesRun.ReceivedAt));
        using LiveFeed.Watcher stuck = feed.Watch(device: null)!;
        using LiveFeed.Watcher reading = feed.Watch(device: null)!;
        // Five times the queue's length guarantees an overflow for the watcher that never reads,
        // whatever the length is set to.
        const int published = 5 * LiveFeed.QueueLength;

        // A publisher that waited for the stuck page would never finish: the time-out fails the test by name.
        await Task.Run(() =>
        {
            for (int i = 0; i < published; i++)
            {
                feed.Publish(Report("phone-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                // Emptying this queue at i = 0, 100, 200 and so on lets at most 100 reports pile
                // up. The "lost nothing" check below therefore needs a QueueLength of at least
                // 100.
                if (i % 100 == 0)
                {
                    while (reading.Queue.Reader.TryRead(out _)) { }
                }
            }
        }).WaitAsync(Limit);

        Assert.Equal(LiveFeed.QueueLength, stuck.Queue.Reader.Count);
        // Of 5 x QueueLength reports the last QueueLength stay, so 4 x QueueLength were dropped.
        Assert.Equal(published - LiveFeed.QueueLength, stuck.TakeDropped());
        // TakeDropped also resets the count, so a second call reports just what was lost since the
        // first.
        Assert.Equal(0, stuck.TakeDropped());
        // The oldest went; the queue holds the newest, in order.
        Assert.True(stuck.Queue.Reader.TryRead(out LiveFeed.LiveReport? first));
        // Numbering starts at 0, so after N dropped reports the oldest one left is phone-N.
        // Values[3] is the device.
        Assert.Equal($"phone-{published - LiveFeed.QueueLength}", first.Values[3]);
        Assert.Equal(ServicesRun.ReceivedAt, first.ReceivedUtc);
        // The page that kept up lost nothing.
        Assert.Equal(0, reading.TakeDropped());
    }

    [Fact]
    public void A_watcher_gets_only_its_device_and_leaves_when_disposed()
    {
        var feed = new LiveFeed(TimeProvider.System);
        // Not declared with using, because the test disposes it midway to see it leave.
        LiveFeed.Watcher one = feed.Watch("phone-a")!;
        using LiveFeed.Watcher all = feed.Watch(null)!;

        feed.Publish(Report("phone-b", "Background"));
        feed.Publish(Report("phone-a", "Foreground"));
        // This name begins with "phone-a", so a filter that compared prefixes would let it
        // through.
        feed.Publish(Report("phone-a-2"));

        Assert.True(one.Queue.Reader.TryRead(out LiveFeed.LiveReport? mine));
        Assert.Equal("Foreground", mine.Values[UsageReport.EventFieldIndex]);
        // One report was for phone-a, so the queue must now be empty, while the unfiltered watcher
        // holds all three.
        Assert.False(one.Queue.Reader.TryRead(out _));
        Assert.Equal(3, all.Queue.Reader.Count);

        one.Dispose();
        Assert.Equal(1, feed.WatcherCount);
        // With "all" still watching, MaxWatchers - 1 more fill the feed exactly. The next Watch
        // returns null instead of throwing, so callers must check for it.
        var more = Enumerable.Range(0, LiveFeed.MaxWatchers - 1).Select(_ => feed.Watch(null)).ToList();
        Assert.All(more, Assert.NotNull);
        Assert.Null(feed.Watch(null));
        more.ForEach(w => w!.Dispose());
        // Disposing the others gives their places back and leaves "all" as the one watcher.
        Assert.Equal(1, feed.WatcherCount);
    }

    [Fact]
    public async Task The_stream_needs_the_sign_in_sends_each_stored_report_and_ends_when_the_services_stop()
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        // One time limit covers the requests and the reading of the stream, so a silent stream
        // fails the test instead of hanging it.
        using var cts = new CancellationTokenSource(Limit);

        using HttpResponseMessage refused = await run.Client.GetAsync("/stats/live", cts.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);

        using HttpResponseMessage response = await run.Console.GetAsync("/stats/live?device=phone-b", HttpCompletionOption.ResponseHeadersRead, cts.Token);
        // ResponseHeadersRead is needed because the body stays open: by default GetAsync would
        // wait for its end.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        await using Stream stream = await response.Content.ReadAsStreamAsync(cts.Token);
        await using IAsyncEnumerator<SseItem<string>> events = SseParser.Create(stream).EnumerateAsync(cts.Token).GetAsyncEnumerator(cts.Token);
        // Waiting for "ready" before posting makes sure the stream is open when the reports come
        // in.
        Assert.True(await events.MoveNextAsync());
        Assert.Equal("ready", events.Current.EventType);

        // A bad report is stored nowhere and shown nowhere; another device's is not sent to this page.
        using HttpResponseMessage bad = await run.Client.PostAsync("/stat.php", ReportWire.Body("not a report"), cts.Token);
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        // phone-a is posted first, so a missing device filter would show up in the next event that
        // is read.
        foreach (string device in (string[])["phone-a", "phone-b"])
        {
            using HttpResponseMessage posted = await run.Client.PostAsync("/stat.php",
                ReportWire.Body(ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(olay: "Seen live", device: device)))), cts.Token);
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        }
        Assert.True(await events.MoveNextAsync());
        Assert.Equal("reports", events.Current.EventType);
        using (JsonDocument reports = JsonDocument.Parse(events.Current.Data))
        {
            // Single proves that neither the bad report nor the one from phone-a came along.
            JsonElement report = Assert.Single(reports.RootElement.EnumerateArray());
            // The time is UTC in the round-trip format, with seven decimals and a closing Z.
            Assert.Equal("2026-05-04T03:02:01.0000000Z", report.GetProperty("received_utc").GetString());
            Assert.Equal(ReportWire.SampleValues(olay: "Seen live", device: "phone-b"),
                report.GetProperty("values").EnumerateArray().Select(v => v.GetString()));
        }

        // Stopping the services does not wait for the page to go away: the stream ends.
        await run.Host.StopAsync(cts.Token).WaitAsync(Limit);
        // A clean end makes MoveNextAsync return false, and a cut connection throws. Both are
        // accepted, but a stream left open would run into the token's time limit and fail. Other
        // events may still arrive before the end, though no further report.
        try
        {
            while (await events.MoveNextAsync())
                Assert.NotEqual("reports", events.Current.EventType);
        }
        catch (HttpIOException)
        {
            // The connection may be cut rather than closed.
        }
        catch (IOException)
        {
        }
    }
}
