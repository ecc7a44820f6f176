using Faunaro.Services;

namespace Faunaro.Platform;

/// <summary>
/// Starts the maker's services inside the program on 127.0.0.1 when any endpoint setting is empty,
/// and points the empty ones at them. With every endpoint set, nothing is started.
/// </summary>
public static class EmbeddedServices
{
    public static readonly string[] EndpointKeys = ["statsUrl", "adConfigUrl", "houseAdsUrl", "ipEchoUrl", "geoLookupUrl"];

    public static bool Needed(BuildSettings settings)
    {
        foreach (var key in EndpointKeys)
            if (settings.Text(key).Length == 0) return true;
        return false;
    }

    public static async Task<(ServicesHost Host, BuildSettings Settings)> StartAsync(BuildSettings settings, string dataDir, CancellationToken ct = default)
    {
        try
        {
            var host = await ServicesHost.StartAsync(Options(settings, dataDir), ct);
            return (host, Filled(settings, host.BaseUrl));
        }
        catch (IOException e) when (IsListenFailure(e))
        {
            throw PortTaken(settings, e);
        }
    }

    /// <summary>
    /// Takes the services' address now and starts them in the background, beside the window: requests sent before
    /// they are up wait for them. Gives the settings with the empty endpoints pointed at that address.
    /// </summary>
    public static (ServicesStart Start, BuildSettings Settings) Begin(BuildSettings settings, string dataDir)
    {
        ServicesStart start;
        try
        {
            start = ServicesHost.Begin(Options(settings, dataDir));
        }
        catch (Exception e) when (IsListenFailure(e))
        {
            throw PortTaken(settings, e);
        }
        return (start, Filled(settings, start.BaseUrl));
    }

    private static ServicesOptions Options(BuildSettings settings, string dataDir) => new()
    {
        DataDirectory = Path.Combine(dataDir, "services"),
        CipherKey = settings.CipherKey,
        Port = settings.Int("servicesPort"),
    };

    private static BuildSettings Filled(BuildSettings settings, Uri baseUrl)
    {
        var b = baseUrl.ToString().TrimEnd('/');
        var filled = new List<(string, string)>();
        void Fill(string key, string url)
        {
            if (settings.Text(key).Length == 0) filled.Add((key, url));
        }
        Fill("statsUrl", b + "/stat.php");
        Fill("adConfigUrl", b + "/adManager.txt");
        Fill("houseAdsUrl", b + "/ostrelAd.txt");
        Fill("ipEchoUrl", b + "/");
        Fill("geoLookupUrl", b);
        return settings.With([.. filled]);
    }

    private static SettingsError PortTaken(BuildSettings settings, Exception e) =>
        new($"setting 'servicesPort': the built-in services cannot listen on 127.0.0.1:{settings.Int("servicesPort")}: {(e.InnerException ?? e).Message}");

    // Kestrel reports a port it cannot have (taken, or not allowed) as an IOException around the socket's own error.
    private static bool IsListenFailure(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is Microsoft.AspNetCore.Connections.AddressInUseException or System.Net.Sockets.SocketException) return true;
        return false;
    }
}
