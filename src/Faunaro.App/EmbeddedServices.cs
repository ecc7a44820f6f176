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
        var host = await ServicesHost.StartAsync(new ServicesOptions
        {
            DataDirectory = Path.Combine(dataDir, "services"),
            CipherKey = settings.CipherKey,
            Port = settings.Int("servicesPort"),
        }, ct);
        var b = host.BaseUrl.ToString().TrimEnd('/');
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
        return (host, settings.With([.. filled]));
    }
}
