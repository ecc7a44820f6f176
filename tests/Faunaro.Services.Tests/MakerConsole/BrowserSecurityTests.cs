/*
 * Drives a headless Chromium against a running services host, to check the console under a real
 * browser's handling of cookies, cross-origin posts and host names. Each test starts its own host
 * and browser, opens pages through the shared helpers, and compares the status of an answer with
 * what the page then shows. SummaryStatusAsync is the common probe for whether a page holds a
 * working session. The tests run once for each window size and leave a screenshot behind.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;

namespace Faunaro.Services.Tests.MakerConsole;

/// <summary>The console's sessions, origin and host checks, guess slowing and upload checks, as a maker's browser meets them.</summary>
public class BrowserSecurityTests
{
    /// <summary>
    /// Width and height, one wide window and one tall. Both numbers go into the screenshot names,
    /// so the two runs of a test do not overwrite each other's pictures.
    /// </summary>
    public static TheoryData<int, int> Windows() => new() { { 1280, 900 }, { 720, 1280 } };

    /// <summary>
    /// An unset variable and an empty one both fall back to a folder beside the test binaries.
    /// CreateDirectory accepts a folder that already exists, so each test may call this without
    /// checking.
    /// </summary>
    private static string ScreenshotFolder() =>
        Directory.CreateDirectory(Environment.GetEnvironmentVariable("FAUNARO_SCREENSHOTS") is { Length: > 0 } folder
            ? folder
            : Path.Combine(AppContext.BaseDirectory, "console-screens")).FullName;

    /// <summary>
    /// Starts the Chromium found by BrowserFactAttribute instead of a browser managed by
    /// Playwright. The extra arguments go to the browser's command line.
    /// </summary>
    private static Task<IBrowser> LaunchAsync(IPlaywright playwright, params string[] args) =>
        playwright.Chromium.LaunchAsync(new() { ExecutablePath = BrowserFactAttribute.Chromium, Headless = true, Args = args, Timeout = 30_000 });

    private static async Task<IPage> OpenAsync(IBrowserContext context)
    {
        IPage page = await context.NewPageAsync();
        // Limits each navigation, click and wait on the page to 15 seconds. Assertions made with
        // Expect keep a time limit of their own.
        page.SetDefaultTimeout(15_000);
        return page;
    }

    /// <summary>
    /// Each context has its own cookies, so two contexts in one browser behave like two separate
    /// makers.
    /// </summary>
    private static Task<IBrowserContext> NewContextAsync(IBrowser browser, int width, int height) =>
        browser.NewContextAsync(new() { ViewportSize = new() { Width = width, Height = height } });

    /// <summary>
    /// Fills in the form and clicks, but does not wait for the outcome. A caller that needs the
    /// session waits for something on the signed-in page, such as #sign-out.
    /// </summary>
    private static async Task SignInAsync(IPage page, ServicesRun run, string token = ServicesRun.ConsoleToken)
    {
        await page.GotoAsync(run.Host.BaseUrl + "console");
        await page.FillAsync("#token", token);
        await page.ClickAsync("#sign-in");
    }

    /// <summary>
    /// The fetch runs inside the page with a relative address, so the page must already be on the
    /// host to be asked. The browser adds the session cookie itself: 200 means the session works,
    /// 401 that there is none.
    /// </summary>
    private static async Task<int> SummaryStatusAsync(IPage page) => await page.EvaluateAsync<int>("fetch('/stats/summary').then(r => r.status)");

    /// <summary>
    /// Signing out has to end the session on the server. Clearing the browser's cookie alone would
    /// pass the first checks, but not the one with the copied cookie.
    /// </summary>
    [BrowserTheory]
    [MemberData(nameof(Windows))]
    public async Task Two_sign_ins_give_two_cookies_and_a_cookie_kept_after_sign_out_is_refused(int width, int height)
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        using IPlaywright playwright = await Playwright.CreateAsync();
        await using IBrowser browser = await LaunchAsync(playwright);
        await using IBrowserContext first = await NewContextAsync(browser, width, height), second = await NewContextAsync(browser, width, height);
        IPage one = await OpenAsync(first), two = await OpenAsync(second);

        await SignInAsync(one, run);
        await SignInAsync(two, run);
        await one.WaitForSelectorAsync("#sign-out");
        await two.WaitForSelectorAsync("#sign-out");
        // Single also checks that signing in leaves no second cookie behind. The waits above come
        // first because the cookie arrives with the answer to the sign-in.
        BrowserContextCookiesResult cookieOne = Assert.Single(await first.CookiesAsync());
        BrowserContextCookiesResult cookieTwo = Assert.Single(await second.CookiesAsync());
        Assert.Equal("faunaro_console", cookieOne.Name);
        Assert.NotEqual(cookieOne.Value, cookieTwo.Value);
        // HttpOnly keeps page scripts from reading the cookie, and Strict keeps the browser from
        // sending it with requests that start on another site.
        Assert.True(cookieOne.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookieOne.SameSite);
        Assert.Equal(200, await SummaryStatusAsync(one));
        Assert.Equal(200, await SummaryStatusAsync(two));

        await one.ClickAsync("#sign-out");
        await one.WaitForSelectorAsync("#token");
        // Only the session that signed out is gone; the other one, opened with the same token,
        // goes on working.
        Assert.Equal(401, await SummaryStatusAsync(one));
        Assert.Equal(200, await SummaryStatusAsync(two));

        // The first cookie, copied before the sign-out, opens nothing any more.
        await using IBrowserContext copied = await NewContextAsync(browser, width, height);
        // Given the address, Playwright works out the cookie's domain and path, so the browser
        // sends it just as it would the one it was copied from.
        await copied.AddCookiesAsync([new() { Name = cookieOne.Name, Value = cookieOne.Value, Url = run.Host.BaseUrl.ToString() }]);
        IPage three = await OpenAsync(copied);
        await three.GotoAsync(run.Host.BaseUrl + "console");
        await three.WaitForSelectorAsync("#token");
        Assert.Equal(401, await SummaryStatusAsync(three));
        await three.ScreenshotAsync(new() { Path = Path.Combine(ScreenshotFolder(), $"security-copied-cookie-{width}x{height}.png") });
    }

    /// <summary>
    /// Ports do not count when a browser decides what the same site is, so the Strict cookie is
    /// still sent from this page. Only the server's own check of the origin can refuse the request.
    /// </summary>
    [BrowserTheory]
    [MemberData(nameof(Windows))]
    public async Task A_page_on_another_port_of_the_same_host_cannot_sign_the_maker_out(int width, int height)
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        string signOut = run.Host.BaseUrl + "console/sign-out";
        // The page tries both ways of posting: a fetch first, then a form, which finally submits
        // whether or not the fetch worked. The odd-looking holes in the string produce literal
        // braces for the script.
        await using WebApplication other = await StartPageAsync($"""
            <!doctype html><title>another site</title>
            <form id="f" method="post" action="{signOut}"></form>
            <script>fetch("{signOut}", {"{"} method: "POST", mode: "no-cors", credentials: "include" {"}"}).finally(() => document.getElementById("f").submit());</script>
            """);
        using IPlaywright playwright = await Playwright.CreateAsync();
        await using IBrowser browser = await LaunchAsync(playwright);
        await using IBrowserContext context = await NewContextAsync(browser, width, height);
        IPage page = await OpenAsync(context);
        await SignInAsync(page, run);
        await page.WaitForSelectorAsync("#sign-out");

        // Both posts go to the same address, so the resource type picks out the form's, whose
        // answer replaces the page. Waiting is set up before the navigation starts, so a quick
        // answer is not missed.
        IResponse? refused = await page.RunAndWaitForResponseAsync(() => page.GotoAsync(other.Urls.First()),
            r => r.Url == signOut && r.Request.ResourceType == "document");

        Assert.Equal(403, refused.Status);
        Assert.Contains("another origin", await page.TextContentAsync("body"));
        await page.ScreenshotAsync(new() { Path = Path.Combine(ScreenshotFolder(), $"security-cross-origin-{width}x{height}.png") });
        // Going back to the console shows that neither post ended the session.
        await page.GotoAsync(run.Host.BaseUrl + "console");
        await page.WaitForSelectorAsync("#sign-out");
        Assert.Equal(200, await SummaryStatusAsync(page));
    }

    // A page of another site, on another port of 127.0.0.1.
    private static async Task<WebApplication> StartPageAsync(string html)
    {
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        // The empty builder registers no routing services, and MapGet needs them.
        builder.Services.AddRoutingCore();
        WebApplication app = builder.Build();
        app.MapGet("/", () => Results.Content(html, "text/html; charset=utf-8"));
        await app.StartAsync();
        return app;
    }

    /// <summary>
    /// The first five wrong tokens are each answered with 401; the sixth attempt gets 429 although
    /// its token is right, so the wait is applied whatever token is sent.
    /// </summary>
    [BrowserTheory]
    [MemberData(nameof(Windows))]
    public async Task Wrong_tokens_on_the_form_are_slowed_after_five(int width, int height)
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        using IPlaywright playwright = await Playwright.CreateAsync();
        await using IBrowser browser = await LaunchAsync(playwright);
        await using IBrowserContext context = await NewContextAsync(browser, width, height);
        IPage page = await OpenAsync(context);
        await page.GotoAsync(run.Host.BaseUrl + "console");

        for (int i = 0; i < 5; i++)
        {
            await page.FillAsync("#token", "not-the-token-" + i);
            IResponse answer = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("#sign-in"), r => r.Url.EndsWith("/console/sign-in", StringComparison.Ordinal));
            Assert.Equal(401, answer.Status);
            // Expect retries until the text is there, because the response arrives before the
            // browser has drawn the page it carries.
            await Assertions.Expect(page.Locator(".error")).ToHaveTextAsync("That token is not right.");
        }
        // Even the right token waits now (the host's clock stands still, so the wait never ends here).
        await page.FillAsync("#token", ServicesRun.ConsoleToken);
        IResponse slowed = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("#sign-in"), r => r.Url.EndsWith("/console/sign-in", StringComparison.Ordinal));
        Assert.Equal(429, slowed.Status);
        // The header and the message below must give the same wait of one second.
        Assert.Equal("1", await slowed.HeaderValueAsync("retry-after"));
        await Assertions.Expect(page.Locator(".error")).ToHaveTextAsync("Too many wrong tokens from this address: try again in 1 s.");
        // The right token sent during the wait must not have opened a session behind the 429.
        Assert.Equal(401, await SummaryStatusAsync(page));
        await page.ScreenshotAsync(new() { Path = Path.Combine(ScreenshotFolder(), $"security-slowed-{width}x{height}.png") });
    }

    [BrowserTheory]
    [MemberData(nameof(Windows))]
    public async Task A_name_that_points_at_the_console_from_outside_gets_421_and_the_phones_endpoints_still_answer(int width, int height)
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        using IPlaywright playwright = await Playwright.CreateAsync();
        // As after DNS rebinding: a name of another site that now leads to this machine.
        await using IBrowser browser = await LaunchAsync(playwright, "--host-resolver-rules=MAP rebound.example 127.0.0.1");
        await using IBrowserContext context = await NewContextAsync(browser, width, height);
        IPage page = await OpenAsync(context);
        // Same port and same machine as the host's own address, so the name in the Host header is
        // all that differs.
        string foreign = $"http://rebound.example:{run.Host.BaseUrl.Port}";

        IResponse? console = await page.GotoAsync(foreign + "/console");
        Assert.Equal(421, console!.Status);
        // The refusal names the setting a maker would have to change to use the console under this
        // name.
        Assert.Contains("publicHostNames", await page.TextContentAsync("body"));
        await page.ScreenshotAsync(new() { Path = Path.Combine(ScreenshotFolder(), $"security-foreign-host-{width}x{height}.png") });
        // The fetch starts from the foreign page and so carries its name. The token is the right
        // one, yet the answer is still 421: valid credentials do not get around the host check.
        Assert.Equal(421, await page.EvaluateAsync<int>("fetch('/stats/summary', { headers: { Authorization: 'Bearer " + ServicesRun.ConsoleToken + "' } }).then(r => r.status)"));

        // The pictures and the catalogue that phones fetch are answered under the same foreign
        // name that the console refuses.
        Assert.Equal(200, (await page.GotoAsync(foreign + "/img/banner-1.png"))!.Status);
        Assert.Equal(200, (await page.GotoAsync(foreign + "/ostrelAd.txt"))!.Status);
    }

    [BrowserTheory]
    [MemberData(nameof(Windows))]
    public async Task Every_bad_picture_is_refused_on_the_configuration_page_with_its_reason(int width, int height)
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        using IPlaywright playwright = await Playwright.CreateAsync();
        await using IBrowser browser = await LaunchAsync(playwright);
        await using IBrowserContext context = await NewContextAsync(browser, width, height);
        IPage page = await OpenAsync(context);
        await SignInAsync(page, run);
        await page.ClickAsync("nav a[data-page='configuration']");
        // The page marks itself ready on the body element; the picture controls are not used
        // before that.
        await page.WaitForSelectorAsync("body[data-ready='configuration']");
        await page.SelectOptionAsync("#pic-name", "banner-3.png");
        // The bytes served before the uploads, kept to show after the loop that no refused picture
        // replaced them.
        byte[] shipped = await run.Client.GetByteArrayAsync("/img/banner-3.png");

        int shot = 0;
        // Takes its rows from PictureUploadTests, so a case added there is also tried through the
        // page, with the reason it expects.
        foreach (object[] row in PictureUploadTests.BadPictures())
        {
            (string what, byte[] body, string reason) = ((string)row[0], (byte[])row[1], (string)row[2]);
            // Each body is sent under a .png name and as image/png, so the refusal has to come
            // from the bytes themselves.
            await page.SetInputFilesAsync("#pic-file", new FilePayload { Name = "picture.png", MimeType = "image/png", Buffer = body });
            IResponse answer = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("#pic-upload"), r => r.Url.EndsWith("/console/api/pictures/banner-3.png", StringComparison.Ordinal));
            // The message names the row, as a bare status would not tell which picture of the loop
            // failed.
            Assert.True(answer.Status == 422, $"{what}: {answer.Status}");
            await Assertions.Expect(page.Locator("#pic-result .error")).ToContainTextAsync(reason);
            // The counter is compared before it goes up, so the one screenshot is taken at the
            // second row.
            if (shot++ == 1)
                await page.ScreenshotAsync(new() { Path = Path.Combine(ScreenshotFolder(), $"security-upload-refused-{width}x{height}.png"), FullPage = true });
        }
        Assert.Equal(shipped, await run.Client.GetByteArrayAsync("/img/banner-3.png"));

        // A whole picture goes in and is served at once.
        byte[] good = PngFile.Make(960, 150);
        await page.SetInputFilesAsync("#pic-file", new FilePayload { Name = "good.png", MimeType = "image/png", Buffer = good });
        await page.ClickAsync("#pic-upload");
        // The click does not wait for the upload to finish, so the page's confirmation has to
        // appear before the picture is read back.
        await Assertions.Expect(page.Locator("#pic-result .ok")).ToContainTextAsync("Uploaded");
        Assert.Equal(good, await run.Client.GetByteArrayAsync("/img/banner-3.png"));
    }
}
