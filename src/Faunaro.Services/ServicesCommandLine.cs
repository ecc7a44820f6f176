using System.Globalization;
using System.Net;
using Faunaro.Services.Location;
using Microsoft.Extensions.Logging;

namespace Faunaro.Services;

/// <summary>
/// Reads the settings of the standalone services from the command line. The cipher key may come from the
/// environment variable FAUNARO_CIPHER_KEY instead, which keeps it out of the process list.
/// </summary>
public static class ServicesCommandLine
{
    public const string CipherKeyVariable = "FAUNARO_CIPHER_KEY";
    public const string DatabaseVariable = "FAUNARO_DATABASE";
    public const string ConsoleTokenVariable = "FAUNARO_CONSOLE_TOKEN";
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public const string Usage =
        """
        Usage: Faunaro.Services [options]
          --urls URL              address to listen on (default http://127.0.0.1:5080; port 0 picks a free one)
          --data-dir DIR          data folder (default: the user's data folder, faunaro/services)
          --cipher-key KEY        the 32 lowercase hex characters shared with the app (or set FAUNARO_CIPHER_KEY)
          --home-country CODE     location answered for loopback and private addresses (default TR)
          --home-region NAME      (default Istanbul)
          --home-city NAME        (default Istanbul)
          --home-timezone NAME    (default Europe/Istanbul)
          --public-base-url URL   base of the picture addresses in served documents (default: the listening address)
          --trusted-proxy ADDRS   reverse proxies (IP addresses, comma-separated) whose X-Forwarded-For and
                                  X-Forwarded-Proto are believed (default: none)
          --max-body-bytes N      largest accepted request body (default 65536)
          --database CONNECTION   empty: SQLite in the data folder (default); or a PostgreSQL connection string
                                  Host=…;Port=…;Username=…;Password=…;Database=… (or set FAUNARO_DATABASE)
          --database-writers N    PostgreSQL: report writers side by side, each on its own connection (default 4)
          --store-wait-seconds N  a report waits at most N s for its commit, then gets 503 (default 5)
          --retention-days N      delete reports older than N days in the background (default 0: keep for ever)
          --console-token TOKEN   opens the console at /console and the /stats/* reads, 16 or more characters
                                  (or set FAUNARO_CONSOLE_TOKEN); without it they answer 403
          --public-host-names A,B
                                  host names the console answers for besides the loopback ones and the listening
                                  address (default none); any other Host gets 421
          --console-session-hours N
                                  a console sign-in ends N hours after it was made (default 12)
          --console-idle-minutes N
                                  or once unused for N minutes (default 60)
          --help                  this text
        """;

    private static readonly HashSet<string> Known =
    [
        "urls", "data-dir", "cipher-key", "home-country", "home-region", "home-city", "home-timezone",
        "public-base-url", "trusted-proxy", "max-body-bytes", "database", "database-writers", "store-wait-seconds", "retention-days", "console-token",
        "public-host-names", "console-session-hours", "console-idle-minutes",
    ];

    /// <summary>
    /// Looks at every argument, so help wins even when other arguments are malformed.
    /// </summary>
    public static bool WantsHelp(IEnumerable<string> args) => args.Any(a => a is "--help" or "-h");

    /// <exception cref="ServicesOptionsException">An option is unknown, lacks its value or is malformed.</exception>
    /// <param name="configureLogging">Passed on as <see cref="ServicesOptions.ConfigureLogging"/>.</param>
    public static ServicesOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment, Action<ILoggingBuilder>? configureLogging = null)
    {
        Dictionary<string, string> values = ReadPairs(args);
        (IPAddress address, int port) = ParseUrl(values.GetValueOrDefault("urls", DefaultUrl));
        GeoLocation home = GeoLocation.DefaultHome;

        return new ServicesOptions
        {
            DataDirectory = values.GetValueOrDefault("data-dir") ?? DefaultDataDirectory(),
            CipherKey = values.GetValueOrDefault("cipher-key") ?? environment(CipherKeyVariable) ?? "",
            BindAddress = address,
            Port = port,
            HomeLocation = new GeoLocation(
                values.GetValueOrDefault("home-country", home.Country),
                values.GetValueOrDefault("home-region", home.Region),
                values.GetValueOrDefault("home-city", home.City),
                values.GetValueOrDefault("home-timezone", home.Timezone)),
            PublicBaseUrl = values.GetValueOrDefault("public-base-url"),
            TrustedProxies = values.TryGetValue("trusted-proxy", out string? proxies) ? ParseAddresses(proxies) : [],
            MaxBodyBytes = values.TryGetValue("max-body-bytes", out string? limit) ? ParseLimit(limit) : ServicesOptions.DefaultMaxBodyBytes,
            Database = values.GetValueOrDefault("database") ?? environment(DatabaseVariable) ?? "",
            DatabaseWriters = values.TryGetValue("database-writers", out string? writers)
                ? ParseWhole("--database-writers", writers) : Stats.PostgresReportStore.DefaultWriters,
            StoreWait = values.TryGetValue("store-wait-seconds", out string? wait)
                ? TimeSpan.FromSeconds(ParseWhole("--store-wait-seconds", wait)) : Stats.ReportStore.DefaultWait,
            RetentionDays = values.TryGetValue("retention-days", out string? days) ? ParseWhole("--retention-days", days) : 0,
            ConsoleToken = values.GetValueOrDefault("console-token") ?? environment(ConsoleTokenVariable) ?? "",
            PublicHostNames = values.TryGetValue("public-host-names", out string? names)
                ? names.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                : [],
            ConsoleSessionLifetime = values.TryGetValue("console-session-hours", out string? hours)
                ? TimeSpan.FromHours(ParseWhole("--console-session-hours", hours))
                : ServicesOptions.DefaultConsoleSessionLifetime,
            ConsoleSessionIdle = values.TryGetValue("console-idle-minutes", out string? minutes)
                ? TimeSpan.FromMinutes(ParseWhole("--console-idle-minutes", minutes))
                : ServicesOptions.DefaultConsoleSessionIdle,
            ConfigureLogging = configureLogging,
        };
    }

    /// <summary>
    /// Accepts both --name=value and --name value. Each option needs a value; there are no bare
    /// switches.
    /// </summary>
    private static Dictionary<string, string> ReadPairs(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new ServicesOptionsException($"Unexpected argument \"{arg}\"; options start with --.");
            string name = arg[2..];
            string? value = null;
            // Only the first equals sign separates, so a value may contain more of them:
            // --database=Host=db;Port=5432 gives the name database and the value
            // Host=db;Port=5432.
            int equals = name.IndexOf('=');
            if (equals >= 0)
            {
                value = name[(equals + 1)..];
                name = name[..equals];
            }
            if (!Known.Contains(name))
                throw new ServicesOptionsException($"Unknown option --{name}.");
            if (value is null)
            {
                if (i + 1 >= args.Count)
                    throw new ServicesOptionsException($"The option --{name} needs a value.");
                // Advancing i here keeps the loop from reading the value as the next option. The
                // value is taken as it stands, even if it starts with dashes.
                value = args[++i];
            }
            // Assigning through the indexer lets a repeated option replace the earlier one, where
            // Add would throw.
            values[name] = value;
        }
        return values;
    }

    /// <summary>Only an explicit address binds beyond loopback: "localhost" is loopback, a name is refused.</summary>
    private static (IPAddress Address, int Port) ParseUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttp
            || uri.AbsolutePath != "/" || uri.Query.Length > 0)
            throw new ServicesOptionsException($"--urls must look like http://127.0.0.1:5080 (http, an address and a port); got \"{text}\".");
        IPAddress address;
        if (uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            address = IPAddress.Loopback;
        else if (!IPAddress.TryParse(uri.Host, out address!))
            throw new ServicesOptionsException($"--urls must name an IP address or localhost; got the host \"{uri.Host}\".");
        return (address, uri.Port);
    }

    private static IPAddress[] ParseAddresses(string text) =>
        [.. text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(part => IPAddress.TryParse(part, out IPAddress? address)
            ? address
            : throw new ServicesOptionsException($"--trusted-proxy must list IP addresses, separated by commas; got \"{part}\"."))];

    /// <summary>
    /// NumberStyles.None admits digits only, so -1, +5, 1,000 and padded text fail, as does a
    /// number too large for long. Zero parses, and Validate then refuses it.
    /// </summary>
    private static long ParseLimit(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value)
            ? value
            : throw new ServicesOptionsException($"--max-body-bytes must be a whole number of bytes; got \"{text}\".");

    /// <summary>
    /// Same digits-only rule within the range of int: 3000000000 overflows and is reported as not a
    /// whole number. The option name is passed in for the message.
    /// </summary>
    private static int ParseWhole(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new ServicesOptionsException($"{option} must be a whole number; got \"{text}\".");

    /// <summary>
    /// Builds the path only; the folder is prepared when the host starts.
    /// </summary>
    private static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "faunaro", "services");
}
