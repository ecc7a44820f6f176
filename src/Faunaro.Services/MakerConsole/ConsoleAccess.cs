using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Faunaro.Services.MakerConsole;

/// <summary>
/// Who may open the console and the /stats/* reads: a caller sending "Authorization: Bearer &lt;token&gt;", or a
/// browser holding a session cookie from the sign-in form. The cookie carries a random session id kept in
/// <see cref="ConsoleSessions"/>, never anything derived from the token. Token comparisons are of fixed-length
/// hashes in constant time; wrong tokens are slowed by <see cref="SignInGuard"/>.
/// </summary>
internal sealed class ConsoleAccess : IAsyncDisposable
{
    public const string CookieName = "faunaro_console";
    /// <summary>Over https the cookie is Secure and named so that a browser takes it only from this host, for path /.</summary>
    public const string SecureCookieName = "__Host-" + CookieName;

    /// <summary>The one line answered (403) while no token is set.</summary>
    public const string OffMessage =
        "The console is off: set a console token (--console-token TOKEN, the variable FAUNARO_CONSOLE_TOKEN, or consoleToken), 16 or more characters.";

    /// <summary>What a request showed of itself.</summary>
    public enum Caller
    {
        /// <summary>No token and no open session.</summary>
        Unknown,
        /// <summary>A bearer token that is not the console token.</summary>
        WrongToken,
        SignedIn,
    }

    private static readonly object CallerKey = new();

    private readonly byte[]? _tokenHash;
    private readonly ConsoleSessions? _sessions;
    private readonly TimeSpan _lifetime;

    private ConsoleAccess(string token, ConsoleSessions? sessions, TimeSpan lifetime, SignInGuard guard)
    {
        if (token.Length > 0)
            _tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        _sessions = sessions;
        _lifetime = lifetime;
        Guard = guard;
    }

    /// <summary>Opens the session table when a token is set; call once the report store is open.</summary>
    public static async Task<ConsoleAccess> OpenAsync(ServicesOptions options, DataFolder folder, ILogger log, CancellationToken ct)
    {
        ConsoleSessions? sessions = options.ConsoleToken.Length > 0 ? await ConsoleSessions.OpenAsync(options, folder, ct) : null;
        return new ConsoleAccess(options.ConsoleToken, sessions, options.ConsoleSessionLifetime, new SignInGuard(options.Clock, log));
    }

    public bool Enabled => _tokenHash is not null;

    public SignInGuard Guard { get; }

    public bool TokenMatches(string? given) =>
        _tokenHash is not null && given is not null
        && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _tokenHash);

    /// <summary>Looks at the request's bearer token or session cookie once; <see cref="IsSignedIn"/> then tells the answer.</summary>
    public async Task<Caller> IdentifyAsync(HttpContext context)
    {
        Caller caller = await ReadCallerAsync(context.Request);
        context.Items[CallerKey] = caller;
        return caller;
    }

    /// <summary>True when <see cref="IdentifyAsync"/> found a signed-in caller for this request.</summary>
    public static bool IsSignedIn(HttpContext context) => context.Items[CallerKey] is Caller.SignedIn;

    private async Task<Caller> ReadCallerAsync(HttpRequest request)
    {
        if (!Enabled)
            return Caller.Unknown;
        string authorization = request.Headers.Authorization.ToString();
        if (authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return TokenMatches(authorization["Bearer ".Length..].Trim()) ? Caller.SignedIn : Caller.WrongToken;
        return request.Cookies.TryGetValue(CookieNameFor(request), out string? id) && await _sessions!.IsOpenAsync(id, request.HttpContext.RequestAborted)
            ? Caller.SignedIn
            : Caller.Unknown;
    }

    /// <summary>Opens a new session and hands its id to the browser.</summary>
    public async Task SignInAsync(HttpContext context)
    {
        string id = await _sessions!.CreateAsync(context.RequestAborted);
        CookieOptions options = CookieOptions(context.Request);
        options.MaxAge = _lifetime;
        context.Response.Cookies.Append(CookieNameFor(context.Request), id, options);
    }

    /// <summary>Ends the request's session on every instance and clears the cookie.</summary>
    public async Task SignOutAsync(HttpContext context)
    {
        string name = CookieNameFor(context.Request);
        if (context.Request.Cookies.TryGetValue(name, out string? id))
            await _sessions!.RevokeAsync(id, context.RequestAborted);
        context.Response.Cookies.Delete(name, CookieOptions(context.Request));
    }

    public ValueTask DisposeAsync() => _sessions?.DisposeAsync() ?? ValueTask.CompletedTask;

    public static string CookieNameFor(HttpRequest request) => request.IsHttps ? SecureCookieName : CookieName;

    public static CookieOptions CookieOptions(HttpRequest request) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = request.IsHttps,
        Path = "/",
        IsEssential = true,
    };
}
