/*
 * Drives the console's access rules through a running services host and checks status codes,
 * headers, message bodies, log lines and the stored session rows. Most tests start a host with
 * StartAsync on a clock they move themselves, sign in through Browser and SignInAsync, then send
 * the returned cookie by hand with ReadAsync or SignOutAsync. Tests that need a valid console
 * token without a session use the run's own Console client instead. Time stands still unless a
 * test moves the clock, so expiry and waiting periods are checked to the minute or millisecond
 * without real delay.
 */
using System.Net;
using System.Net.Http.Headers;
using Faunaro.Services.MakerConsole;
using Faunaro.Services.Tests.Stats;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Faunaro.Services.Tests.MakerConsole;

/// <summary>The console's sessions, origin and host checks and the slowing of token guesses, over HTTP.</summary>
public class ConsoleSecurityTests
{
    /// <summary>
    /// A fixed moment from which the clocks start, so minutes counted from it give the same result
    /// on each run.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 5, 4, 8, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Starts a host with the run's own options rebuilt field by field, because the token, clock
    /// and public host names have to differ from test to test. An option that is not copied here
    /// falls back to its default, so a new one that matters to these tests must be added to the
    /// list. A null publicHostNames becomes an empty list.
    /// </summary>
    private static Task<ServicesRun> StartAsync(MutableClock clock, LogCapture? log = null, string store = Store.Sqlite, string? database = null,
        string token = ServicesRun.ConsoleToken, IReadOnlyList<string>? publicHostNames = null, Action<string>? prepare = null) =>
        ServicesRun.StartAsync(store, prepare, database: database, log: log, configure: o => new ServicesOptions
        {
            DataDirectory = o.DataDirectory, CipherKey = o.CipherKey, HomeLocation = o.HomeLocation, Database = o.Database,
            ConfigureLogging = o.ConfigureLogging, ConsoleToken = token, Clock = clock, PublicHostNames = publicHostNames ?? [],
        });

    /// <summary>
    /// Redirects are not followed, so the redirect that marks a successful sign-in or sign-out
    /// stays visible to the asserts. There is no cookie jar either: a request carries only the
    /// Cookie header a test adds, which lets one client act for several sessions and go on sending
    /// a cookie after it has been signed out.
    /// </summary>
    private static HttpClient Browser(ServicesRun run) =>
        new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = run.Host.BaseUrl };

    /// <summary>
    /// The sign-in body: a single form field named token, URL-encoded as a page's form would send
    /// it.
    /// </summary>
    private static FormUrlEncodedContent Form(string token) => new([new KeyValuePair<string, string>("token", token)]);

    /// <summary>Signs in with the form and gives the "name=value" of the cookie and its whole Set-Cookie line.</summary>
    private static async Task<(string Cookie, string SetCookie)> SignInAsync(HttpClient client, string token = ServicesRun.ConsoleToken)
    {
        using HttpResponseMessage response = await client.PostAsync("/console/sign-in", Form(token));
        // A redirect is the sign of success here; a wrong token is answered 401 and would stop the
        // test at this point.
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        string setCookie = Assert.Single(response.Headers.GetValues("Set-Cookie"));
        // The attributes follow the first semicolon, so "faunaro_console=abc; max-age=43200" gives
        // "faunaro_console=abc", which is the form a Cookie request header takes.
        return (setCookie.Split(';')[0], setCookie);
    }

    /// <summary>
    /// Asks for a page that needs a session and gives only the status: 200 while the session is
    /// open, 401 once it has ended. A successful call counts as a use and so restarts the idle
    /// time, which matters to any test that moves the clock between calls.
    /// </summary>
    private static async Task<HttpStatusCode> ReadAsync(HttpClient client, string cookie, string path = "/stats/summary")
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("Cookie", cookie);
        using HttpResponseMessage response = await client.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// Sends neither Origin nor Sec-Fetch-Site, which the console takes for a script and lets
    /// through, so the result depends on the session and not on the origin check.
    /// </summary>
    private static async Task<HttpStatusCode> SignOutAsync(HttpClient client, string cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/console/sign-out");
        request.Headers.Add("Cookie", cookie);
        using HttpResponseMessage response = await client.SendAsync(request);
        return response.StatusCode;
    }

    // ---- sessions

    [Fact]
    public async Task Each_sign_in_gets_its_own_random_session_and_signing_out_ends_only_that_one()
    {
        await using ServicesRun run = await StartAsync(new MutableClock(Start));
        using HttpClient client = Browser(run);

        (string first, string setCookie) = await SignInAsync(client);
        (string second, _) = await SignInAsync(client);

        // The same client and the same token still give two ids, so a session belongs to a sign-in
        // and not to the token.
        Assert.NotEqual(first, second);
        Assert.StartsWith("faunaro_console=", first, StringComparison.Ordinal);
        // 256 random bits, base64url without padding.
        Assert.Equal(43, first.Length - "faunaro_console=".Length);
        Assert.Contains("httponly", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", setCookie, StringComparison.OrdinalIgnoreCase);
        // 43200 s is 12 h, the same length as the session's lifetime on the server, so browser and
        // server give the session up together.
        Assert.Contains("max-age=43200", setCookie, StringComparison.OrdinalIgnoreCase);
        // The host is reached over plain http here, and a browser would not send a Secure cookie
        // back over that. The https form of the cookie has its own test below.
        Assert.DoesNotContain("secure", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(HttpStatusCode.OK, await ReadAsync(client, first));
        Assert.Equal(HttpStatusCode.OK, await ReadAsync(client, second));

        Assert.Equal(HttpStatusCode.Redirect, await SignOutAsync(client, first));

        Assert.Equal(HttpStatusCode.Unauthorized, await ReadAsync(client, first));
        // The document API is refused as well as the statistics, so signing out closes both kinds
        // of path.
        Assert.Equal(HttpStatusCode.Unauthorized, await ReadAsync(client, first, "/console/api/documents/ostrelAd.txt"));
        Assert.Equal(HttpStatusCode.OK, await ReadAsync(client, second));
        // The table holds the ids' hashes, never an id a browser holds.
        using var connection = run.OpenDatabase();
        using var command = connection.CreateCommand();
        // ExecuteScalar reads the first column of the first row, so one stored hash is enough for
        // the checks below.
        command.CommandText = $"SELECT id_hash FROM {ConsoleSessions.Table}";
        string stored = Assert.IsType<string>(command.ExecuteScalar());
        Assert.DoesNotContain(stored, second, StringComparison.Ordinal);
        Assert.Equal(64, stored.Length);
    }

    /// <summary>Minutes after the sign-in at which the session is used, and whether each use is let in (12 h lifetime, 60 min idle).</summary>
    public static TheoryData<int[], bool[]> Expiries() => new()
    {
        { [59], [true] },                                   // within the idle time
        { [61], [false] },                                  // idle for over an hour
        { [50, 100, 150], [true, true, true] },             // each use keeps it open
        { [50, 111], [true, false] },                       // 61 min after the last use
        { [600, 660, 719], [false, false, false] },         // idle ends it long before the lifetime
        { [55, 110, 165, 220, 275, 330, 385, 440, 495, 550, 605, 660, 715, 720], [true, true, true, true, true, true, true, true, true, true, true, true, true, false] }, // 12 h after the sign-in, however much it was used
    };

    /// <summary>
    /// In the row [50, 111], the use at minute 50 moves the idle limit to 110, so 111 comes too
    /// late. In [600, 660, 719] the session is already idle at the first use, and refused uses do
    /// not revive it. In the last row the final use comes 5 minutes after the one before, so only
    /// the 12 h lifetime can refuse it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Expiries))]
    public async Task A_session_ends_after_an_hour_unused_and_twelve_hours_after_the_sign_in(int[] minutes, bool[] letIn)
    {
        var clock = new MutableClock(Start);
        await using ServicesRun run = await StartAsync(clock);
        using HttpClient client = Browser(run);
        (string cookie, _) = await SignInAsync(client);

        for (int i = 0; i < minutes.Length; i++)
        {
            // Minutes count from the sign-in and not from the previous use, so each is added to
            // Start and not to the clock's current time.
            clock.Now = Start.AddMinutes(minutes[i]);
            // The read is itself the use being tested; when it is let in, it moves the idle limit
            // for the next round.
            Assert.True((letIn[i] ? HttpStatusCode.OK : HttpStatusCode.Unauthorized) == await ReadAsync(client, cookie), $"use at minute {minutes[i]}");
        }
    }

    /// <summary>
    /// Three runs use one saved database: the first makes the session, the second has the same
    /// token and must still accept it, the third has a new token and must not. The second run is
    /// the control, showing that the copied database keeps the session alive and that only the
    /// token makes the difference.
    /// </summary>
    [Fact]
    public async Task A_new_token_ends_every_session_made_under_the_old_one()
    {
        var clock = new MutableClock(Start);
        string kept = ServicesRun.NewDataDirectory();
        string cookie;
        await using (ServicesRun before = await StartAsync(clock, prepare: folder => CopyInto(kept, folder, save: true)))
        {
            using HttpClient client = Browser(before);
            (cookie, _) = await SignInAsync(client);
            Assert.Equal(HttpStatusCode.OK, await ReadAsync(client, cookie));
            // The host is stopped before its files are copied, so it is not writing to the
            // database while the copy is made.
            await before.Host.StopAsync();
            CopyInto(before.DataDirectory, kept, save: true);
        }
        try
        {
            // The saved files are put in the new run's data folder through prepare, so that the
            // host works on the old session table.
            await using (ServicesRun sameToken = await StartAsync(clock, prepare: folder => CopyInto(kept, folder, save: false)))
            using (HttpClient client = Browser(sameToken))
                Assert.Equal(HttpStatusCode.OK, await ReadAsync(client, cookie));
            await using ServicesRun newToken = await StartAsync(clock, token: "a-new-console-token-9876543210", prepare: folder => CopyInto(kept, folder, save: false));
            using HttpClient again = Browser(newToken);
            Assert.Equal(HttpStatusCode.Unauthorized, await ReadAsync(again, cookie));
            // Signing in with the new token works, so the 401 above comes from the old session and
            // not from a console that refuses everybody.
            Assert.Equal(HttpStatusCode.Redirect, (await again.PostAsync("/console/sign-in", Form("a-new-console-token-9876543210"))).StatusCode);
        }
        finally
        {
            // The kept folder belongs to the test and not to a run, so the test removes it.
            Directory.Delete(kept, recursive: true);
        }
    }

    // The data folder's report database, carried from one run to the next.
    private static void CopyInto(string from, string to, bool save)
    {
        // A pooled SQLite connection keeps its file open after it has been closed in code.
        // Emptying the pools, which acts on the whole process, releases the files before they are
        // copied.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A source folder that does not exist means there is nothing to carry over, and the target
        // is left as it was.
        if (!Directory.Exists(from))
            return;
        Directory.CreateDirectory(to);
        // The pattern also takes files such as stats.db-wal, where SQLite can hold committed
        // changes that are not yet in the main file. With save false, a file already present in
        // the target makes File.Copy throw instead of being replaced.
        foreach (string file in Directory.GetFiles(from, "stats.db*"))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: save);
    }

    // One SQLite file has one instance; several share one PostgreSQL database.
    [PostgresStore]
    [Theory]
    public async Task Two_instances_on_one_database_share_their_sessions(string store)
    {
        var clock = new MutableClock(Start);
        // The database is made by the test and handed to both hosts by name, which is what makes
        // them share a session table.
        string database = await TestPostgres.CreateDatabaseAsync();
        try
        {
            await using ServicesRun first = await StartAsync(clock, store: store, database: database);
            await using ServicesRun second = await StartAsync(clock, store: store, database: database);
            using HttpClient a = Browser(first), b = Browser(second);

            (string cookie, _) = await SignInAsync(a);
            // The cookie came from the first host, and the second accepts it on first sight, so
            // sessions are looked up in the shared database.
            Assert.Equal(HttpStatusCode.OK, await ReadAsync(b, cookie));
            Assert.Equal(HttpStatusCode.Redirect, await SignOutAsync(b, cookie));
            // The sign-out went to the second host, yet the first refuses the cookie at once, so
            // it does not go on trusting a session it opened itself.
            Assert.Equal(HttpStatusCode.Unauthorized, await ReadAsync(a, cookie));
        }
        finally
        {
            // Both hosts are declared inside the try block and so are disposed before this runs;
            // the database is dropped only when neither uses it any more.
            await TestPostgres.DropDatabaseAsync(database);
        }
    }

    /// <summary>
    /// The test host speaks plain http, so the https case calls ConsoleAccess directly with a
    /// hand-made request context. It works on the running host's data folder, which lets that host
    /// confirm afterwards that the session is real.
    /// </summary>
    [Fact]
    public async Task Over_https_the_cookie_is_secure_and_held_to_this_host()
    {
        var clock = new MutableClock(Start);
        await using ServicesRun run = await StartAsync(clock);
        // Folder, key, token and clock match the running host. The token matters most: a session
        // made under another one would be refused there.
        var options = new ServicesOptions { DataDirectory = run.DataDirectory, CipherKey = ServicesRun.Key, ConsoleToken = ServicesRun.ConsoleToken, Clock = clock };
        await using ConsoleAccess access = await ConsoleAccess.OpenAsync(options, DataFolder.Create(run.DataDirectory), new LogCapture().CreateLogger("test"), CancellationToken.None);
        var context = new DefaultHttpContext();
        context.Request.Scheme = "https";
        context.Request.Host = new HostString("console.example");

        await access.SignInAsync(context);

        string setCookie = context.Response.Headers.SetCookie.ToString();
        // Browsers accept a cookie with the __Host- prefix only if it is Secure, has Path=/ and
        // names no Domain, so the asserts below belong together; losing one attribute would make
        // browsers drop the cookie.
        Assert.StartsWith("__Host-faunaro_console=", setCookie, StringComparison.Ordinal);
        Assert.Contains("secure", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("domain", setCookie, StringComparison.OrdinalIgnoreCase);
        // The session it names is open on the host that shares the database.
        using HttpClient client = Browser(run);
        // Only the cookie's name depends on the scheme. The id is cut out and sent under the plain
        // http name, which is the one the running host reads.
        string id = setCookie.Split(';')[0]["__Host-faunaro_console=".Length..];
        Assert.Equal(HttpStatusCode.OK, await ReadAsync(client, "faunaro_console=" + id));
    }

    [Fact]
    public async Task Sessions_that_cannot_be_read_are_answered_503_not_a_crash()
    {
        await using ServicesRun run = await StartAsync(new MutableClock(Start));
        using HttpClient client = Browser(run);
        (string cookie, _) = await SignInAsync(client);
        // Without pooling the connection is really closed at the end of the block and keeps no
        // hold on the file while the host goes on using it.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={run.DatabasePath};Pooling=False"))
        {
            connection.Open();
            using var drop = connection.CreateCommand();
            // Dropping the table under a running host makes session lookups and new sessions fail,
            // while the rest of the database stays usable.
            drop.CommandText = $"DROP TABLE {ConsoleSessions.Table}";
            drop.ExecuteNonQuery();
        }

        using var read = new HttpRequestMessage(HttpMethod.Get, "/stats/summary");
        read.Headers.Add("Cookie", cookie);
        using HttpResponseMessage answer = await client.SendAsync(read);
        using HttpResponseMessage signIn = await client.PostAsync("/console/sign-in", Form(ServicesRun.ConsoleToken));

        // The two answers cover both ways into the table: looking up an existing session and
        // storing a new one. Both must give the same status, retry time and message.
        foreach (HttpResponseMessage response in (HttpResponseMessage[])[answer, signIn])
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(5), response.Headers.RetryAfter?.Delta);
            Assert.Equal(ConsoleGate.SessionsUnavailableMessage, (await response.Content.ReadAsStringAsync()).TrimEnd('\n'));
        }
        // A script with the token does not need the table.
        Assert.Equal(HttpStatusCode.OK, (await run.Console.GetAsync("/stats/summary")).StatusCode);
    }

    // ---- origin

    public static TheoryData<string, string, string, string?, HttpStatusCode> Origins() => new()
    {
        // method, path, header, value ("{self}" is the console's own origin, "{authority}" its host and port), status
        { "POST", "/console/sign-out", "Origin", "http://127.0.0.1:1", HttpStatusCode.Forbidden },          // another port of the same host
        { "POST", "/console/sign-out", "Origin", "http://localhost:{port}", HttpStatusCode.Forbidden },     // another name for the same server
        { "POST", "/console/sign-out", "Origin", "null", HttpStatusCode.Forbidden },
        { "POST", "/console/sign-out", "Origin", "http://{authority}.evil.example", HttpStatusCode.Forbidden },
        { "POST", "/console/sign-out", "Origin", "file://{authority}", HttpStatusCode.Forbidden },
        { "POST", "/console/sign-out", "Origin", "https://{authority}", HttpStatusCode.Redirect },          // the scheme a proxy ended
        { "POST", "/console/sign-out", "Sec-Fetch-Site", "same-site", HttpStatusCode.Forbidden },
        { "POST", "/console/sign-out", "Sec-Fetch-Site", "cross-site", HttpStatusCode.Forbidden },
        { "POST", "/console/sign-out", "Origin", "{self}", HttpStatusCode.Redirect },
        { "POST", "/console/sign-out", "Sec-Fetch-Site", "same-origin", HttpStatusCode.Redirect },
        { "POST", "/console/sign-out", "none", null, HttpStatusCode.Redirect },                             // a script, not a page
        { "POST", "/console/sign-in", "Origin", "http://127.0.0.1:1", HttpStatusCode.Forbidden },
        { "POST", "/console/sign-in", "Origin", "{self}", HttpStatusCode.Redirect },
        { "PUT", "/console/api/documents/ostrelAd.txt", "Origin", "http://evil.example", HttpStatusCode.Forbidden },
        { "POST", "/console/api/documents/ostrelAd.txt/check", "Sec-Fetch-Site", "cross-site", HttpStatusCode.Forbidden },
        { "PUT", "/console/api/pictures/banner-1.png", "Origin", "http://127.0.0.1:1", HttpStatusCode.Forbidden },
        { "PUT", "/console/api/pictures/banner-1.png", "Origin", "{self}", HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Origins))]
    public async Task A_change_sent_from_a_page_of_another_origin_is_refused_with_403(string method, string path, string header, string? value, HttpStatusCode status)
    {
        var clock = new MutableClock(Start);
        await using ServicesRun run = await StartAsync(clock);
        using HttpClient client = Browser(run);
        (string cookie, _) = await SignInAsync(client);
        string self = run.Host.BaseUrl.GetLeftPart(UriPartial.Authority);
        // The body fits the path, so a request that passes the origin check is not turned down for
        // its content: a PNG for pictures, the right token for sign-in, and the current document
        // text for the rest.
        HttpContent body = path.EndsWith(".png", StringComparison.Ordinal) ? new ByteArrayContent(PngFile.Make(960, 150))
            : path.EndsWith("sign-in", StringComparison.Ordinal) ? Form(ServicesRun.ConsoleToken)
            : new StringContent(await run.Console.GetStringAsync("/ostrelAd.txt"));
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = body };
        request.Headers.Add("Cookie", cookie);
        // A null value adds no header at all; the name "none" in that row is never sent.
        if (value is not null)
            request.Headers.Add(header, value.Replace("{self}", self, StringComparison.Ordinal).Replace("{authority}", run.Host.BaseUrl.Authority, StringComparison.Ordinal)
                .Replace("{port}", run.Host.BaseUrl.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));

        using HttpResponseMessage response = await client.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
        if (status == HttpStatusCode.Forbidden)
        {
            // The message is checked along with the status, so that a 403 given for some other
            // reason does not pass.
            Assert.Contains("another origin", await response.Content.ReadAsStringAsync());
            Assert.Equal(HttpStatusCode.OK, await ReadAsync(client, cookie)); // nothing was signed out
        }
    }

    // ---- host

    public static TheoryData<string, string, HttpStatusCode> Hosts() => new()
    {
        // a rebound name reaches nothing of the console
        { "evil.example", "GET /console", HttpStatusCode.MisdirectedRequest },
        { "evil.example", "GET /console/console.js", HttpStatusCode.MisdirectedRequest },
        { "evil.example", "POST /console/sign-in", HttpStatusCode.MisdirectedRequest },
        { "evil.example", "GET /stats/summary", HttpStatusCode.MisdirectedRequest },
        { "evil.example", "GET /stats/overview", HttpStatusCode.MisdirectedRequest },
        { "evil.example", "GET /stats/rows?format=csv", HttpStatusCode.MisdirectedRequest },
        { "evil.example", "GET /console/api/documents/ostrelAd.txt", HttpStatusCode.MisdirectedRequest },
        { "127.0.0.1.evil.example", "GET /stats/summary", HttpStatusCode.MisdirectedRequest },
        { "other.example", "GET /stats/summary", HttpStatusCode.MisdirectedRequest },
        // ... but phones reach their endpoints by any name
        { "evil.example", "POST /stat.php", HttpStatusCode.OK },
        { "evil.example", "GET /adManager.txt", HttpStatusCode.OK },
        { "evil.example", "GET /ostrelAd.txt", HttpStatusCode.OK },
        { "evil.example", "GET /img/banner-1.png", HttpStatusCode.OK },
        { "evil.example", "GET /?format=text", HttpStatusCode.OK },
        { "evil.example", "GET /8.8.8.8/json", HttpStatusCode.OK },
        // the console's own names
        { "localhost", "GET /stats/summary", HttpStatusCode.OK },
        { "LOCALHOST", "GET /stats/summary", HttpStatusCode.OK },
        { "127.0.0.1", "GET /stats/summary", HttpStatusCode.OK },
        { "127.0.0.2", "GET /stats/summary", HttpStatusCode.OK },
        { "[::1]", "GET /stats/summary", HttpStatusCode.OK },
        { "console.example", "GET /stats/summary", HttpStatusCode.OK },
        { "Console.Example", "GET /console", HttpStatusCode.OK },
        { "[2001:db8::7]", "GET /stats/summary", HttpStatusCode.OK },
        { "[2001:db8::8]", "GET /stats/summary", HttpStatusCode.MisdirectedRequest },
    };

    /// <summary>
    /// Requests go out through the run's Console client, which carries the token, so a 421 is due
    /// to the host name and not to a missing sign-in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hosts))]
    public async Task The_console_answers_only_for_its_own_host_names_and_the_phones_endpoints_for_any(string host, string request, HttpStatusCode status)
    {
        // The IPv6 address is configured without brackets, while a Host header must put them round
        // it to set the port apart. The rows for 2001:db8::7 and 2001:db8::8 show that the bare
        // form matches the bracketed one and that only the listed address is let in.
        await using ServicesRun run = await StartAsync(new MutableClock(Start), publicHostNames: ["console.example", "2001:db8::7"]);
        string[] parts = request.Split(' ');
        using var message = new HttpRequestMessage(new HttpMethod(parts[0]), parts[1]);
        // Only the header changes; the connection still goes to the test host. The real port is
        // kept, so "evil.example" is sent as evil.example:5000 when the host listens on 5000.
        message.Headers.Host = host + ":" + run.Host.BaseUrl.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Posts need a body their endpoint accepts: an encoded report for the phones' path, and
        // the right token for sign-in, so that the host name is the only ground for refusal.
        if (parts[1] == "/stat.php")
            message.Content = ReportWire.Body(ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues())));
        else if (parts[0] == "POST")
            message.Content = Form(ServicesRun.ConsoleToken);

        using HttpResponseMessage response = await run.Console.SendAsync(message);

        Assert.Equal(status, response.StatusCode);
        if (status == HttpStatusCode.MisdirectedRequest)
            Assert.Contains("publicHostNames", await response.Content.ReadAsStringAsync());
    }

    // ---- guessing

    [Fact]
    public async Task After_five_wrong_tokens_an_address_waits_twice_as_long_after_each_one_up_to_a_minute()
    {
        var clock = new MutableClock(Start);
        await using ServicesRun run = await StartAsync(clock);
        using HttpClient client = Browser(run);
        async Task<HttpResponseMessage> Try(string token) => await client.PostAsync("/console/sign-in", Form(token));

        // The first five wrong tokens are answered at once with 401; the fifth starts the first
        // wait.
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await Try("not-the-token-" + i)).StatusCode);

        // The wait doubles from 1 s to 32 s; the next step would be 64 s and is cut to 60, where
        // it stays.
        int[] waits = [1, 2, 4, 8, 16, 32, 60, 60];
        foreach (int wait in waits)
        {
            using HttpResponseMessage locked = await Try(ServicesRun.ConsoleToken);   // even the right token waits
            Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(wait), locked.Headers.RetryAfter?.Delta);
            Assert.Contains($"try again in {wait} s", await locked.Content.ReadAsStringAsync());
            // With a wait of 4 s, the clock moves 3.999 s and the token is still refused; one more
            // millisecond ends the wait. The tries made in between do not lengthen it.
            clock.Now += TimeSpan.FromSeconds(wait) - TimeSpan.FromMilliseconds(1);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await Try(ServicesRun.ConsoleToken)).StatusCode);
            clock.Now += TimeSpan.FromMilliseconds(1);
            // A wrong token after the wait is judged again, hence 401 and not 429, and it starts
            // the next, longer wait of the list.
            Assert.Equal(HttpStatusCode.Unauthorized, (await Try("still-not-the-token")).StatusCode);
        }

        // The right token, once the wait is over, clears the address.
        clock.Now += TimeSpan.FromSeconds(60);
        Assert.Equal(HttpStatusCode.Redirect, (await Try(ServicesRun.ConsoleToken)).StatusCode);
        // Five plain 401 answers in a row show that the successful sign-in reset the count; had it
        // been kept, the second of these would have been answered 429.
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await Try("not-the-token-" + i)).StatusCode);
    }

    [Fact]
    public async Task Wrong_bearer_tokens_are_slowed_the_same_way()
    {
        var clock = new MutableClock(Start);
        await using ServicesRun run = await StartAsync(clock);
        using HttpClient client = Browser(run);
        // Set on the client, so the wrong token goes with each request below, including the one
        // for a phone's file.
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "not-the-token-at-all");

        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync("/stats/summary")).StatusCode);
        using HttpResponseMessage locked = await client.GetAsync("/stats/overview");
        // The sixth request goes to another path and is held all the same, so wrong tokens are
        // counted over the console's paths together.
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(1), locked.Headers.RetryAfter?.Delta);

        // Another address is not slowed by it: the phones' endpoints never are.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/adManager.txt")).StatusCode);
    }

    [Fact]
    public async Task Guesses_are_logged_once_a_minute_per_address_with_their_count()
    {
        var clock = new MutableClock(Start);
        var log = new LogCapture();
        await using ServicesRun run = await StartAsync(clock, log);
        using HttpClient client = Browser(run);
        // The filter runs over the log again on each call, so every assert sees the lines written
        // up to that moment.
        IEnumerable<LogCapture.Entry> Lines() => log.Entries.Where(e => e.Message.Contains("console sign-in", StringComparison.Ordinal));

        // The clock stands still here, so from the sixth guess on the answers are 429. Those
        // guesses are still counted for the log, though only the first writes a line.
        for (int i = 0; i < 30; i++)
            await client.PostAsync("/console/sign-in", Form("guess-number-" + i));
        LogCapture.Entry first = Assert.Single(Lines());
        Assert.Equal(LogLevel.Warning, first.Level);
        Assert.Equal("Refused a console sign-in from 127.0.0.1", first.Message);

        // One second short of a minute: the guess is counted but writes no new line.
        clock.Now += TimeSpan.FromSeconds(59);
        await client.PostAsync("/console/sign-in", Form("guess-number-30"));
        Assert.Single(Lines());

        clock.Now += TimeSpan.FromSeconds(1);
        await client.PostAsync("/console/sign-in", Form("guess-number-31"));
        // The count of 31 is made up of the 29 silent guesses of the first batch, the one at 59 s
        // and the one at 60 s that writes the line. The first guess is left out, having had its
        // own line.
        Assert.Equal(["Refused a console sign-in from 127.0.0.1", "Refused 31 console sign-ins from 127.0.0.1 since the last line"], Lines().Select(e => e.Message));
        // The guessed tokens themselves must not reach the log, since a mistyped one can be close
        // to the real token.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("guess-number", StringComparison.Ordinal));
    }

    // ---- filters

    [Theory]
    [InlineData("/stats/overview?country=%00", "The filter country holds a NUL character, which no report holds.")]
    [InlineData("/stats/events?version=1.%000", "The filter version holds a NUL character, which no report holds.")]
    [InlineData("/stats/rows?device=a%00b", "The filter device holds a NUL character, which no report holds.")]
    [InlineData("/stats/ads?event=%00", "The filter event holds a NUL character, which no report holds.")]
    [InlineData("/stats/countries?from=yesterday", "from must be a date or a date and time, e.g. 2026-05-04 or 2026-05-04T03:00Z.")]
    [InlineData("/stats/hours?to=2026-13-01", "to must be a date or a date and time, e.g. 2026-05-04 or 2026-05-04T03:00Z.")]
    [InlineData("/stats/rows?before=x", "before must be a row id.")]
    public async Task A_filter_that_cannot_be_run_is_answered_400_with_its_reason(string path, string reason)
    {
        // The server decodes %00 to a NUL character before the filter is checked, so "1.%000"
        // arrives as "1.", a NUL and "0". The date 2026-13-01 has the right shape but no such
        // month, and gets the same answer as plain text.
        await using ServicesRun run = await StartAsync(new MutableClock(Start));

        using HttpResponseMessage response = await run.Console.GetAsync(path);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The whole body is compared, so the reason must name the offending parameter and carry
        // nothing else, not even a line end.
        Assert.Equal(reason, await response.Content.ReadAsStringAsync());
    }
}
