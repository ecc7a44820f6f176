using Microsoft.Extensions.Time.Testing;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Playwright;

namespace Faunaro.Services.Tests.MakerConsole;

/// <summary>
/// The console's pages with what phones really send, at a desktop and a tall narrow size: a 1,000-character event
/// without spaces, right-to-left overrides in an event and a device identifier, first-launch reports, an ad funnel
/// whose rows differ a lot, hours with gaps, and the Live page.
/// </summary>
public class ConsolePageTests
{
    private static readonly DateTimeOffset Start = new(2026, 5, 4, 6, 0, 0, TimeSpan.Zero);
    private static readonly string LongEvent = new('W', 1000);
    // Shown without isolation as "Foreground" followed by reversed text that runs into whatever comes after it.
    private const string RtlEvent = "Foreground\u202Egnp.exe";
    private const string RtlDevice = "\u202Eenohp-live";

    private static async Task PostAsync(ServicesRun run, string device, string olay, bool firstLaunch = false, string country = "TR")
    {
        string[] values = ReportWire.SampleValues(olay: olay, device: device);
        values[0] = country;
        values[6] = firstLaunch ? "1" : "";
        using HttpResponseMessage response = await run.Client.PostAsync("/stat.php", ReportWire.Body(ReportWire.Encode(ReportWire.Json(values))));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Hour 0: the ad events below and a first launch; hour 1: the long and the right-to-left event; hour 4: one
    /// report from the right-to-left device. Hours 2 and 3 have none.
    /// </summary>
    private static async Task<int> PostHostileReportsAsync(ServicesRun run, FakeTimeProvider clock)
    {
        int reports = 0;
        async Task Post(string device, string olay, int times = 1, bool first = false)
        {
            for (int i = 0; i < times; i++, reports++)
                await PostAsync(run, device, olay, first);
        }
        clock.SetUtcNow(Start.AddMinutes(5));
        await Post("phone-a", "", first: true);
        await Post("phone-a", "Admob Banner Goster", 14);
        await Post("phone-a", "Admob Banner Yuklendi", 2);
        await Post("phone-a", "Admob Banner OnAdImpressionRecorded", 7);
        await Post("phone-a", "Admob Banner tiklandi");
        await Post("phone-a", "Admob Gecis reklami load basarisiz oldu ", 5);
        await Post("phone-a", "Admob Gecis reklami yuklendi", 2);
        await Post("phone-a", "Admob Gecis reklam hazir degil", 2);
        await Post("phone-a", "Admob Gecis reklam istegi", 3);
        await Post("phone-a", "Admob gecis reklami OnAdImpressionRecorded", 2);
        await Post("phone-a", "Admob yüklü Gecis reklami gösterilemedi ");
        await Post("phone-b", "Ostrel Banner Istegi");
        await Post("phone-b", "Ostrel Banner Gosterildi");
        clock.SetUtcNow(Start.AddHours(1).AddMinutes(20));
        await Post("phone-b", LongEvent);
        await Post("phone-b", RtlEvent);
        clock.SetUtcNow(Start.AddHours(4).AddMinutes(40));
        await Post(RtlDevice, "Background");
        return reports;
    }

    private static async Task<(IPlaywright, IBrowser)> BrowserAsync()
    {
        IPlaywright playwright = await Playwright.CreateAsync();
        IBrowser browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = BrowserFactAttribute.Chromium, Headless = true });
        return (playwright, browser);
    }

    private static async Task<IPage> SignedInPageAsync(IBrowser browser, ServicesRun run, int width, int height)
    {
        IPage page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = width, Height = height } });
        page.SetDefaultTimeout(30_000);
        await page.GotoAsync(run.Host.BaseUrl + "console");
        await page.FillAsync("#token", ServicesRun.ConsoleToken);
        await page.ClickAsync("#sign-in");
        await page.WaitForSelectorAsync("body[data-ready='overview']");
        return page;
    }

    private static async Task OpenAsync(IPage page, string view)
    {
        await page.EvaluateAsync("view => { document.body.dataset.ready = ''; location.hash = '#' + view; }", view);
        await page.WaitForSelectorAsync($"body[data-ready='{view}']");
    }

    private static async Task AssertNoWiderThanWindowAsync(IPage page, string what) =>
        Assert.True(await page.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"),
            $"{what}: the page is {await page.EvaluateAsync<int>("document.documentElement.scrollWidth")} px wide");

    private static Task ShotAsync(IPage page, string name) =>
        page.ScreenshotAsync(new() { Path = Path.Combine(BrowserTests.ScreenshotFolder(), name + ".png"), FullPage = true });

    /// <summary>
    /// Whether the first letters of the text after the element's first &lt;bdi&gt; stand to its right, as they do
    /// when the value in it cannot turn the text around it.
    /// </summary>
    private static Task<bool> StandsRightOfAsync(ILocator container) => container.EvaluateAsync<bool>("""
        e => {
            const bdi = e.querySelector('bdi');
            const rest = bdi.nextSibling;
            const range = document.createRange();
            range.setStart(rest, 0);
            range.setEnd(rest, Math.min(3, rest.length));
            const r = range.getClientRects()[0], b = bdi.getBoundingClientRect();
            return r.left >= b.right - 1 && r.width > 0 && Math.abs(r.top - b.top) < b.height;
        }
        """);

    [BrowserTheory]
    [InlineData(1280, 900)]
    [InlineData(720, 1280)]
    public async Task Phone_values_never_widen_or_turn_the_page_and_the_funnel_and_chart_read_true(int width, int height)
    {
        var clock = new FakeTimeProvider(Start);
        await using ServicesRun run = await ServicesRun.StartAsync(Stats.Store.Sqlite, configure: o => new ServicesOptions
        {
            DataDirectory = o.DataDirectory, CipherKey = o.CipherKey, HomeLocation = o.HomeLocation, ConsoleToken = o.ConsoleToken, Clock = clock,
        });
        int reports = await PostHostileReportsAsync(run, clock);
        (IPlaywright playwright, IBrowser browser) = await BrowserAsync();
        using IPlaywright owned = playwright;
        await using IBrowser ownedBrowser = browser;
        IPage page = await SignedInPageAsync(browser, run, width, height);
        string size = $"{width}x{height}";

        // Overview: one bar for each of the three hours with reports, none for the two between; no "--" legend.
        await Assertions.Expect(page.Locator("#n-reports")).ToHaveTextAsync(reports.ToString(CultureInfo.InvariantCulture));
        ILocator chart = page.Locator("#hours-chart");
        await Assertions.Expect(chart).ToHaveAttributeAsync("data-bars", "3");
        await Assertions.Expect(chart).ToHaveAttributeAsync("data-step", "3600");
        await Assertions.Expect(page.Locator("#chart-title")).ToHaveTextAsync("Reports per hour (UTC)");
        Assert.DoesNotContain("--", await page.Locator("#page-overview").InnerTextAsync());
        // The x scale runs from half an hour before the first hour to half an hour after the last (05:30 to 11:30):
        // the middle of the first hour stands at a sixth of the plot, that of 08:00 at the half.
        ILocator plot = page.Locator("#hours-chart .u-over");
        LocatorBoundingBoxResult box = (await plot.BoundingBoxAsync())!;
        float Across(float part) => box.X + box.Width * part;
        float Down(float part) => box.Y + box.Height * part;
        await page.Mouse.MoveAsync(Across(1 / 6f), Down(0.9f));
        await Assertions.Expect(page.Locator("#chart-readout")).ToHaveTextAsync($"2026-05-04 06:00–07:00 UTC: {reports - 3} reports");
        await page.Mouse.MoveAsync(Across(1 / 3f), Down(0.5f));
        await Assertions.Expect(page.Locator("#chart-readout")).ToHaveTextAsync($"2026-05-04 07:00–08:00 UTC: 2 reports");
        await page.Mouse.MoveAsync(Across(0.5f), Down(0.5f));
        await Assertions.Expect(page.Locator("#chart-readout")).ToHaveTextAsync("2026-05-04 08:00–09:00 UTC: no reports");
        await AssertNoWiderThanWindowAsync(page, "overview");
        await ShotAsync(page, $"hostile-overview-{size}");

        // Events: the counts name the first-launch report; the recent reports lead with time, device and event.
        await OpenAsync(page, "events");
        await AssertNoWiderThanWindowAsync(page, "events");
        await Assertions.Expect(page.Locator("#events-table tbody")).ToContainTextAsync("(no event: first-launch report)");
        Assert.DoesNotContain("(empty)", await page.Locator("#page-events").InnerTextAsync());
        // The long event shows its start there, and the whole of it on request, wrapped within the window.
        ILocator longCount = page.Locator("#events-table tbody tr", new() { HasTextString = "WWWW" }).Locator("td").First;
        await Assertions.Expect(longCount.Locator("bdi")).ToHaveTextAsync(new string('W', 160) + "…");
        await longCount.Locator("button.more").ClickAsync();
        await Assertions.Expect(longCount.Locator("bdi")).ToHaveTextAsync(LongEvent);
        await AssertNoWiderThanWindowAsync(page, "events with the whole long event");
        await longCount.Locator("button.more").ClickAsync();
        // The override in an event is shown as what it is.
        await Assertions.Expect(page.Locator("#events-table tbody .ctl")).ToHaveTextAsync("RLO");
        Assert.Equal(["", "Received (UTC)", "Device", "Event"], await page.Locator("#rows-table thead th").AllInnerTextsAsync());
        ILocator newest = page.Locator("#rows-table tbody tr.report").First;
        await Assertions.Expect(newest.Locator("td").Nth(1)).ToHaveTextAsync("2026-05-04 10:40:00");
        ILocator longRow = page.Locator("#rows-table tbody tr.report", new() { Has = page.Locator("td[title='" + LongEvent + "']") });
        ILocator longCell = longRow.Locator("td").Nth(3);
        // The long event ends in "…" inside its column: the cell is narrower than its text and no wider than the window.
        Assert.True(await longCell.EvaluateAsync<bool>("td => td.scrollWidth > td.clientWidth && getComputedStyle(td).textOverflow === 'ellipsis'"));
        Assert.True((await longCell.BoundingBoxAsync())!.Width < width);
        // Its details hold every field, the whole event among them, wrapped within the window.
        await longRow.Locator("button.toggle").ClickAsync();
        ILocator details = page.Locator("#rows-table tbody tr.details:not([hidden])");
        await Assertions.Expect(details).ToHaveCountAsync(1);
        await Assertions.Expect(details.Locator("dt")).ToHaveCountAsync(30);
        Assert.Equal(LongEvent, await details.Locator("dd").Nth(21).InnerTextAsync());
        await AssertNoWiderThanWindowAsync(page, "events with the long event's details open");
        // Every phone value in the rows is isolated for direction.
        foreach (ILocator td in await page.Locator("#rows-table tbody tr.report td:nth-child(3), #rows-table tbody tr.report td:nth-child(4)").AllAsync())
        {
            Assert.True(await td.EvaluateAsync<bool>(
                "td => { const b = td.querySelector('bdi') || td.querySelector('.note'); return b !== null && (b.classList.contains('note') || getComputedStyle(b).unicodeBidi === 'isolate'); }"));
        }
        Assert.True(await details.Locator("dd bdi").CountAsync() == 30);
        await ShotAsync(page, $"hostile-events-{size}");

        // Device: the right-to-left identifier stays inside its own box; the words after it still read left to right.
        await page.Locator("#rows-table tbody tr.report a", new() { HasTextString = "enohp-live" }).ClickAsync();
        await page.WaitForSelectorAsync("body[data-ready='device']");
        await Assertions.Expect(page.Locator("#device-table tbody tr.report")).ToHaveCountAsync(1);
        Assert.True(await StandsRightOfAsync(page.Locator("#device-note")), "the note's text after the identifier was turned around");
        await AssertNoWiderThanWindowAsync(page, "device");
        await ShotAsync(page, $"hostile-device-{size}");

        // Ads: the columns as the app's events make them; a 1 is not drawn as long as a 14.
        await OpenAsync(page, "ads");
        await AssertNoWiderThanWindowAsync(page, "ads");
        async Task<string> Value(string row, string column) =>
            await page.Locator($"#ads-table tr[data-row='{row}'] td[data-column='{column}']").InnerTextAsync();
        string[] columns = ["requests", "loaded", "shown", "clicked", "failed_to_load", "failed_to_show"];
        Assert.Equal(["14", "2", "7", "1", "0", "—"], await Task.WhenAll(columns.Select(c => Value("admob banner", c))));
        // 3 ready and 2 not-ready requests; 2 shown, and 3 that put nothing on screen (the 2 not ready, 1 that would not open).
        Assert.Equal(["5", "2", "2", "0", "5", "3"], await Task.WhenAll(columns.Select(c => Value("admob interstitial", c))));
        Assert.Equal(["1", "0", "1", "0", "0", "0"], await Task.WhenAll(columns.Select(c => Value("ost banner", c))));
        Assert.Equal("—", await Value("ost interstitial", "requests"));
        async Task<double> BarWidth(string row, string column) =>
            (await page.Locator($"#ads-table tr[data-row='{row}'] td[data-column='{column}'] .fill").BoundingBoxAsync())!.Width;
        double fourteen = await BarWidth("admob banner", "requests"), one = await BarWidth("ost banner", "requests");
        Assert.InRange(one / fourteen, 1 / 14.0 - 0.02, 1 / 14.0 + 0.02);
        Assert.Equal(await BarWidth("admob banner", "shown") / 7 * 2, await BarWidth("admob interstitial", "shown"), 1.0);
        // The line under the funnel names the events, with their blanks.
        await Assertions.Expect(page.Locator("#funnel-events li").First).ToContainTextAsync("Requests");
        Assert.Contains("“Admob  Acilis Reklami Show Oldu”", await page.Locator("#funnel-events li").First.InnerTextAsync());
        await ShotAsync(page, $"hostile-ads-{size}");

        // The right-to-left event in the counts table does not reach the count beside it.
        await OpenAsync(page, "events");
        ILocator rtlRow = page.Locator("#events-table tbody tr", new() { HasTextString = "gnp.exe" });
        Assert.True(await rtlRow.EvaluateAsync<bool>(
            "tr => { const [a, b] = tr.querySelectorAll('td'); return a.getBoundingClientRect().right <= b.getBoundingClientRect().left + 1 && b.innerText === '1'; }"));

        await OpenAsync(page, "configuration");
        await AssertNoWiderThanWindowAsync(page, "configuration");
        await ShotAsync(page, $"hostile-configuration-{size}");
    }

    [BrowserTheory]
    [InlineData(1280, 900)]
    [InlineData(720, 1280)]
    public async Task The_live_page_shows_each_report_within_a_second_for_the_device_watched(int width, int height)
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        (IPlaywright playwright, IBrowser browser) = await BrowserAsync();
        using IPlaywright owned = playwright;
        await using IBrowser ownedBrowser = browser;
        IPage page = await SignedInPageAsync(browser, run, width, height);
        string size = $"{width}x{height}";

        await OpenAsync(page, "live");
        ILocator rows = page.Locator("#live-table tbody tr.report");
        await Assertions.Expect(rows).ToHaveCountAsync(0);
        await PostAsync(run, "phone-a", "Foreground");
        await Assertions.Expect(rows).ToHaveCountAsync(1, new() { Timeout = 1000 });
        await PostAsync(run, RtlDevice, LongEvent);
        await Assertions.Expect(rows).ToHaveCountAsync(2, new() { Timeout = 1000 });
        // Newest on top, with time, device and event.
        await Assertions.Expect(rows.First.Locator("td").Nth(2)).ToHaveTextAsync("RLO" + RtlDevice);
        await Assertions.Expect(rows.Nth(1).Locator("td").Nth(3)).ToHaveTextAsync("Foreground");
        await AssertNoWiderThanWindowAsync(page, "live with the long event");
        await ShotAsync(page, $"live-{size}");

        // Watching one device: another device's reports do not come.
        await page.FillAsync("#live-device", "phone-b");
        await page.ClickAsync("#live-watch");
        await page.WaitForSelectorAsync("body[data-ready='live']");
        await Assertions.Expect(rows).ToHaveCountAsync(0);
        await PostAsync(run, "phone-a", "Background");
        await PostAsync(run, "phone-b", "Admob Banner Goster");
        await Assertions.Expect(rows).ToHaveCountAsync(1, new() { Timeout = 1000 });
        await Assertions.Expect(rows.First.Locator("td").Nth(3)).ToHaveTextAsync("Admob Banner Goster");
        await Assertions.Expect(page.Locator("#live-note")).ToContainTextAsync("phone-b");

        // A right-to-left identifier in the status line stays in its box.
        await page.FillAsync("#live-device", RtlDevice);
        await page.ClickAsync("#live-watch");
        await page.WaitForSelectorAsync("body[data-ready='live']");
        Assert.True(await StandsRightOfAsync(page.Locator("#live-note")), "the status after the identifier was turned around");
        await ShotAsync(page, $"live-filtered-{size}");
    }

    [BrowserFact]
    public async Task The_live_page_keeps_the_newest_five_thousand_reports()
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        (IPlaywright playwright, IBrowser browser) = await BrowserAsync();
        using IPlaywright owned = playwright;
        await using IBrowser ownedBrowser = browser;
        IPage page = await SignedInPageAsync(browser, run, 1280, 900);
        await OpenAsync(page, "live");

        // In rounds smaller than a page's queue on the server, so that none is dropped before the page reads it.
        int posted = 0;
        for (int round = 0; round < 4; round++)
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, 1500), new ParallelOptions { MaxDegreeOfParallelism = 8 },
                async (i, _) => await PostAsync(run, "phone-" + (posted + i).ToString(CultureInfo.InvariantCulture), "Foreground"));
            posted += 1500;
            await Assertions.Expect(page.Locator("#live-table")).ToHaveAttributeAsync("data-rows", Math.Min(posted, 5000).ToString(CultureInfo.InvariantCulture));
        }
        await Assertions.Expect(page.Locator("#live-note")).ToContainTextAsync("6,000 reports");
        await Assertions.Expect(page.Locator("#live-table tbody tr.report")).ToHaveCountAsync(5000);
    }

    /// <summary>
    /// A million rows written straight into stats.db (60 days, 5,000 devices, the app's ad events among others),
    /// then every page at both sizes: each opens, fits the window, and the overview switches to days.
    /// </summary>
    [BrowserFact]
    public async Task Every_page_holds_a_million_rows()
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        await PostAsync(run, "phone-a", "Foreground");   // the table exists and the writer is idle from here on
        BulkLoad(run.DatabasePath, 1_000_000);
        // Rows put in with SQL of our own: the console's rollups are built from them as the migration would.
        await ((Faunaro.Services.Stats.ReportStore)run.Host.Store).RebuildRollupsAsync(CancellationToken.None);
        (IPlaywright playwright, IBrowser browser) = await BrowserAsync();
        using IPlaywright owned = playwright;
        await using IBrowser ownedBrowser = browser;

        foreach ((int width, int height) in ((int, int)[])[(1280, 900), (720, 1280)])
        {
            IPage page = await SignedInPageAsync(browser, run, width, height);
            await Assertions.Expect(page.Locator("#n-reports")).ToHaveTextAsync("1,000,001");
            await Assertions.Expect(page.Locator("#chart-title")).ToHaveTextAsync("Reports per day (UTC)");
            await Assertions.Expect(page.Locator("#hours-chart")).ToHaveAttributeAsync("data-step", "86400");
            foreach (string view in (string[])["overview", "events", "ads", "device", "live", "configuration"])
            {
                var watch = Stopwatch.StartNew();
                if (view == "device")
                {
                    // The device of the newest report, opened from the events page.
                    await OpenAsync(page, "events");
                    watch.Restart();
                    await page.Locator("#rows-table tbody tr.report a").First.ClickAsync();
                    await page.WaitForSelectorAsync("body[data-ready='device']");
                    await Assertions.Expect(page.Locator("#device-note")).ToContainTextAsync("most recent reports of device-");
                }
                else
                {
                    await OpenAsync(page, view);
                }
                await AssertNoWiderThanWindowAsync(page, view);
                await page.ScreenshotAsync(new() { Path = Path.Combine(BrowserTests.ScreenshotFolder(), $"million-{view}-{width}x{height}.png"), FullPage = view != "live" });
                Console.WriteLine($"{view} at {width}x{height}: {watch.ElapsedMilliseconds} ms");
            }
            await page.CloseAsync();
        }
    }

    private static void BulkLoad(string databasePath, int rows)
    {
        string[] events = ["Foreground", "Background", "", "Admob Banner Goster", "Admob Banner Yuklendi", "Admob Banner OnAdImpressionRecorded",
            "Ostrel Banner Istegi", "Ostrel Banner Gosterildi", "Admob Gecis reklam istegi", "Admob gecis reklami OnAdImpressionRecorded",
            "Admob Gecis reklam hazir degil", "AnimalPanel>Lion", "AnimalPanel>Zebra", "ToyPanel>Helicopter", LongEvent, RtlEvent];
        string[] countries = ["TR", "DE", "US", "GB", "FR", "", "SA"];
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, DefaultTimeout = 30 }.ToString());
        connection.Open();
        using SqliteTransaction transaction = connection.BeginTransaction();
        using SqliteCommand insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = $"INSERT INTO reports (received_utc, {string.Join(", ", ReportWire.Keys.Select(k => "\"" + k + "\""))}) VALUES ($t, {string.Join(", ", ReportWire.Keys.Select((_, i) => "$v" + i.ToString(CultureInfo.InvariantCulture)))})";
        SqliteParameter time = insert.Parameters.Add("$t", SqliteType.Text);
        SqliteParameter[] values = [.. ReportWire.Keys.Select((_, i) => insert.Parameters.Add("$v" + i.ToString(CultureInfo.InvariantCulture), SqliteType.Text))];
        string[] sample = ReportWire.SampleValues();
        var random = new Random(7);
        DateTimeOffset first = Start.AddDays(-60);
        for (int n = 0; n < rows; n++)
        {
            for (int i = 0; i < sample.Length; i++)
                values[i].Value = sample[i];
            time.Value = first.AddSeconds(60.0 * 24 * 3600 * n / rows).UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
            values[0].Value = countries[random.Next(countries.Length)];
            values[3].Value = "device-" + random.Next(5000).ToString(CultureInfo.InvariantCulture);
            values[6].Value = n % 200 == 0 ? "1" : "";
            values[18].Value = random.Next(1, 40).ToString(CultureInfo.InvariantCulture);
            // The first events the most frequent, the hostile two at the end rare.
            values[19].Value = events[(int)(events.Length * Math.Pow(random.NextDouble(), 3))];
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
    }
}
