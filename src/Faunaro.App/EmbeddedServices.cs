using Faunaro.Engine.Logging;
using Faunaro.Services;

namespace Faunaro.App;

/// <summary>
/// Starts the maker's services inside the program on 127.0.0.1 when any endpoint setting is empty,
/// and points the empty ones at them. With every endpoint set, nothing is started.
/// </summary>
public static class EmbeddedServices
{
    public static bool Needed(BuildSettings settings) =>
        settings.StatsUrl.Length == 0 || settings.AdConfigUrl.Length == 0 || settings.HouseAdsUrl.Length == 0
        || settings.IpEchoUrl.Length == 0 || settings.GeoLookupUrl.Length == 0;

    /// <summary>Starts the services and waits until they answer; their log lines go to <paramref name="log"/> when given.</summary>
    public static async Task<(ServicesHost Host, BuildSettings Settings)> StartAsync(BuildSettings settings, string dataDir, EngineLog? log = null, CancellationToken ct = default)
    {
        try
        {
            var options = Options(settings, dataDir, log, out var tokenIsNew);
            var host = await ServicesHost.StartAsync(options, ct);
            PrintConsoleAddress(host.BaseUrl, options, tokenIsNew);
            return (host, Filled(settings, host.BaseUrl));
        }
        catch (IOException e) when (IsListenFailure(e))
        {
            throw PortTaken(settings, e);
        }
    }

    /// <summary>
    /// Takes the services' address now and starts them in the background, beside the window: requests sent before
    /// they are up wait for them. Gives the settings with the empty endpoints pointed at that address. Their log
    /// lines go to <paramref name="log"/> when given.
    /// </summary>
    public static (ServicesStart Start, BuildSettings Settings) Begin(BuildSettings settings, string dataDir, EngineLog? log = null)
    {
        ServicesStart start;
        var options = Options(settings, dataDir, log, out var tokenIsNew);
        try
        {
            start = ServicesHost.Begin(options);
        }
        catch (Exception e) when (IsListenFailure(e))
        {
            throw PortTaken(settings, e);
        }
        PrintConsoleAddress(start.BaseUrl, options, tokenIsNew);
        return (start, Filled(settings, start.BaseUrl));
    }

    private static ServicesOptions Options(BuildSettings settings, string dataDir, EngineLog? log, out bool tokenIsNew)
    {
        var servicesDir = Path.Combine(dataDir, "services");
        (var token, tokenIsNew) = ConsoleToken(servicesDir);
        return new ServicesOptions
        {
            DataDirectory = servicesDir,
            CipherKey = settings.CipherKey,
            Port = settings.ServicesPort,
            ConsoleToken = token,
            ConfigureLogging = log is null ? null : logging => ServicesLog.Configure(logging, log),
        };
    }

    // Standard output only: the log files never hold the token, and it is shown once, when it is made.
    private static void PrintConsoleAddress(Uri baseUrl, ServicesOptions options, bool tokenIsNew)
    {
        var tokenPath = Path.Combine(options.DataDirectory, ConsoleTokenFile);
        Console.WriteLine(tokenIsNew
            ? $"Faunaro console: {baseUrl}console (sign in with {options.ConsoleToken}; kept in {tokenPath})"
            : $"Faunaro console: {baseUrl}console (the sign-in token is in {tokenPath})");
    }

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
        var fileOptions = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temporary, fileOptions))
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes(token + "\n"));
            file.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
        return (token, true);
    }

    private static BuildSettings Filled(BuildSettings settings, Uri baseUrl)
    {
        var b = baseUrl.ToString().TrimEnd('/');
        static string Or(string given, string url) => given.Length > 0 ? given : url;
        return settings with
        {
            StatsUrl = Or(settings.StatsUrl, b + "/stat.php"),
            AdConfigUrl = Or(settings.AdConfigUrl, b + "/adManager.txt"),
            HouseAdsUrl = Or(settings.HouseAdsUrl, b + "/ostrelAd.txt"),
            IpEchoUrl = Or(settings.IpEchoUrl, b + "/"),
            GeoLookupUrl = Or(settings.GeoLookupUrl, b),
        };
    }

    private static SettingsError PortTaken(BuildSettings settings, Exception e) =>
        new($"setting 'servicesPort': the built-in services cannot listen on 127.0.0.1:{settings.ServicesPort}: {(e.InnerException ?? e).Message}");

    // Kestrel reports a port it cannot have (taken, or not allowed) as an IOException around the socket's own error.
    private static bool IsListenFailure(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is Microsoft.AspNetCore.Connections.AddressInUseException or System.Net.Sockets.SocketException) return true;
        return false;
    }
}
