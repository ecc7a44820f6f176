using System.Net;
using Faunaro.Services.Location;
using Microsoft.Extensions.Logging;

namespace Faunaro.Services;

/// <summary>Settings of one services host. The cipher key is a secret: nothing here prints or logs it.</summary>
public sealed class ServicesOptions
{
    public const long DefaultMaxBodyBytes = 64 * 1024;
    public const long LargestMaxBodyBytes = 16 * 1024 * 1024;
    public const int CipherKeyLength = 32;
    public const int MinConsoleTokenLength = 16;
    public const int MaxConsoleTokenLength = 256;
    public const int LargestRetentionDays = 36500;
    public static readonly TimeSpan DefaultConsoleSessionLifetime = TimeSpan.FromHours(12);
    public static readonly TimeSpan DefaultConsoleSessionIdle = TimeSpan.FromHours(1);
    public static readonly TimeSpan LongestConsoleSessionLifetime = TimeSpan.FromDays(30);

    /// <summary>Folder of the editable documents, the geolocation table, the pictures and the report database.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The key shared with the app's report sender: 32 lowercase hexadecimal characters.</summary>
    public required string CipherKey { get; init; }

    /// <summary>Address to listen on; loopback unless the caller deliberately chooses another.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>Port to listen on; 0 picks a free one (read it back from <see cref="ServicesHost.BaseUrl"/>).</summary>
    public int Port { get; init; }

    /// <summary>Location answered for loopback and private addresses.</summary>
    public GeoLocation HomeLocation { get; init; } = GeoLocation.DefaultHome;

    /// <summary>Largest request body accepted; larger ones get 413.</summary>
    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>Base URL written into served documents in place of {{BASE_URL}}; by default the address this host listens on.</summary>
    public string? PublicBaseUrl { get; init; }

    /// <summary>
    /// Reverse proxies in front of the services (several instances behind one, say): a request arriving from one of
    /// these addresses is taken to come from the address the proxy added last to X-Forwarded-For, and over the scheme
    /// of X-Forwarded-Proto. Empty (the default): the connection's own address, and those headers are ignored, since
    /// any caller can send them.
    /// </summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>Adds log providers; without it the host logs nowhere.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>
    /// Where the reports go: empty for the SQLite file in the data folder (stats.db), else an Npgsql connection
    /// string (Host=…;Port=…;Username=…;Password=…;Database=…) for PostgreSQL. It may hold a password: never logged.
    /// With PostgreSQL the console's edits (the two documents, the uploaded pictures) are kept there too, for every
    /// instance on the database to serve.
    /// </summary>
    public string Database { get; init; } = "";

    /// <summary>PostgreSQL: how many report writers run side by side, each on a connection of its own.</summary>
    public int DatabaseWriters { get; init; } = Stats.PostgresReportStore.DefaultWriters;

    /// <summary>How long a report waits for its commit before it is answered 503; while the database is down, at once.</summary>
    public TimeSpan StoreWait { get; init; } = Stats.ReportStore.DefaultWait;

    /// <summary>Reports older than this many days are deleted in the background, in bounded batches; 0 keeps them for ever.</summary>
    public int RetentionDays { get; init; }

    /// <summary>How often the retention sweep runs (it also runs at start).</summary>
    public TimeSpan RetentionInterval { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// The secret that opens the console at /console and the /stats/* reads; empty leaves them shut (403).
    /// At least <see cref="MinConsoleTokenLength"/> characters. Never logged.
    /// </summary>
    public string ConsoleToken { get; init; } = "";

    /// <summary>
    /// Host names the console and the /stats/* reads answer for besides the loopback ones (localhost, 127.0.0.1, [::1])
    /// and the address listened on; any other Host gets 421, so a page of another site cannot reach the console by a
    /// name it points at this machine. The phones' endpoints answer every host.
    /// </summary>
    public IReadOnlyList<string> PublicHostNames { get; init; } = [];

    /// <summary>A console sign-in lasts at most this long, however much it is used.</summary>
    public TimeSpan ConsoleSessionLifetime { get; init; } = DefaultConsoleSessionLifetime;

    /// <summary>A console sign-in not used for this long ends.</summary>
    public TimeSpan ConsoleSessionIdle { get; init; } = DefaultConsoleSessionIdle;

    /// <summary>Source of the received time of each report, and of the console's session and sign-in times.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Throws <see cref="ServicesOptionsException"/> naming the first bad setting.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(DataDirectory))
            throw new ServicesOptionsException("The data folder is not set.");
        ValidateCipherKey(CipherKey);
        if (Port is < 0 or > 65535)
            throw new ServicesOptionsException($"The port must lie in 0..65535 (0 picks a free one); got {Port}.");
        if (MaxBodyBytes is <= 0 or > LargestMaxBodyBytes)
            throw new ServicesOptionsException($"The body limit must lie in 1..{LargestMaxBodyBytes} bytes; got {MaxBodyBytes}.");
        if (PublicBaseUrl is not null && !IsHttpBaseUrl(PublicBaseUrl))
            throw new ServicesOptionsException("The public base URL must be an absolute http or https URL without query or fragment.");
        if (HomeLocation is null)
            throw new ServicesOptionsException("The home location is not set.");
        if (RetentionDays is < 0 or > LargestRetentionDays)
            throw new ServicesOptionsException($"retentionDays must lie in 0..{LargestRetentionDays} (0 keeps reports for ever); got {RetentionDays}.");
        if (DatabaseWriters is < 1 or > Stats.PostgresReportStore.MostWriters)
            throw new ServicesOptionsException($"The database writers must lie in 1..{Stats.PostgresReportStore.MostWriters}; got {DatabaseWriters}.");
        if (StoreWait <= TimeSpan.Zero || StoreWait > TimeSpan.FromMinutes(10))
            throw new ServicesOptionsException("The wait for the report database must lie between 0 and 10 minutes.");
        if (RetentionInterval <= TimeSpan.Zero)
            throw new ServicesOptionsException("The retention interval must be positive.");
        if (ConsoleToken.Length > 0 && (ConsoleToken.Length < MinConsoleTokenLength || ConsoleToken.Length > MaxConsoleTokenLength
            || ConsoleToken.Any(c => c is <= ' ' or > '~')))
            throw new ServicesOptionsException(
                $"The console token must be {MinConsoleTokenLength} to {MaxConsoleTokenLength} printable ASCII characters without blanks; the given one is not.");
        ValidateConsole();
    }

    private void ValidateConsole()
    {
        foreach (string name in PublicHostNames)
        {
            if (Uri.CheckHostName(name.Trim('[', ']')) is UriHostNameType.Unknown
                || name.Contains(':', StringComparison.Ordinal) && Uri.CheckHostName(name.Trim('[', ']')) != UriHostNameType.IPv6)
                throw new ServicesOptionsException($"publicHostNames must list host names without scheme or port; \"{name}\" is not one.");
        }
        if (ConsoleSessionLifetime <= TimeSpan.Zero || ConsoleSessionLifetime > LongestConsoleSessionLifetime)
            throw new ServicesOptionsException($"consoleSessionHours must lie in 1..{LongestConsoleSessionLifetime.TotalHours}; got {ConsoleSessionLifetime.TotalHours}.");
        if (ConsoleSessionIdle <= TimeSpan.Zero || ConsoleSessionIdle > ConsoleSessionLifetime)
            throw new ServicesOptionsException($"consoleIdleMinutes must lie in 1..{ConsoleSessionLifetime.TotalMinutes} (at most the session's lifetime); got {ConsoleSessionIdle.TotalMinutes}.");
    }

    /// <summary>Checks the key's form; the message tells what is wrong without echoing the key.</summary>
    public static void ValidateCipherKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
            throw new ServicesOptionsException("The cipher key is not set; it must be 32 lowercase hexadecimal characters.");
        if (key.Length != CipherKeyLength)
            throw new ServicesOptionsException(
                $"The cipher key must be exactly {CipherKeyLength} lowercase hexadecimal characters; the given key has {key.Length}.");
        foreach (char c in key)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
                throw new ServicesOptionsException(
                    "The cipher key must be 32 lowercase hexadecimal characters (0-9, a-f); the given key has another character.");
        }
    }

    private static bool IsHttpBaseUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Query.Length == 0 && uri.Fragment.Length == 0;
}
