using Microsoft.Extensions.Time.Testing;
using System.Data.Common;
using System.Globalization;
using System.Net;
using Faunaro.Services.Stats;

namespace Faunaro.Services.Tests.Stats;

/// <summary>
/// The console's reads answered from the hourly rollups against the same answers worked out here from the stored
/// rows themselves, on both databases: after reports from many senders at once, after retention sweeps that cut
/// through an hour, after a sweep of everything (and more reports in the same hour after it), after the migration that builds the rollups from existing rows,
/// and for every kind of filter.
/// </summary>
public class RollupTests
{
    private static readonly DateTimeOffset H0 = new(2026, 5, 4, 0, 0, 0, TimeSpan.Zero);

    // Minutes after H0 at which a group of reports arrives: several in one hour, an hour with none (hour 3).
    private static readonly int[] Arrivals = [10, 50, 65, 95, 140, 290, 299];

    private static readonly string[] Events = ["Foreground", "Admob Banner Goster", "Admob Banner OnAdImpressionRecorded", "Ostrel Banner Istegi", "Background"];

    public static TheoryData<string, string> Phases()
    {
        var data = new TheoryData<string, string>();
        foreach (string phase in new[] { "ingest", "sweep through an hour", "sweep of everything", "reports after a sweep of everything", "migration", "rebuild" })
        {
            data.Add(Store.Sqlite, phase);
            if (TestPostgres.SkipReason is null)
                data.Add(Store.Postgres, phase);
        }
        return data;
    }

    /// <summary>The filters the console sends (whole days or hours) and those it does not (off the hour, one device).</summary>
    private static IEnumerable<ReportFilter> Filters()
    {
        yield return ReportFilter.All;
        yield return new ReportFilter(From: H0.AddHours(1));
        yield return new ReportFilter(To: H0.AddHours(2));
        yield return new ReportFilter(From: H0.AddHours(1), To: H0.AddHours(5));
        yield return new ReportFilter(From: H0.AddMinutes(30), To: H0.AddMinutes(100));
        // Whole hours with a part of an hour at one end or both: the parts are read from the rows.
        yield return new ReportFilter(From: H0.AddMinutes(30), To: H0.AddMinutes(290));
        yield return new ReportFilter(From: H0.AddMinutes(95));
        yield return new ReportFilter(To: H0.AddMinutes(140).AddSeconds(1));
        yield return new ReportFilter(From: H0.AddMinutes(50), To: H0.AddMinutes(295), Country: "DE");
        yield return new ReportFilter(From: H0.AddMinutes(20), Event: "Admob Banner Goster");
        yield return new ReportFilter(From: H0.AddMinutes(70), To: H0.AddHours(5), AppVersion: "1.4.2");
        yield return new ReportFilter(From: H0.AddDays(1));
        yield return new ReportFilter(Country: "DE");
        yield return new ReportFilter(AppVersion: "1.5.0");
        yield return new ReportFilter(From: H0.AddHours(1), Country: "TR", AppVersion: "1.4.2");
        yield return new ReportFilter(Event: "Foreground");
        yield return new ReportFilter(Event: "Admob Banner Goster", Country: "US");
        yield return new ReportFilter(Device: "d3");
        yield return new ReportFilter(Device: "d1", From: H0.AddHours(1));
        yield return new ReportFilter(Country: "nowhere");
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public async Task Every_read_from_the_rollups_equals_the_same_read_of_the_rows(string store, string phase)
    {
        var clock = new FakeTimeProvider(H0);
        var log = new LogCapture();
        ServicesHost? second = null;
        await using ServicesRun run = await ServicesRun.StartAsync(store, configure: o => new ServicesOptions
        {
            DataDirectory = o.DataDirectory, CipherKey = o.CipherKey, HomeLocation = o.HomeLocation, Database = o.Database,
            ConsoleToken = o.ConsoleToken, Clock = clock,
        });
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await PostReportsAsync(run, clock);
            ReportStore reports = (ReportStore)run.Host.Store;
            switch (phase)
            {
                case "sweep through an hour":
                    // Small batches, so the sweep takes several transactions; the cutoff leaves part of hour 1 and of its sessions.
                    while (await reports.DeleteOlderThanAsync(H0.AddMinutes(80), 4, timeout.Token) == 4)
                    {
                    }
                    Assert.True(run.ReadRows().Count > 0);
                    break;
                case "sweep of everything":
                    while (await reports.DeleteOlderThanAsync(H0.AddDays(1), 5, timeout.Token) == 5)
                    {
                    }
                    Assert.Empty(run.ReadRows());
                    Assert.Equal(0, Count(run, $"SELECT COUNT(*) FROM {Rollups.HoursTable}"));
                    Assert.Equal(0, Count(run, $"SELECT COUNT(*) FROM {Rollups.SessionsTable}"));
                    Assert.Equal(0, Count(run, $"SELECT COUNT(*) FROM {Rollups.PlaceSessionsTable}"));
                    break;
                case "reports after a sweep of everything":
                    // The same devices and sessions again within the hour the sweep emptied: their session hours,
                    // stored once before it, must be stored again.
                    while (await reports.DeleteOlderThanAsync(H0.AddDays(1), 50, timeout.Token) == 50)
                    {
                    }
                    clock.SetUtcNow(H0.AddMinutes(Arrivals[^1]).AddSeconds(30));
                    await PostGroupAsync(run, new Random(11));
                    Assert.NotEmpty(run.ReadRows());
                    break;
                case "migration":
                    // A database of the schema before the rollups, with its rows: a second host on it builds them and says so.
                    int version = store == Store.Postgres ? 2 : 4;
                    Execute(run, $"DROP TABLE {Rollups.HoursTable}", $"DROP TABLE {Rollups.SessionsTable}", $"DROP TABLE {Rollups.PlaceSessionsTable}", $"UPDATE schema_version SET version = {version}");
                    long rows = run.ReadRows().Count;
                    second = await ServicesHost.StartAsync(ServicesRun.Options(run.DataDirectory, run.Database, log));
                    Assert.Contains(log.Entries, e => e.Message == $"Built the hourly report rollups from {rows} stored reports");
                    reports = (ReportStore)second.Store;
                    break;
                case "rebuild":
                    // Rows put in with SQL of one's own miss the rollups until they are built again.
                    Execute(run, $"DELETE FROM {Rollups.HoursTable}", $"DELETE FROM {Rollups.SessionsTable}", $"DELETE FROM {Rollups.PlaceSessionsTable}");
                    Assert.NotEqual(run.ReadRows().Count, (await reports.SummarizeAsync(10, timeout.Token)).Total);
                    await reports.RebuildRollupsAsync(timeout.Token);
                    break;
            }

            List<Row> all = [.. run.ReadRows().Select(Row.Of)];
            foreach (ReportFilter filter in Filters())
                await AssertReadsAsync(reports, all, filter, timeout.Token);

            ReportSummary summary = await reports.SummarizeAsync(2, timeout.Token);
            Assert.Equal(all.Count, summary.Total);
            Assert.Equal(all.Select(r => r.Olay).Distinct().Count() - summary.Events.Count, summary.OtherEvents);
        }
        finally
        {
            if (second is not null)
                await second.DisposeAsync();
        }
    }

    private static async Task AssertReadsAsync(ReportStore store, List<Row> all, ReportFilter filter, CancellationToken ct)
    {
        List<Row> rows = [.. all.Where(r => r.Matches(filter))];
        Overview overview = await store.OverviewAsync(filter, ct);
        var expected = new Overview(rows.Count, rows.Select(r => (r.Device, r.Session)).Distinct().Count(), rows.Count(r => r.FirstLaunch),
            rows.Select(r => r.Device).Distinct().Count(), rows.Select(r => r.Ulke).Distinct().Count(), []);
        Assert.True(expected == overview with { Hours = [] }, $"{filter}: expected {expected}, got {overview}");
        Assert.Equal([.. rows.GroupBy(r => Rollups.HourOf(r.Received)).OrderBy(g => g.Key).Select(g => new HourCount(g.Key, g.Count()))], overview.Hours);

        Assert.Equal(Counted(rows, r => r.Olay), Sorted(await store.EventCountsAsync(filter, 1000, ct)));
        Assert.Equal(Counted(rows, r => r.Ulke), Sorted(await store.CountryCountsAsync(filter, 1000, ct)));
        string[] funnel = ["Admob Banner Goster", "Admob Banner OnAdImpressionRecorded", "Admob Banner tiklandi"];
        Assert.Equal(Counted(rows.Where(r => funnel.Contains(r.Olay)), r => r.Olay), Sorted(await store.CountEventsAsync(filter, funnel, ct)));
        // The most frequent first: the top one of a limit of one is a most frequent one.
        IReadOnlyList<EventCount> top = await store.EventCountsAsync(filter, 1, ct);
        Assert.Equal(rows.Count == 0 ? [] : [rows.GroupBy(r => r.Olay).Max(g => g.Count())], top.Select(t => (int)t.Count));
    }

    private static List<(string, long)> Counted(IEnumerable<Row> rows, Func<Row, string> key) =>
        [.. rows.GroupBy(key).Select(g => (g.Key, (long)g.Count())).OrderByDescending(c => c.Item2).ThenBy(c => c.Key, StringComparer.Ordinal)];

    // Ties come in the database's collation; compared here in one order.
    private static List<(string, long)> Sorted(IReadOnlyList<EventCount> counts) =>
        [.. counts.Select(c => (c.Olay, c.Count)).OrderByDescending(c => c.Count).ThenBy(c => c.Olay, StringComparer.Ordinal)];

    /// <summary>Groups of reports from six devices at once (so several writers run), over five hours, in a fixed mix.</summary>
    private static async Task PostReportsAsync(ServicesRun run, FakeTimeProvider clock)
    {
        var random = new Random(11);
        foreach (int minute in Arrivals)
        {
            clock.SetUtcNow(H0.AddMinutes(minute));
            await PostGroupAsync(run, random);
        }
    }

    private static async Task PostGroupAsync(ServicesRun run, Random random)
    {
        var posts = new List<Task>();
        for (int i = 0; i < 12; i++)
        {
            string[] values = ReportWire.SampleValues(olay: Events[random.Next(Events.Length)], device: "d" + random.Next(6).ToString(CultureInfo.InvariantCulture));
            values[0] = random.Next(3) switch { 0 => "TR", 1 => "DE", _ => "US" };
            values[4] = random.Next(2) == 0 ? "1.4.2" : "1.5.0";
            values[6] = random.Next(5) == 0 ? "1" : "";
            values[18] = random.Next(3).ToString(CultureInfo.InvariantCulture);
            posts.Add(PostAsync(run, values));
        }
        await Task.WhenAll(posts);
    }

    private static async Task PostAsync(ServicesRun run, string[] values)
    {
        using HttpResponseMessage response = await run.Client.PostAsync("/stat.php", ReportWire.Body(ReportWire.Encode(ReportWire.Json(values))));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    private static long Count(ServicesRun run, string sql)
    {
        using DbConnection connection = run.OpenAnyDatabase();
        using DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Execute(ServicesRun run, params string[] statements)
    {
        using DbConnection connection = run.OpenWritable();
        foreach (string sql in statements)
        {
            using DbCommand command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    private sealed record Row(DateTimeOffset Received, string Olay, string Ulke, string Version, string Device, string Session, bool FirstLaunch)
    {
        public static Row Of(Dictionary<string, string> row) => new(
            DateTimeOffset.Parse(row["received_utc"], CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal),
            row["olay"], row["ulke"], row["uygulama_versiyonu"], row["cihaz_kimligi"], row["oturum"], row["ilk_giris"] == "1");

        public bool Matches(ReportFilter f) =>
            (f.From is null || Received >= f.From) && (f.To is null || Received < f.To)
            && (f.Country is null || Ulke == f.Country) && (f.AppVersion is null || Version == f.AppVersion)
            && (f.Device is null || Device == f.Device) && (f.Event is null || Olay == f.Event);
    }
}
