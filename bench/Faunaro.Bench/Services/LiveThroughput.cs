/*
 * Measures how many reports a second POST /stat.php answers while pages hold the /stats/live event
 * stream open, next to the same load with no page open. RunAsync takes the three sides through
 * uncounted passes, then through the counted rounds, and prints medians and ratios. Each
 * RoundAsync call starts a host on a fresh temporary folder, connects the pages before the clock
 * starts, then lets the senders share out bodies made by ServicesThroughput. Its finally block
 * ends the reader before the folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text;
using System.Text.Json;
using Faunaro.Services;

namespace Faunaro.Bench.Services;

/// <summary>
/// POST /stat.php with the console's Live page open, against the same services with nobody watching (the anchor),
/// in the same run and interleaved: `dotnet run -c Release --project bench/Faunaro.Bench -- live-throughput [reports a round]`.
/// The watchers: one page that reads every event as fast as it comes, or three that connected and then never read
/// again (a browser tab in the background, a dead network), whose queues fill up and drop. The goal: the ratio stays
/// at 1, within the spread of the anchor's own rounds.
/// </summary>
public static class LiveThroughput
{
    private const int Senders = 50;
    private const int PerRound = 20_000;
    private const int Rounds = 5;
    /// <summary>
    /// Goes both into the host's options and into each page's Authorization header; the two must
    /// stay equal.
    /// </summary>
    private const string Token = "live-throughput-bench-token-0123456789";

    public static async Task<int> RunAsync(string[] args)
    {
        int perRound = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : PerRound;
        Console.WriteLine($"POST /stat.php, {Senders} concurrent senders, {perRound} reports a round, {Rounds} rounds interleaved; {Environment.ProcessorCount} cores");
        (string Name, int Readers, int Stalled)[] sides = [("nobody watching (anchor)", 0, 0), ("one page reading", 1, 0), ("three pages stalled", 0, 3)];
        // Two full passes with their results dropped, so start-up costs stay out of the counted
        // rounds.
        for (int i = 0; i < 2; i++)
        {
            foreach ((_, int readers, int stalled) in sides)
                await RoundAsync(perRound, readers, stalled);
        }
        var results = sides.ToDictionary(s => s.Name, _ => new List<double>());
        for (int round = 0; round < Rounds; round++)
        {
            // Each round starts one further along, so no side always runs first.
            for (int i = 0; i < sides.Length; i++)
            {
                (string name, int readers, int stalled) = sides[(i + round) % sides.Length];
                (double perSecond, long seen) = await RoundAsync(perRound, readers, stalled);
                // Each side adds one value a round, so index i in every list is round i; the
                // ratios printed below depend on that pairing.
                results[name].Add(perSecond);
                Console.WriteLine($"  round {round + 1}, {name,-26} {perSecond,10:N0} reports/s" + (readers > 0 ? $", the reading page saw {seen:N0}" : ""));
            }
        }
        // The anchor must stay first in sides. A round at 9,000 against its anchor's 10,000 prints
        // 0.90.
        List<double> anchors = results[sides[0].Name];
        double anchor = Median(anchors);
        Console.WriteLine();
        foreach ((string name, _, _) in sides)
        {
            List<double> rounds = results[name];
            Console.WriteLine($"{name,-26} {Median(rounds),10:N0} reports/s, {Median(rounds) / anchor:0.00} × anchor; each round × its anchor: "
                + string.Join(" ", rounds.Select((w, i) => (w / anchors[i]).ToString("0.00", CultureInfo.InvariantCulture))));
        }
        return 0;
    }

    /// <summary>
    /// Takes the upper middle value when the count is even: index 2 of 5 values, and also index 2
    /// of 4. An empty list throws.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static async Task<(double PerSecond, long Seen)> RoundAsync(int count, int readers, int stalled)
    {
        string folder = Path.Combine(Path.GetTempPath(), "faunaro-bench-live", Guid.NewGuid().ToString("N"));
        var pages = new List<(HttpClient Client, HttpResponseMessage Response)>();
        long seen = 0;
        Task reading = Task.CompletedTask;
        using var stop = new CancellationTokenSource();
        try
        {
            // Disposed on leaving the try block, so before the finally block closes the pages; the
            // reader's catch accepts a stream that breaks off then.
            await using ServicesHost host = await ServicesHost.StartAsync(new ServicesOptions
            {
                DataDirectory = folder, CipherKey = ServicesThroughput.Key, ConsoleToken = Token,
            });
            if (readers + stalled > 0)
            {
                for (int i = 0; i < readers + stalled; i++)
                {
                    var client = new HttpClient { BaseAddress = host.BaseUrl, Timeout = Timeout.InfiniteTimeSpan };
                    client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
                    // Returns once the headers are in; the default would wait for the end of a
                    // body that stays open. A stalled page is such a response whose body is left
                    // unread.
                    HttpResponseMessage response = await client.GetAsync("/stats/live", HttpCompletionOption.ResponseHeadersRead);
                    response.EnsureSuccessStatusCode();
                    pages.Add((client, response));
                }
            }
            if (readers > 0)
            {
                Stream stream = await pages[0].Response.Content.ReadAsStreamAsync();
                reading = Task.Run(async () =>
                {
                    try
                    {
                        await foreach (SseItem<string> item in SseParser.Create(stream).EnumerateAsync(stop.Token))
                        {
                            // The data of a "reports" event is a JSON array with one element a
                            // report, so an array of three adds 3.
                            if (item.EventType == "reports")
                                Interlocked.Add(ref seen, JsonDocument.Parse(item.Data).RootElement.GetArrayLength());
                        }
                    }
                    catch (Exception e) when (e is OperationCanceledException or IOException or HttpIOException)
                    {
                    }
                });
            }
            // Built before the clock starts, so encrypting the reports is not measured.
            string[] bodies = ServicesThroughput.Bodies(count);
            using var sender = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Senders }) { BaseAddress = host.BaseUrl };
            // Starts at -1 so that the first increment yields index 0. Each body goes to one
            // sender, and each sender stops at its first index past the end: 20,000 bodies and 50
            // senders leave next at 20,049.
            int next = -1, ok = 0;
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, Senders).Select(_ => Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < bodies.Length)
                {
                    using var content = new StringContent(bodies[i], Encoding.ASCII, "application/json");
                    using HttpResponseMessage response = await sender.PostAsync("/stat.php", content);
                    if (response.StatusCode == HttpStatusCode.OK)
                        Interlocked.Increment(ref ok);
                }
            })));
            clock.Stop();
            if (ok != count)
                throw new InvalidOperationException($"Sent {count}, answered 200 for {ok}.");
            // Gives the reading page time to take in events still on their way; the clock has
            // stopped, so the rate is unaffected.
            await Task.Delay(200);
            return (count / clock.Elapsed.TotalSeconds, Interlocked.Read(ref seen));
        }
        finally
        {
            // Cancelling comes first, so that awaiting the reader below can finish.
            stop.Cancel();
            foreach ((HttpClient client, HttpResponseMessage response) in pages)
            {
                response.Dispose();
                client.Dispose();
            }
            await reading;
            // Pooled connections would keep the database files open while the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
