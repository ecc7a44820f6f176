// The maker's web services, embeddable in the desktop program or run alone (Program.cs).
// Owns: the usage-report endpoint and its table (SQLite, or PostgreSQL), the ad configuration and house-ad catalogue documents,
// the house-ad pictures, the IP echo and the geolocation look-up, all kept in one data folder (with PostgreSQL, the
// reports, the two documents and the uploaded pictures live in the database, so that several instances serve the same).
// Also: the maker's console at /console and the /stats/* reads, open only with the console token and only for the
// console's own host names (MakerConsole/).
// Does not: authenticate the app's callers, speak HTTPS, or serve any file but the fixed names of the data folder.
// Trap: the cipher key, the console token and the database connection string are secrets; they are checked here
// but never logged, and no error message repeats them.

using System.Net;
using System.Net.Sockets;
using Faunaro.Services.Documents;
using Faunaro.Services.MakerConsole;
using Faunaro.Services.Location;
using Faunaro.Services.Pictures;
using Faunaro.Services.Stats;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Faunaro.Services;

/// <summary>A running set of the services on one address. Start with <see cref="StartAsync"/>; stop or dispose once.</summary>
public sealed class ServicesHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IReportStore _store;
    private readonly ConsoleAccess _access;
    private RetentionSweeper? _sweeper;
    private int _stopped;

    private readonly ContentStore _content;

    private ServicesHost(WebApplication app, IReportStore store, ConsoleAccess access, ContentStore content, DataFolder folder)
    {
        this._app = app;
        this._store = store;
        this._access = access;
        this._content = content;
        Folder = folder;
    }

    /// <summary>The address the services answer on, e.g. http://127.0.0.1:40123/ (the chosen port when 0 was asked).</summary>
    public Uri BaseUrl { get; private set; } = new("http://127.0.0.1/");

    public DataFolder Folder { get; }

    /// <summary>The report database of this host.</summary>
    public IReportStore Store => _store;

    /// <summary>
    /// Prepares the data folder (writes the shipped documents and table that are missing; the shipped pictures are
    /// served from the assembly), opens the report database and starts listening.
    /// </summary>
    /// <exception cref="ServicesOptionsException">A setting is missing or malformed.</exception>
    /// <exception cref="InvalidDataException">A file of the data folder is malformed.</exception>
    /// <exception cref="IOException">The address is taken, or the data folder cannot be written.</exception>
    public static Task<ServicesHost> StartAsync(ServicesOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        return StartCoreAsync(options, listener: null, ct);
    }

    /// <summary>
    /// Takes the address at once and starts the rest in the background: the returned address accepts connections
    /// from now on, and requests sent before the services are up wait in the listen queue until they answer.
    /// </summary>
    /// <exception cref="ServicesOptionsException">A setting is missing or malformed.</exception>
    /// <exception cref="IOException">The address is taken.</exception>
    public static ServicesStart Begin(ServicesOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            // Handing a listening socket to the server works on Unix only; elsewhere the address is known once it runs.
            ServicesHost host = StartAsync(options).GetAwaiter().GetResult();
            return new ServicesStart(host.BaseUrl, Task.FromResult(host));
        }
        Socket listener = Listen(options.BindAddress, options.Port);
        var address = (IPEndPoint)listener.LocalEndPoint!;
        Task<ServicesHost> started = Task.Run(async () =>
        {
            try
            {
                return await StartCoreAsync(options, listener, CancellationToken.None);
            }
            catch
            {
                // Not yet the server's: closing it refuses the connections waiting on it rather than leave them hanging.
                if (!HandedOver.Contains(listener))
                    listener.Dispose();
                throw;
            }
        });
        return new ServicesStart(UrlOf(address), started);
    }

    // Listening sockets whose descriptor the server took over. NOTE: disposing (or finalising) the wrapper would
    // disconnect the very socket the server listens on and later close a descriptor number that may by then be
    // another file's; so the wrappers are kept here, never disposed, for the life of the process.
    private static readonly System.Collections.Concurrent.ConcurrentBag<Socket> HandedOver = [];

    private static Socket Listen(IPAddress bindAddress, int port)
    {
        var socket = new Socket(bindAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(bindAddress, port));
            socket.Listen(512);
            return socket;
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new IOException($"The services cannot listen on {bindAddress}:{port}: {e.Message}", e);
        }
    }

    private static Uri UrlOf(IPEndPoint address) => new($"http://{(address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address.Address}]" : address.Address)}:{address.Port}/");

    private static async Task<ServicesHost> StartCoreAsync(ServicesOptions options, Socket? listener, CancellationToken ct)
    {
        DataFolder folder = DataFolder.Create(options.DataDirectory);

        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServicesHost).Assembly.GetName().Name,
            ContentRootPath = folder.Root,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            // NOTE: a socket handed over by its descriptor is the server's from then on; it closes it when it stops.
            if (listener is null)
                kestrel.Listen(options.BindAddress, options.Port);
            else
                kestrel.ListenHandle((ulong)listener.SafeHandle.DangerousGetHandle());
        });
        builder.Services.AddRoutingCore();
        options.ConfigureLogging?.Invoke(builder.Logging);

        WebApplication app = builder.Build();
        ILogger log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Faunaro.Services");
        IReportStore? store = null;
        ConsoleAccess? access = null;
        ContentStore? content = null;
        try
        {
            GeoTableFile geoTable = GeoTableFile.Open(folder.GeoTablePath, log);
            store = await ReportStore.OpenAsync(options, folder, log, ct);
            access = await ConsoleAccess.OpenAsync(options, folder, log, ct);
            content = await ContentStore.OpenAsync(options, folder, log, ct);

            var host = new ServicesHost(app, store, access, content, folder);
            if (options.TrustedProxies.Count > 0)
            {
                // The framework's own reading of the proxy's headers, believed only from the listed addresses.
                var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
                forwarded.KnownProxies.Clear();
                forwarded.KnownIPNetworks.Clear();
                foreach (IPAddress proxy in options.TrustedProxies)
                    forwarded.KnownProxies.Add(proxy);
                app.UseForwardedHeaders(forwarded);
            }
            app.Use((context, next) =>
            {
                context.Response.Headers.XContentTypeOptions = "nosniff";
                return next(context);
            });
            ConsoleGate.Use(app, access, options);
            StatsEndpoints.UseReadGuards(app, log);
            PictureEndpoints.Use(app, folder, content);
            var live = new LiveFeed(options.Clock);
            StatsEndpoints.Map(app, new ReportDecoder(options.CipherKey), store, options.MaxBodyBytes, log, live.Publish);
            ConsoleEndpoints.Map(app, access, store, content, log);
            LiveEndpoints.Map(app, live);
            DocumentEndpoints.Map(app, content, request => host.DocumentBaseUrl(request, options));
            LocationEndpoints.Map(app, geoTable, options.HomeLocation);

            if (listener is not null)
                HandedOver.Add(listener);   // from here on the server closes it
            await app.StartAsync(ct);
            host.BaseUrl = listener is null ? new Uri(app.Urls.First().TrimEnd('/') + "/") : UrlOf((IPEndPoint)listener.LocalEndPoint!);
            if (options.RetentionDays > 0)
                host._sweeper = new RetentionSweeper(store, options.RetentionDays, options.RetentionInterval, options.Clock, log);
            log.LogInformation("Faunaro services listening on {BaseUrl} with data folder {Folder}, reports in {Kind}", host.BaseUrl, folder.Root, store.Kind);
            if (!access.Enabled)
                log.LogInformation("The console at /console is off: no console token is set");
            if (!IPAddress.IsLoopback(options.BindAddress))
                log.LogWarning("The services listen on {Address}, reachable from other machines", options.BindAddress);
            return host;
        }
        catch
        {
            if (access is not null)
                await access.DisposeAsync();
            if (content is not null)
                await content.DisposeAsync();
            if (store is not null)
                await store.DisposeAsync();
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Stops listening, gives the requests in progress <paramref name="grace"/> to finish and then cuts their
    /// connections (a sender that never finishes its body cannot hold the stop), then closes the report database.
    /// </summary>
    public async Task StopAsync(TimeSpan grace)
    {
        using var bound = new CancellationTokenSource(grace);
        await StopAsync(bound.Token);
    }

    /// <summary>Stops listening once the requests in progress have finished (or <paramref name="ct"/> cuts them), then closes the report database.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        try
        {
            await _app.StopAsync(ct);
        }
        finally
        {
            // Whatever the listener did, the database is closed: answered reports are committed already.
            if (_sweeper is not null)
                await _sweeper.DisposeAsync();
            await _access.DisposeAsync();
            await _store.DisposeAsync();
            await _content.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }

    // Listening on every interface leaves no one address to write into documents: use the one the caller reached.
    private string DocumentBaseUrl(HttpRequest request, ServicesOptions options)
    {
        if (options.PublicBaseUrl is not null)
            return options.PublicBaseUrl.TrimEnd('/');
        if (options.BindAddress.Equals(IPAddress.Any) || options.BindAddress.Equals(IPAddress.IPv6Any))
            return $"{request.Scheme}://{request.Host}";
        return BaseUrl.GetLeftPart(UriPartial.Authority);
    }
}
