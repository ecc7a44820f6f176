using Faunaro.Services;

namespace Faunaro.Platform;

/// <summary>
/// Starts the maker's services inside the program on 127.0.0.1 when any endpoint setting is empty,
/// and points the empty ones at them. With every endpoint set, nothing is started.
/// </summary>
public static class EmbeddedServices
{
    public static readonly string[] EndpointKeys = ["statsUrl", "adConfigUrl", "houseAdsUrl", "ipEchoUrl", "geoLookupUrl"];

    public const string ConsoleTokenFile = "console-token";

    /// <summary>The console token of the built-in services: read from the data folder, or made and kept there (owner-only) on the first start.</summary>
    public static (string Token, bool IsNew) ConsoleToken(string servicesDir)
    {
        Directory.CreateDirectory(servicesDir);
        var path = Path.Combine(servicesDir, ConsoleTokenFile);
        if (File.Exists(path))
        {
            var kept = File.ReadAllText(path).Trim();
            if (kept.Length >= ServicesOptions.MinConsoleTokenLength && kept.Length <= ServicesOptions.MaxConsoleTokenLength) return (kept, false);
        }
        var token = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temporary, options))
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes(token + "\n"));
            file.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
        return (token, true);
    }

    public static bool Needed(BuildSettings settings)
    {
        foreach (var key in EndpointKeys)
            if (settings.Text(key).Length == 0) return true;
        return false;
    }

    public static async Task<(ServicesHost Host, BuildSettings Settings)> StartAsync(BuildSettings settings, string dataDir, CancellationToken ct = default)
    {
        var servicesDir = Path.Combine(dataDir, "services");
        var (token, tokenIsNew) = ConsoleToken(servicesDir);
        var host = await ServicesHost.StartAsync(new ServicesOptions
        {
            DataDirectory = servicesDir,
            CipherKey = settings.CipherKey,
            Port = settings.Int("servicesPort"),
            ConsoleToken = token,
        }, ct);
        // Standard output only: the log files never hold the token.
        var tokenPath = Path.Combine(servicesDir, ConsoleTokenFile);
        Console.WriteLine(tokenIsNew
            ? $"Faunaro console: {host.BaseUrl}console (sign in with {token}; kept in {tokenPath})"
            : $"Faunaro console: {host.BaseUrl}console (the sign-in token is in {tokenPath})");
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
