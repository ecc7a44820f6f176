using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Faunaro.Services.MakerConsole;

/// <summary>
/// Who may open the console and the /stats/* reads: a caller sending "Authorization: Bearer &lt;token&gt;", or a
/// browser holding the sign-in cookie. The cookie carries a value derived from the token (HMAC), never the token
/// itself. Every comparison is of fixed-length hashes in constant time.
/// </summary>
internal sealed class ConsoleAccess
{
    public const string CookieName = "faunaro_console";

    /// <summary>The one line answered (403) while no token is set.</summary>
    public const string OffMessage =
        "The console is off: set a console token (--console-token TOKEN, the variable FAUNARO_CONSOLE_TOKEN, or consoleToken), 16 or more characters.";

    private readonly byte[]? _tokenHash;
    private readonly string? _sessionValue;
    private readonly byte[]? _sessionHash;

    public ConsoleAccess(string token)
    {
        if (token.Length == 0)
            return;
        byte[] tokenBytes = Encoding.UTF8.GetBytes(token);
        _tokenHash = SHA256.HashData(tokenBytes);
        _sessionValue = Convert.ToHexStringLower(HMACSHA256.HashData(tokenBytes, "faunaro console session"u8));
        _sessionHash = SHA256.HashData(Encoding.ASCII.GetBytes(_sessionValue));
    }

    public bool Enabled => _tokenHash is not null;

    public bool TokenMatches(string? given) =>
        _tokenHash is not null && given is not null
        && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _tokenHash);

    public bool IsSignedIn(HttpRequest request)
    {
        if (!Enabled)
            return false;
        string authorization = request.Headers.Authorization.ToString();
        if (authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return TokenMatches(authorization["Bearer ".Length..].Trim());
        return request.Cookies.TryGetValue(CookieName, out string? cookie)
            && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(cookie)), _sessionHash);
    }

    public void SignIn(HttpContext context) =>
        context.Response.Cookies.Append(CookieName, _sessionValue!, CookieOptions(context));

    public void SignOut(HttpContext context) => context.Response.Cookies.Delete(CookieName, CookieOptions(context));

    private static CookieOptions CookieOptions(HttpContext context) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = context.Request.IsHttps,
        Path = "/",
        IsEssential = true,
    };
}
