/*
 * Runs two services instances on one PostgreSQL database and checks over HTTP that what one of
 * them stores, the other answers with. The first test puts a FleetProxy in front of them, names
 * through Next which instance takes a request, and reads the X-Fleet-Instance header of the
 * answer, so that a check cannot pass by reaching the wrong instance. The second test starts the
 * instances one after the other on a new database and talks to each directly. Both tests create
 * their own database and, in a finally block, dispose the instances before dropping it.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Faunaro.Services.MakerConsole;
using Faunaro.Services.Tests.Stats;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Faunaro.Services.Tests;

/// <summary>
/// Two services instances on one PostgreSQL database, each with a data folder of its own (as on two machines),
/// behind one reverse proxy: what is done through one instance is seen through the other.
/// </summary>
public class FleetTests
{
    /// <summary>
    /// One budget for the HTTP calls of the proxy test together, not for each call. It starts to
    /// run before the database and the hosts are set up, so a slow start leaves less of it for the
    /// requests.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    /// <summary>
    /// The console reads and saves the catalogue here, while the app gets the same document from
    /// the root under its bare name.
    /// </summary>
    private const string DocumentPath = $"/console/api/documents/{DocumentCheck.CatalogName}";
    // The address the phones reach the fleet by: the proxy's, not either instance's.
    private const string PublicBaseUrl = "https://faunaro.example";

    /// <summary>
    /// A raw string without interpolation, so the double braces of {{BASE_URL}} reach the service
    /// as they stand and are filled in when the document is served. INSTANCE is replaced by each
    /// test with a text of its own, which makes every saved version recognisable.
    /// </summary>
    private const string Catalog = """
        { "com.faunaro.app": { "bannerImg": ["{{BASE_URL}}/img/banner-1.png"], "bannerUrl": ["https://faunaro.example/INSTANCE"], "bannerRefreshSecond": [12], "bannerRandom": 0,
          "gecisImg": ["{{BASE_URL}}/img/interstitial-1.png"], "gecisUrl": ["https://faunaro.example/b"], "gecisRefreshSayisi": ["3"], "gecisRandom": 1 } }
        """;

    /// <summary>
    /// Goes through the whole exchange twice with the roles swapped, so each instance is once the
    /// one written to and once the one read from.
    /// </summary>
    [Theory]
    [PostgresStore]
    public async Task A_report_a_sign_in_a_document_edit_and_a_picture_through_either_instance_are_seen_through_the_other_and_phones_get_their_own_address(string store)
    {
        // The instances below are started on Store.Postgres whatever the data row says; this fails
        // the test if the two ever disagree.
        Assert.Equal(Store.Postgres, store);
        using var time = new CancellationTokenSource(Timeout);
        string database = await TestPostgres.CreateDatabaseAsync();
        // Declared outside the try so that the finally block can dispose whichever instance did
        // start when the other one failed to.
        ServicesRun? first = null, second = null;
        try
        {
            first = await ServicesRun.StartAsync(Store.Postgres, configure: Public, database: database);
            second = await ServicesRun.StartAsync(Store.Postgres, configure: Public, database: database);
            // With one shared folder, documents and pictures could pass between the instances as
            // files, and the checks below would prove nothing about the database.
            Assert.NotEqual(first.DataDirectory, second.DataDirectory);
            // The order of this array gives the instance numbers: 0 is first, 1 is second. The
            // proxy is disposed on leaving the try block, before the instances it forwards to.
            await using var proxy = await FleetProxy.StartAsync([first.Host.BaseUrl, second.Host.BaseUrl]);

            for (int writer = 0; writer < 2; writer++)
            {
                // Writer 0 gives reader 1, and writer 1 gives reader 0.
                int reader = 1 - writer;
                // A browser of its own each time: the sign-in cookie comes from the writer alone.
                using var browser = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
                {
                    BaseAddress = proxy.BaseUrl,
                };

                // A console sign-in through one instance opens the console's reads through the other.
                proxy.Next = writer;
                using (HttpResponseMessage signIn = await browser.PostAsync("/console/sign-in",
                    new FormUrlEncodedContent([new("token", ServicesRun.ConsoleToken)]), time.Token))
                {
                    // The redirect is seen here only because the client does not follow it.
                    // Following it would send a second request through the proxy, and the instance
                    // number would be that of the later answer.
                    Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
                    Assert.Equal(writer, FleetProxy.InstanceOf(signIn));
                }
                proxy.Next = reader;
                using (HttpResponseMessage page = await browser.GetAsync("/console", time.Token))
                {
                    Assert.Equal(reader, FleetProxy.InstanceOf(page));
                    Assert.Equal(HttpStatusCode.OK, page.StatusCode);
                    // The sign-in form has a field named token, so its absence is what tells the
                    // signed-in page from the form.
                    Assert.DoesNotContain("name=\"token\"", await page.Content.ReadAsStringAsync(time.Token), StringComparison.Ordinal);
                }

                // A report stored through one instance is among the rows read through the other.
                string device = $"fleet-phone-{writer}-{Guid.NewGuid():N}";
                proxy.Next = writer;
                using (HttpResponseMessage stored = await browser.PostAsync("/stat.php",
                    ReportWire.Body(ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(device: device)))), time.Token))
                {
                    Assert.Equal(writer, FleetProxy.InstanceOf(stored));
                    Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
                }
                proxy.Next = reader;
                using (HttpResponseMessage rows = await browser.GetAsync($"/stats/rows?device={device}", time.Token))
                {
                    Assert.Equal(reader, FleetProxy.InstanceOf(rows));
                    Assert.Equal(HttpStatusCode.OK, rows.StatusCode);
                    using JsonDocument page = JsonDocument.Parse(await rows.Content.ReadAsStringAsync(time.Token));
                    // The device name holds a fresh Guid and the query filters on it, so a lost
                    // report and a report stored twice both fail here.
                    JsonElement row = Assert.Single(page.RootElement.GetProperty("rows").EnumerateArray());
                    Assert.Equal(device, row.GetProperty("cihaz_kimligi").GetString());
                }

                // A document saved through one instance is what the app gets from the other, with the fleet's public address
                // in it, and the console there shows the one it replaced.
                using JsonDocument current = JsonDocument.Parse(await ReadAsync(browser, proxy, reader, DocumentPath, time.Token));
                // The first round saves a text with saved-through-0 and the second one with
                // saved-through-1, so a version left over from the first round cannot satisfy the
                // second.
                string edited = Catalog.Replace("INSTANCE", $"saved-through-{writer}", StringComparison.Ordinal);
                proxy.Next = writer;
                using (HttpResponseMessage saved = await browser.PutAsync(DocumentPath, new StringContent(edited, Encoding.UTF8, "text/plain"), time.Token))
                {
                    Assert.Equal(writer, FleetProxy.InstanceOf(saved));
                    Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
                }
                string served = await ReadAsync(browser, proxy, reader, "/" + DocumentCheck.CatalogName, time.Token);
                Assert.Contains($"https://faunaro.example/saved-through-{writer}", served, StringComparison.Ordinal);
                // The placeholder has become the configured public address. The request came in by
                // the proxy's loopback address, so a link built from the request would not match.
                Assert.Contains($"\"{PublicBaseUrl}/img/banner-1.png\"", served, StringComparison.Ordinal);
                using JsonDocument after = JsonDocument.Parse(await ReadAsync(browser, proxy, reader, DocumentPath, time.Token));
                // The console gives back the text as it was saved, with the placeholder still in
                // it, unlike the copy served to the app.
                Assert.Equal(edited, after.RootElement.GetProperty("text").GetString());
                // The text read before the save must now be the previous one. In the second round
                // that is the text saved through the other instance in the first.
                Assert.Equal(current.RootElement.GetProperty("text").GetString(), after.RootElement.GetProperty("previous").GetString());

                // A house-ad picture uploaded through one instance is the one the other serves.
                byte[] picture = PngFile.Make(64, 32 + writer);
                // The picture is 64 by 32 in the first round and 64 by 33 in the second, so an old
                // copy kept by the reader would differ from the bytes expected.
                proxy.Next = writer;
                using (HttpResponseMessage uploaded = await browser.PutAsync("/console/api/pictures/banner-2.png", new ByteArrayContent(picture), time.Token))
                {
                    Assert.Equal(writer, FleetProxy.InstanceOf(uploaded));
                    Assert.Equal(HttpStatusCode.OK, uploaded.StatusCode);
                }
                proxy.Next = reader;
                using (HttpResponseMessage shown = await browser.GetAsync("/img/banner-2.png", time.Token))
                {
                    Assert.Equal(reader, FleetProxy.InstanceOf(shown));
                    Assert.Equal(picture, await shown.Content.ReadAsByteArrayAsync(time.Token));
                }
            }

            // Behind the proxy each instance answers a phone its own address, as the proxy saw it; a caller that is not
            // the proxy cannot choose the address it is answered.
            const string Phone = "203.0.113.7";
            using var phone = new HttpClient();
            for (int instance = 0; instance < 2; instance++)
            {
                proxy.Next = instance;
                using var echo = new HttpRequestMessage(HttpMethod.Get, new Uri(proxy.BaseUrl, "/?format=text"));
                // The proxy turns this header into X-Forwarded-For, which lets a test on loopback
                // pass for a phone with a public address.
                echo.Headers.Add(FleetProxy.CallerHeader, Phone);
                using HttpResponseMessage answer = await phone.SendAsync(echo, time.Token);
                Assert.Equal(instance, FleetProxy.InstanceOf(answer));
                Assert.Equal(Phone, await answer.Content.ReadAsStringAsync(time.Token));
            }
            using (var direct = new HttpRequestMessage(HttpMethod.Get, new Uri(first.Host.BaseUrl, "/?format=text")))
            {
                direct.Headers.Add("X-Forwarded-For", Phone);
                using HttpResponseMessage answer = await first.Client.SendAsync(direct, time.Token);
                Assert.Equal("127.0.0.1", await answer.Content.ReadAsStringAsync(time.Token));
            }

            // Both instances wrote into the one table, and nothing twice.
            Assert.Equal(2, first.CountRows());
        }
        finally
        {
            // The instances go before the database, because PostgreSQL refuses a plain drop while
            // sessions are still connected to it.
            if (second is not null)
                await second.DisposeAsync();
            if (first is not null)
                await first.DisposeAsync();
            await TestPostgres.DropDatabaseAsync(database);
        }
    }

    /// <summary>
    /// The instance that meets the empty database fills it from its own folder; one that finds
    /// documents there must leave them alone, even when its own folder holds different ones.
    /// </summary>
    [Theory]
    [PostgresStore]
    public async Task The_first_instance_on_a_new_database_brings_its_folders_documents_and_a_later_one_changes_nothing(string store)
    {
        Assert.Equal(Store.Postgres, store);
        string database = await TestPostgres.CreateDatabaseAsync();
        string edited = Catalog.Replace("INSTANCE", "edited-before-the-move", StringComparison.Ordinal);
        ServicesRun? first = null, second = null;
        try
        {
            // A machine whose catalogue was edited while it kept its reports in SQLite moves to PostgreSQL.
            first = await ServicesRun.StartAsync(Store.Postgres, prepare: folder => File.WriteAllText(Path.Combine(folder, DocumentCheck.CatalogName), edited), database: database);
            // Started only after the first has finished starting, since the test depends on which
            // of the two met the empty database. It has no prepare step, so its folder keeps the
            // shipped catalogue.
            second = await ServicesRun.StartAsync(Store.Postgres, database: database);
            foreach (ServicesRun run in (ServicesRun[])[first, second])
            {
                using JsonDocument document = JsonDocument.Parse(await run.Console.GetStringAsync(DocumentPath));
                Assert.Equal(edited, document.RootElement.GetProperty("text").GetString());
                // Bringing in the folder's document counts as its first version, so there is
                // nothing it replaced. A second instance that saved its own copy over it would
                // leave a previous text here.
                Assert.Equal(JsonValueKind.Null, document.RootElement.GetProperty("previous").ValueKind);
                Assert.Contains("https://faunaro.example/edited-before-the-move", await run.Client.GetStringAsync("/" + DocumentCheck.CatalogName), StringComparison.Ordinal);
            }
            // The second instance's folder holds the shipped catalogue, which it did not put over the edit.
            Assert.Equal(Faunaro.Services.Documents.DefaultDocuments.HouseAdCatalog(), await File.ReadAllTextAsync(Path.Combine(second.DataDirectory, DocumentCheck.CatalogName)));
        }
        finally
        {
            if (second is not null)
                await second.DisposeAsync();
            if (first is not null)
                await first.DisposeAsync();
            await TestPostgres.DropDatabaseAsync(database);
        }
    }

    /// <summary>
    /// Copies the options a run was given into a new object and adds the public address and the
    /// proxy's address. A setting missing from this list falls back to its default, so one that
    /// these tests come to rely on must be copied here too.
    /// </summary>
    private static ServicesOptions Public(ServicesOptions o) => new()
    {
        DataDirectory = o.DataDirectory, CipherKey = o.CipherKey, HomeLocation = o.HomeLocation, Clock = o.Clock,
        Database = o.Database, ConsoleToken = o.ConsoleToken, ConfigureLogging = o.ConfigureLogging, PublicBaseUrl = PublicBaseUrl,
        TrustedProxies = [FleetProxy.Address],
    };

    /// <summary>
    /// Reads a path through the chosen instance and fails unless that instance answered with 200.
    /// It changes Next, so a caller sets Next again before a request of its own.
    /// </summary>
    private static async Task<string> ReadAsync(HttpClient client, FleetProxy proxy, int instance, string path, CancellationToken ct)
    {
        proxy.Next = instance;
        using HttpResponseMessage response = await client.GetAsync(path, ct);
        Assert.Equal(instance, FleetProxy.InstanceOf(response));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync(ct);
    }

    /// <summary>
    /// A reverse proxy of the simplest kind: each request goes whole to the next instance in turn, with the caller's
    /// Host header; the answer says which instance gave it (X-Fleet-Instance). The test may set which instance is next.
    /// </summary>
    private sealed class FleetProxy : IAsyncDisposable
    {
        private const string InstanceHeader = "X-Fleet-Instance";
        /// <summary>
        /// Headers that belong to one connection and are left out in both directions, because
        /// HttpClient and Kestrel frame their own messages. Host is among them because ForwardAsync
        /// sets it separately. Header names ignore case, hence the comparer.
        /// </summary>
        private static readonly HashSet<string> HopByHop = new(StringComparer.OrdinalIgnoreCase)
        {
            "Connection", "Keep-Alive", "Transfer-Encoding", "Upgrade", "Proxy-Connection", "TE", "Trailer", "Host",
        };

        private readonly WebApplication _app;
        /// <summary>The address the proxy connects to the instances from: not the test's own, so that the instances can tell the two apart.</summary>
        public static readonly IPAddress Address = IPAddress.Parse("127.0.0.2");

        /// <summary>A request header naming the caller's address for the proxy to pass on, as if the test were a phone on the internet.</summary>
        public const string CallerHeader = "X-Test-Caller";

        /// <summary>
        /// Redirects and cookies are passed on untouched to the browser behind the proxy. With a
        /// cookie container here, the sign-in of one browser would be sent along with the requests
        /// of the next.
        /// </summary>
        private readonly HttpClient _upstream = new(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            ConnectCallback = async (context, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(Address, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // From here on the stream owns the socket and closes it with the connection.
                    // Until this point nothing else would, which is why the catch block disposes
                    // it.
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        });
        private readonly Uri[] _instances;
        /// <summary>
        /// Written by the test and by the request handlers, which run on different threads, so it
        /// is touched only through Volatile and Interlocked.
        /// </summary>
        private int _next;

        private FleetProxy(WebApplication app, Uri[] instances)
        {
            _app = app;
            _instances = instances;
        }

        /// <summary>
        /// StartAsync sets this once the host is listening, since the port is known only then. The
        /// closing slash lets relative paths resolve against it.
        /// </summary>
        public Uri BaseUrl { get; private set; } = new("http://127.0.0.1/");

        /// <summary>
        /// The number of the instance that takes the next request. Each forwarded request moves it
        /// on by one, so a test sets it before every request whose target matters.
        /// </summary>
        public int Next
        {
            get => Volatile.Read(ref _next);
            set => Volatile.Write(ref _next, value);
        }

        /// <summary>
        /// Throws when the header is missing or given twice, so an answer that did not come through
        /// the proxy fails the test.
        /// </summary>
        public static int InstanceOf(HttpResponseMessage response) => int.Parse(response.Headers.GetValues(InstanceHeader).Single(), System.Globalization.CultureInfo.InvariantCulture);

        public static async Task<FleetProxy> StartAsync(Uri[] instances)
        {
            WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            WebApplication app = builder.Build();
            var proxy = new FleetProxy(app, instances);
            // Run ends the pipeline, so every path and method goes to ForwardAsync. The proxy
            // object has to exist before the host starts, because the handler is one of its
            // methods.
            app.Run(proxy.ForwardAsync);
            await app.StartAsync();
            proxy.BaseUrl = new Uri(app.Urls.First().TrimEnd('/') + "/");
            return proxy;
        }

        /// <summary>
        /// Sends one request on to an instance and copies the answer back, marked with the number
        /// of that instance.
        /// </summary>
        private async Task ForwardAsync(HttpContext context)
        {
            // Increment returns the new value, so one is taken off to get the turn just claimed.
            // With Next set to 1 it returns 2, the turn is 1, instance 1 answers, and Next is left
            // at 2, which means instance 0 for the following request.
            int instance = (Interlocked.Increment(ref _next) - 1) % _instances.Length;
            HttpRequest request = context.Request;
            using var forwarded = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(_instances[instance], request.Path + request.QueryString));
            // Content is attached only when there is a body. A chunked request has no
            // ContentLength, and null > 0 is false, so it is recognised by its Transfer-Encoding
            // header instead.
            if (request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0)
                forwarded.Content = new StreamContent(request.Body);
            foreach ((string name, Microsoft.Extensions.Primitives.StringValues values) in request.Headers)
            {
                if (HopByHop.Contains(name))
                    continue;
                // HttpClient keeps content headers such as Content-Type apart and refuses them on
                // the request, so those go to the content; without a body they are dropped. The
                // cast picks the overload for several values, as StringValues also converts to a
                // single string.
                if (!forwarded.Headers.TryAddWithoutValidation(name, (IEnumerable<string>)values))
                    forwarded.Content?.Headers.TryAddWithoutValidation(name, (IEnumerable<string>)values);
            }
            // As a proxy that keeps the name the caller asked for, and says who asked.
            forwarded.Headers.Host = request.Host.Value;
            // The header is an instruction to the proxy alone, so the copy made by the loop above
            // is taken out again.
            forwarded.Headers.Remove(CallerHeader);
            // With the caller header set, the address it names is passed on; otherwise it is the
            // address of the connection that reached the proxy.
            forwarded.Headers.TryAddWithoutValidation("X-Forwarded-For",
                request.Headers.TryGetValue(CallerHeader, out var caller) ? caller.ToString() : context.Connection.RemoteIpAddress?.ToString());
            forwarded.Headers.TryAddWithoutValidation("X-Forwarded-Proto", request.Scheme);

            using HttpResponseMessage answer = await _upstream.SendAsync(forwarded, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
            // The status and the headers must be set before the body is copied, because they can
            // no longer change once the response has started.
            context.Response.StatusCode = (int)answer.StatusCode;
            // HttpClient splits the headers of an answer in two, so both sets are joined again
            // here; Content-Type, for one, is in the second.
            foreach (KeyValuePair<string, IEnumerable<string>> header in answer.Headers.Concat(answer.Content.Headers))
            {
                if (!HopByHop.Contains(header.Key))
                    context.Response.Headers[header.Key] = header.Value.ToArray();
            }
            context.Response.Headers[InstanceHeader] = instance.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await answer.Content.CopyToAsync(context.Response.Body, context.RequestAborted);
        }

        public async ValueTask DisposeAsync()
        {
            // The host stops before the upstream client is disposed, since requests still being
            // handled use that client.
            await _app.StopAsync();
            await _app.DisposeAsync();
            _upstream.Dispose();
        }
    }
}
