/*
 * Drives the maker console in a headless Chromium against a services host that each test starts on
 * its own SQLite store. The two attributes decide whether a test runs: without the browser it is
 * skipped, unless the environment demands it. Both tests first post the same 40 reports under a
 * clock they move by hand, so the counts expected on the pages follow from that data. The browser
 * then signs in through the form and goes from page to page, waiting each time for the body's
 * data-ready mark before it reads or photographs anything. The server is started before the
 * browser and disposed after it.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace Faunaro.Services.Tests.MakerConsole;

/// <summary>A test in Debian's chromium; skipped (and said to be) without it, except under test.sh (FAUNARO_TEST_BROWSER_REQUIRED=1).</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    /// <summary>
    /// Shared by both attributes and by the launches below, so the file looked for is the one that
    /// is run.
    /// </summary>
    public const string Chromium = "/usr/bin/chromium";

    /// <summary>
    /// The check runs when the attribute is constructed, so the decision is made before any test
    /// body starts.
    /// </summary>
    public BrowserFactAttribute()
    {
        // With the variable set to "1", Skip stays null even when the file is missing. The test
        // then runs and fails at the launch, so a missing browser cannot pass for a green run.
        if (!File.Exists(Chromium) && Environment.GetEnvironmentVariable("FAUNARO_TEST_BROWSER_REQUIRED") != "1")
            Skip = $"no browser at {Chromium} (apt-get install chromium)";
    }
}

/// <summary>A table of browser cases; skipped like <see cref="BrowserFactAttribute"/> without the browser.</summary>
public sealed class BrowserTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Repeats the condition of the fact attribute, because a theory needs an attribute derived
    /// from TheoryAttribute. Change the two together, or facts and tables will be skipped under
    /// different conditions.
    /// </summary>
    public BrowserTheoryAttribute()
    {
        if (!File.Exists(BrowserFactAttribute.Chromium) && Environment.GetEnvironmentVariable("FAUNARO_TEST_BROWSER_REQUIRED") != "1")
            Skip = $"no browser at {BrowserFactAttribute.Chromium} (apt-get install chromium)";
    }
}

/// <summary>The console in a real browser, from the sign-in form to the sign-out, with a screenshot of every page.</summary>
public class BrowserTests
{
    /// <summary>
    /// Lies exactly on an hour in UTC, so adding whole hours and ten minutes puts each round of
    /// reports well inside an hour of its own.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 5, 4, 6, 0, 0, TimeSpan.Zero);

    /// <summary>Where the screenshots go: FAUNARO_SCREENSHOTS, else console-screens beside the test assembly (replaced each run).</summary>
    internal static string ScreenshotFolder() =>
        Directory.CreateDirectory(Environment.GetEnvironmentVariable("FAUNARO_SCREENSHOTS") is { Length: > 0 } folder
            ? folder
            : Path.Combine(AppContext.BaseDirectory, "console-screens")).FullName;

    /// <summary>
    /// 40 reports over five hours from four devices in two countries: device i of hour h sends "Foreground", and
    /// the DE devices also an admob banner request; one device's first launch is in the first hour.
    /// </summary>
    private static async Task<(int Reports, int Devices)> PostReportsAsync(ServicesRun run, MutableClock clock)
    {
        // Counted as the posts succeed and returned, so the overview is compared with what was
        // sent: 5 hours × 4 devices × 2 events = 40.
        int reports = 0;
        string[] devices = ["tr-phone-1", "tr-phone-2", "de-phone-1", "de-phone-2"];
        for (int hour = 0; hour < 5; hour++)
        {
            // The server reads this same clock, so it must be moved before the posts of the hour.
            // The rounds are received at 06:10, 07:10 and so on to 10:10.
            clock.Now = Start.AddHours(hour).AddMinutes(10);
            foreach (string device in devices)
            {
                // The prefix of the device name alone decides both its country and its second
                // event.
                bool german = device.StartsWith("de", StringComparison.Ordinal);
                // Every device sends "Foreground", which gives 20 of them; "Background" comes only
                // from the TR devices and the banner request only from the DE ones, 10 each.
                foreach (string olay in german ? ["Foreground", "Admob Banner Goster"] : (string[])["Foreground", "Background"])
                {
                    // Starts from a complete sample report and overwrites by position only the
                    // fields the expected counts depend on.
                    string[] values = ReportWire.SampleValues(olay: olay, device: device);
                    values[0] = german ? "DE" : "TR";
                    // True for one report of the 40: tr-phone-1, hour 0, "Foreground". The check
                    // on the event matters, since without it the same device's "Background" would
                    // be marked as well.
                    values[6] = device == "tr-phone-1" && hour == 0 && olay == "Foreground" ? "1" : "";
                    // The session count changes each hour but is the same for both events of a
                    // device in that hour, so 40 reports make 4 × 5 = 20 launches.
                    values[18] = hour.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    using HttpResponseMessage response = await run.Client.PostAsync("/stat.php", ReportWire.Body(ReportWire.Encode(ReportWire.Json(values))));
                    // Stops at the first refused post, rather than letting it show up later as a
                    // wrong number on a page.
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                    reports++;
                }
            }
        }
        return (reports, devices.Length);
    }

    /// <summary>
    /// One long walk in which the steps depend on each other: the session, the country filter and
    /// the saved catalogue carry over from one block to the next.
    /// </summary>
    [BrowserFact]
    public async Task Sign_in_read_every_page_edit_the_catalogue_and_sign_out()
    {
        var clock = new MutableClock(Start);
        // Builds new options from the ones the harness prepared, only to put the movable clock in.
        // A setting not copied here falls back to its default.
        await using ServicesRun run = await ServicesRun.StartAsync(Stats.Store.Sqlite, configure: o => new ServicesOptions
        {
            DataDirectory = o.DataDirectory, CipherKey = o.CipherKey, HomeLocation = o.HomeLocation, ConsoleToken = o.ConsoleToken, Clock = clock,
        });
        (int reports, int devices) = await PostReportsAsync(run, clock);
        string screens = ScreenshotFolder();
        string url = run.Host.BaseUrl + "console";

        using IPlaywright playwright = await Playwright.CreateAsync();
        // Runs the installed Chromium by its path, so no browser downloaded by Playwright is
        // needed.
        await using IBrowser browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = BrowserFactAttribute.Chromium, Headless = true });
        IPage page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 1280, Height = 900 } });
        async Task Shot(string name) => await page.ScreenshotAsync(new() { Path = Path.Combine(screens, name + ".png"), FullPage = true });
        // Waits for the page's own mark that the named view is ready, which avoids fixed delays.
        async Task Ready(string view) => await page.WaitForSelectorAsync($"body[data-ready='{view}']");

        // A wrong token is refused on the form.
        await page.GotoAsync(url);
        await page.FillAsync("#token", "this-is-not-the-token");
        await page.ClickAsync("#sign-in");
        await Assertions.Expect(page.Locator(".error")).ToHaveTextAsync("That token is not right.");
        // The fetch runs inside the page and so carries whatever cookies the browser holds. A 401
        // shows that the refused sign-in left no working session.
        Assert.Equal(HttpStatusCode.Unauthorized, (HttpStatusCode)(await page.EvaluateAsync<int>("fetch('/stats/summary').then(r => r.status)")));
        await Shot("sign-in-refused");

        // Overview: the numbers are what was posted.
        await page.FillAsync("#token", ServicesRun.ConsoleToken);
        await page.ClickAsync("#sign-in");
        await Ready("overview");
        // Expect retries until the text matches or its time runs out, whereas the plain Assert
        // calls look once.
        await Assertions.Expect(page.Locator("#n-reports")).ToHaveTextAsync(reports.ToString(System.Globalization.CultureInfo.InvariantCulture));
        await Assertions.Expect(page.Locator("#n-devices")).ToHaveTextAsync(devices.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A launch is one device's session count: four devices, five hours, a new session each hour.
        await Assertions.Expect(page.Locator("#n-launches")).ToHaveTextAsync("20");
        // The single report that carried "1" in field 6.
        await Assertions.Expect(page.Locator("#n-first")).ToHaveTextAsync("1");
        await Assertions.Expect(page.Locator("#n-countries")).ToHaveTextAsync("2");
        await Assertions.Expect(page.Locator("#countries-table tbody tr")).ToHaveCountAsync(2);
        // CountAsync does not wait, so this relies on the overview having been marked ready above.
        Assert.True(await page.Locator("#hours-chart canvas").CountAsync() > 0);
        await Shot("overview");

        // Events, then filtered to one country.
        await page.ClickAsync("nav a[data-page='events']");
        await Ready("events");
        // Three different event names were posted across the two countries.
        await Assertions.Expect(page.Locator("#events-table tbody tr")).ToHaveCountAsync(3);
        await Assertions.Expect(page.Locator("#events-table tbody tr").First).ToContainTextAsync("Foreground");
        // "Foreground" leads with 20, against 10 for each of the other two.
        await Assertions.Expect(page.Locator("#events-table tbody tr").First).ToContainTextAsync("20");
        await page.FillAsync("#country", "DE");
        await page.ClickAsync("#apply");
        // The mark may still be there from the view's first load. The count expected next retries,
        // so it also waits for the filtered table.
        await Ready("events");
        await Assertions.Expect(page.Locator("#events-table tbody tr")).ToHaveCountAsync(2);
        await Assertions.Expect(page.Locator("#events-table tbody")).Not.ToContainTextAsync("Background");
        // 2 DE devices × 5 hours × 2 events.
        await Assertions.Expect(page.Locator("#rows-table tbody tr.report")).ToHaveCountAsync(20);
        await Shot("events-de");

        // A device, opened from the recent rows.
        await page.Locator("#rows-table tbody a", new() { HasTextString = "de-phone-2" }).First.ClickAsync();
        await Ready("device");
        // 5 hours × 2 events for this one device.
        await Assertions.Expect(page.Locator("#device-table tbody tr.report")).ToHaveCountAsync(10);
        await Assertions.Expect(page.Locator("#device-note")).ToContainTextAsync("10 most recent reports of de-phone-2");
        await Shot("device");

        // Ads: the DE devices' banner requests.
        await page.ClickAsync("nav a[data-page='ads']");
        await Ready("ads");
        // Empties the country set on the events page. The requests still come to 10, because the
        // TR devices sent no ad event.
        await page.FillAsync("#country", "");
        await page.ClickAsync("#apply");
        await Ready("ads");
        await Assertions.Expect(page.Locator("#ads-table tbody tr").First.Locator("td").First).ToHaveTextAsync("admob banner");
        // Found by the column's data attribute instead of its position, so reordering the columns
        // does not break it: 2 devices × 5 hours = 10.
        await Assertions.Expect(page.Locator("#ads-table tbody tr").First.Locator("td[data-column='requests']")).ToHaveTextAsync("10");
        await Shot("ads");

        // Configuration: a bad catalogue is refused with its reason and not served; a good one is served at once.
        await page.ClickAsync("nav a[data-page='configuration']");
        await Ready("configuration");
        await page.SelectOptionAsync("#doc-name", "ostrelAd.txt");
        // Waits until the chosen document is in the box. Filling it earlier could let the loaded
        // text overwrite what the test types.
        await Assertions.Expect(page.Locator("#doc-text")).ToHaveValueAsync(new Regex("bannerImg"));
        // Fetched outside the browser, as an app would get it, and kept to compare with after the
        // refused save.
        string served = await run.Client.GetStringAsync("/ostrelAd.txt");
        // One image, no link and one refresh time: the lengths 1, 0 and 1 that the refusal must
        // name.
        await page.FillAsync("#doc-text", """{ "com.faunaro.app": { "bannerImg": ["http://x/1.png"], "bannerUrl": [], "bannerRefreshSecond": [5] } }""");
        await page.ClickAsync("#doc-save");
        await Assertions.Expect(page.Locator("#doc-result .error")).ToContainTextAsync("must have the same length (1, 0, 1)");
        Assert.Equal(served, await run.Client.GetStringAsync("/ostrelAd.txt"));
        await Shot("configuration-refused");

        // All three lists have one entry. The raw string is not interpolated, so the doubled
        // braces reach the server as they stand.
        const string good = """{ "com.faunaro.app": { "bannerImg": ["{{BASE_URL}}/img/banner-3.png"], "bannerUrl": ["https://faunaro.example/toys"], "bannerRefreshSecond": [15] } }""";
        await page.FillAsync("#doc-text", good);
        await page.ClickAsync("#doc-save");
        await Assertions.Expect(page.Locator("#doc-result .ok")).ToContainTextAsync("Saved");
        // The placeholder is replaced when the document is served. The base address ends in a
        // slash and the text goes on with "/img", so the slash is trimmed to avoid a double one.
        Assert.Equal(good.Replace("{{BASE_URL}}", run.Host.BaseUrl.ToString().TrimEnd('/'), StringComparison.Ordinal), await run.Client.GetStringAsync("/ostrelAd.txt"));
        await Shot("configuration-saved");

        // Signing out ends the session: the form again, and the reads answer 401.
        await page.ClickAsync("#sign-out");
        // The return of the token field shows that the signed-out page has loaded, so the fetch
        // below runs after the sign-out.
        await page.WaitForSelectorAsync("#token");
        Assert.Equal(HttpStatusCode.Unauthorized, (HttpStatusCode)(await page.EvaluateAsync<int>("fetch('/stats/summary').then(r => r.status)")));
        await Shot("signed-out");
    }

    /// <summary>
    /// Same data and sign-in as the long walk, but it checks only the layout, at 720 pixels wide.
    /// </summary>
    [BrowserFact]
    public async Task The_overview_fits_a_narrow_tall_window()
    {
        var clock = new MutableClock(Start);
        await using ServicesRun run = await ServicesRun.StartAsync(Stats.Store.Sqlite, configure: o => new ServicesOptions
        {
            DataDirectory = o.DataDirectory, CipherKey = o.CipherKey, HomeLocation = o.HomeLocation, ConsoleToken = o.ConsoleToken, Clock = clock,
        });
        // The counts are not needed here; the reports are posted so that the pages have rows and a
        // chart to lay out.
        await PostReportsAsync(run, clock);
        string screens = ScreenshotFolder();

        using IPlaywright playwright = await Playwright.CreateAsync();
        await using IBrowser browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = BrowserFactAttribute.Chromium, Headless = true });
        IPage page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 720, Height = 1280 } });
        await page.GotoAsync(run.Host.BaseUrl + "console");
        await page.FillAsync("#token", ServicesRun.ConsoleToken);
        await page.ClickAsync("#sign-in");
        // The view's name serves three times: to find the link, to await the ready mark and to
        // name the failing page in the assertion.
        foreach (string view in (string[])["overview", "events", "ads", "device", "live", "configuration"])
        {
            await page.ClickAsync($"nav a[data-page='{view}']");
            await page.WaitForSelectorAsync($"body[data-ready='{view}']");
            // Nothing wider than the window but the scrolling tables.
            Assert.True(await page.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"), view);
            // Takes only the visible window, not the full page, so the picture shows what fits at
            // this size.
            await page.ScreenshotAsync(new() { Path = Path.Combine(screens, $"narrow-{view}.png") });
        }
    }
}
