/*
 * Checks over plain HTTP who may read the console and its statistics, and how the token gets in.
 * Each HTTP test starts its own host through StartAsync with the token it needs: none, the usual
 * one or one that is too short. Access is then tried with a bearer header or with the cookie
 * handed out by the sign-in form, on a client that neither follows redirects nor keeps cookies.
 * The last two tests need no host: they call the command-line parser and the CSV writer directly.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Faunaro.Services.Tests.MakerConsole;

public class ConsoleAccessTests
{
    /// <summary>
    /// The paths that need the token, covering the page, its scripts, the statistics, a CSV export
    /// and a document. Both access tests loop over this list, so a path added here is checked
    /// without a token, with wrong ones and with the right one.
    /// </summary>
    private static readonly string[] GatedGets = ["/console", "/console/console.js", "/console/uPlot.iife.min.js", "/stats/summary", "/stats/overview", "/stats/rows", "/stats/events?format=csv", "/console/api/documents/ostrelAd.txt"];

    /// <summary>
    /// An empty token starts the host with the console switched off. Without a clock given, the
    /// harness's own is kept.
    /// </summary>
    private static Task<ServicesRun> StartAsync(string token, TimeProvider? clock = null) => ServicesRun.StartAsync(Stats.Store.Sqlite, configure: o => new ServicesOptions
    {
        DataDirectory = o.DataDirectory, CipherKey = o.CipherKey, HomeLocation = o.HomeLocation, Clock = clock ?? o.Clock, ConsoleToken = token,
    });

    /// <summary>
    /// Redirects are left unfollowed so that the sign-in's own answer can be read. Cookies are off
    /// so that a request carries only the Cookie header a test adds by hand.
    /// </summary>
    private static HttpClient NoRedirects(ServicesRun run) =>
        new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = run.Host.BaseUrl };

    /// <summary>
    /// The missing token closes the console but not the intake of reports from phones.
    /// </summary>
    [Fact]
    public async Task Without_a_token_the_console_and_every_stats_read_answer_403_with_one_line_and_reports_still_go_in()
    {
        await using ServicesRun run = await StartAsync("");
        foreach (string path in GatedGets)
        {
            using HttpResponseMessage response = await run.Client.GetAsync(path);
            // Assert.True with a message is used so that a failure names the path as well as the
            // status.
            Assert.True(response.StatusCode == HttpStatusCode.Forbidden, $"{path}: {response.StatusCode}");
            string text = await response.Content.ReadAsStringAsync();
            // The final line break is trimmed first; otherwise the split would give a second,
            // empty piece.
            Assert.Single(text.TrimEnd('\n').Split('\n'));
            Assert.Contains("--console-token", text);
            Assert.Contains("FAUNARO_CONSOLE_TOKEN", text);
        }
        using HttpResponseMessage put = await run.Client.PutAsync("/console/api/documents/ostrelAd.txt", new StringContent("{}"));
        // Writing is refused as reading is, so the document cannot be changed either.
        Assert.Equal(HttpStatusCode.Forbidden, put.StatusCode);

        using HttpResponseMessage report = await run.Client.PostAsync("/stat.php", ReportWire.Body(ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues()))));
        Assert.Equal(HttpStatusCode.OK, report.StatusCode);
        // The report was stored, not merely answered with 200.
        Assert.Equal(1, run.CountRows());
    }

    /// <summary>
    /// The rows cover no header at all, a wrong token, one that differs only in its last character
    /// and one that differs only in case.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("wrong")]
    [InlineData("test-console-token-0123456788")] // same length, last character differs
    [InlineData("TEST-CONSOLE-TOKEN-0123456789")]
    public async Task Reads_without_the_right_bearer_token_answer_401(string? bearer)
    {
        // Wrong tokens are slowed after a few: each one here comes after the longest wait, so each is looked at.
        var clock = new MutableClock(ServicesRun.ReceivedAt);
        await using ServicesRun run = await StartAsync(ServicesRun.ConsoleToken, clock);
        using HttpClient client = NoRedirects(run);
        // For null no header is sent, which is a different case from sending an empty or wrong
        // one.
        if (bearer is not null)
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        // "/console" is left out because it answers a caller without the token with the sign-in
        // form and 200, checked below.
        foreach (string path in GatedGets.Where(p => p != "/console"))
        {
            // The clock moves before each request, since every wrong token adds to the slowing.
            // Without this, later paths could be answered for the waiting and not for the token.
            clock.Now += TimeSpan.FromSeconds(61);
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync(path)).StatusCode);
        }
        clock.Now += TimeSpan.FromSeconds(61);
        // The page itself is the sign-in form.
        string page = await client.GetStringAsync("/console");
        Assert.Contains("action=\"/console/sign-in\"", page);

        // One more wait, so that the earlier wrong tokens do not hold up the right one.
        clock.Now += TimeSpan.FromSeconds(61);
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", ServicesRun.ConsoleToken);
        // The clock stands still in this loop: requests with the right token need no wait between
        // them.
        foreach (string path in GatedGets)
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(path)).StatusCode);
        // The same address now gives the console itself, recognised by its script, in place of the
        // form.
        Assert.Contains("/console/console.js", await client.GetStringAsync("/console"));
    }

    /// <summary>
    /// Follows one session from a refused token through the cookie and a forged copy of it to the
    /// sign-out.
    /// </summary>
    [Fact]
    public async Task Signing_in_sets_an_http_only_strict_cookie_without_the_token_and_signing_out_clears_it()
    {
        await using ServicesRun run = await StartAsync(ServicesRun.ConsoleToken);
        using HttpClient client = NoRedirects(run);

        using HttpResponseMessage wrong = await client.PostAsync("/console/sign-in", Form("not-the-token-at-all-x"));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        // A refusal must not hand out a cookie, not even a useless one.
        Assert.False(wrong.Headers.Contains("Set-Cookie"));
        Assert.Contains("That token is not right.", await wrong.Content.ReadAsStringAsync());

        using HttpResponseMessage right = await client.PostAsync("/console/sign-in", Form(ServicesRun.ConsoleToken));
        // A 302 back to "/console", visible only because the client does not follow it.
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        Assert.Equal("/console", right.Headers.Location?.ToString());
        string setCookie = Assert.Single(right.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(ServicesRun.ConsoleToken, setCookie);
        // Keeps the name=value part before the first semicolon; the attributes after it are not
        // sent back in a Cookie header.
        string cookie = setCookie.Split(';')[0];

        using var withCookie = new HttpRequestMessage(HttpMethod.Get, "/stats/summary");
        withCookie.Headers.Add("Cookie", cookie);
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(withCookie)).StatusCode);
        using var forged = new HttpRequestMessage(HttpMethod.Get, "/stats/summary");
        // Swaps the last character for one that surely differs: a final "0" becomes "1", anything
        // else becomes "0". The length stays the same, so only the content can give it away.
        forged.Headers.Add("Cookie", cookie[..^1] + (cookie[^1] == '0' ? '1' : '0'));
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(forged)).StatusCode);

        using var signOut = new HttpRequestMessage(HttpMethod.Post, "/console/sign-out");
        signOut.Headers.Add("Cookie", cookie);
        using HttpResponseMessage signedOut = await client.SendAsync(signOut);
        // A cookie is cleared by sending it again with an empty value and an expiry in the past,
        // so both are looked for.
        Assert.Contains(signedOut.Headers.GetValues("Set-Cookie"), c => c.StartsWith("faunaro_console=;", StringComparison.Ordinal) && c.Contains("expires=Thu, 01 Jan 1970", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Encodes the token as the browser's form would, in a field named "token".
    /// </summary>
    private static FormUrlEncodedContent Form(string token) => new([new KeyValuePair<string, string>("token", token)]);

    [Fact]
    public async Task A_token_too_short_to_be_a_secret_is_refused_without_repeating_it()
    {
        // The host refuses to start at all, so the failure comes from StartAsync and not from a
        // later request.
        var error = await Assert.ThrowsAsync<ServicesOptionsException>(() => StartAsync("short-token"));
        // The message may end up in a log, so it names the setting but not the value.
        Assert.DoesNotContain("short-token", error.Message);
        Assert.Contains("console token", error.Message);
    }

    [Fact]
    public void The_command_line_takes_the_database_the_retention_and_the_token_from_flags_or_the_environment()
    {
        // A dictionary takes the place of the process environment, so the test changes nothing
        // that others running beside it could see.
        var environment = new Dictionary<string, string>
        {
            ["FAUNARO_CIPHER_KEY"] = ServicesRun.Key,
            ["FAUNARO_DATABASE"] = "Host=db;Database=from-env",
            ["FAUNARO_CONSOLE_TOKEN"] = "token-from-the-environment",
        };
        ServicesOptions fromEnvironment = ServicesCommandLine.Parse([], n => environment.GetValueOrDefault(n));
        Assert.Equal("Host=db;Database=from-env", fromEnvironment.Database);
        Assert.Equal("token-from-the-environment", fromEnvironment.ConsoleToken);
        // Neither source sets the retention here, so this is its default.
        Assert.Equal(0, fromEnvironment.RetentionDays);

        // The same environment is still supplied, which shows that flags win over it. The cipher
        // key has no flag here and comes from the environment.
        ServicesOptions fromFlags = ServicesCommandLine.Parse(
            ["--database", "Host=x;Database=flag", "--console-token", "token-from-the-flag-xx", "--retention-days", "30"], n => environment.GetValueOrDefault(n));
        Assert.Equal("Host=x;Database=flag", fromFlags.Database);
        Assert.Equal("token-from-the-flag-xx", fromFlags.ConsoleToken);
        Assert.Equal(30, fromFlags.RetentionDays);

        // The lookup answers every name with the key, so a missing key cannot be what throws.
        Assert.Throws<ServicesOptionsException>(() => ServicesCommandLine.Parse(["--retention-days", "-1"], _ => ServicesRun.Key));
    }

    /// <summary>
    /// Two rules meet in these rows. A field starting with =, +, -, @ or a tab gets an apostrophe
    /// in front, so "+1" becomes "'+1". A field with a comma or a quote is wrapped in quotes and
    /// its own quotes doubled. The HYPERLINK row needs both, and its apostrophe stands inside the
    /// quotes.
    /// </summary>
    [Theory]
    [InlineData("Hayvan Seç", "Hayvan Seç\r\n")]
    [InlineData("a,b", "\"a,b\"\r\n")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"\r\n")]
    [InlineData("=HYPERLINK(\"http://x\")", "\"'=HYPERLINK(\"\"http://x\"\")\"\r\n")]
    [InlineData("+1", "'+1\r\n")]
    [InlineData("-2+3", "'-2+3\r\n")]
    [InlineData("@SUM(A1)", "'@SUM(A1)\r\n")]
    [InlineData("\tx", "'\tx\r\n")]
    [InlineData("", "\r\n")]
    public void A_csv_field_is_quoted_when_it_must_be_and_never_read_as_a_formula(string field, string line)
    {
        var text = new StringBuilder();
        // A single field leaves no separators in the result, so the text is that field and the
        // closing CRLF; an empty field gives the CRLF alone.
        Faunaro.Services.MakerConsole.ConsoleEndpoints.AppendCsvLine(text, [field]);
        Assert.Equal(line, text.ToString());
    }
}
