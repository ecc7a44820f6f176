using System.Data.Common;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Faunaro.Services.MakerConsole;

/// <summary>
/// Stands in front of /console and /stats/*, in this order: the Host must be one of the console's own names (421,
/// so a page of another site cannot reach it through a rebound name); the console must be on (403); a request that
/// changes something must come from the console's own origin (403); then the caller must be signed in (401), and an
/// address that keeps sending wrong tokens is answered 429. Everything else (/stat.php, the documents, the pictures,
/// the address look-ups) is for phones and open to any host.
/// </summary>
internal static class ConsoleGate
{
    private const string PlainText = "text/plain; charset=utf-8";

    public const string ForeignHostMessage =
        "This host name is not one the console answers for: use a loopback name, or add it to publicHostNames (--public-host-names).";
    public const string ForeignOriginMessage = "Refused: the request came from a page of another origin.";
    public const string SignInMessage = "Sign in at /console, or send \"Authorization: Bearer <token>\".";
    public const string SessionsUnavailableMessage = "The console's sessions cannot be read now: the report database does not answer.";

    public static void Use(IApplicationBuilder app, ConsoleAccess access, ServicesOptions options)
    {
        var names = new HashSet<string>(options.PublicHostNames.Select(Unbracketed), StringComparer.OrdinalIgnoreCase);
        app.Use(async (context, next) =>
        {
            PathString path = context.Request.Path;
            bool console = path.StartsWithSegments("/console");
            if (!console && !path.StartsWithSegments("/stats"))
            {
                await next(context);
                return;
            }
            HttpResponse response = context.Response;
            response.Headers.CacheControl = "no-store";
            if (console)
            {
                response.Headers.ContentSecurityPolicy =
                    "default-src 'self'; style-src 'self' 'unsafe-inline'; img-src 'self' data:; frame-ancestors 'none'; form-action 'self'";
            }
            if (!IsOwnHost(context.Request.Host, names, options.BindAddress))
            {
                await AnswerAsync(response, StatusCodes.Status421MisdirectedRequest, ForeignHostMessage);
                return;
            }
            if (!access.Enabled)
            {
                await AnswerAsync(response, StatusCodes.Status403Forbidden, ConsoleAccess.OffMessage);
                return;
            }
            if (ChangesState(context.Request.Method) && !IsFromOwnOrigin(context.Request))
            {
                await AnswerAsync(response, StatusCodes.Status403Forbidden, ForeignOriginMessage);
                return;
            }

            ConsoleAccess.Caller caller;
            try
            {
                if (context.Request.Headers.Authorization.Count > 0 && access.Guard.LockedFor(context.Connection.RemoteIpAddress) is { } wait)
                {
                    await TooManyAsync(response, wait, "Too many wrong tokens from this address");
                    return;
                }
                caller = await access.IdentifyAsync(context);
            }
            catch (DbException)
            {
                response.Headers.RetryAfter = "5";
                await AnswerAsync(response, StatusCodes.Status503ServiceUnavailable, SessionsUnavailableMessage);
                return;
            }
            if (caller == ConsoleAccess.Caller.WrongToken)
                access.Guard.Failed(context.Connection.RemoteIpAddress);
            bool open = (path.Equals("/console") && HttpMethods.IsGet(context.Request.Method))
                || (path.Equals("/console/sign-in") && HttpMethods.IsPost(context.Request.Method));
            if (open || caller == ConsoleAccess.Caller.SignedIn)
            {
                await next(context);
                return;
            }
            response.Headers.WWWAuthenticate = "Bearer";
            await AnswerAsync(response, StatusCodes.Status401Unauthorized, SignInMessage);
        });
    }

    /// <summary>429 with the whole seconds to wait, rounded up.</summary>
    public static Task TooManyAsync(HttpResponse response, TimeSpan wait, string what)
    {
        string seconds = RetryAfterSeconds(wait).ToString(CultureInfo.InvariantCulture);
        response.Headers.RetryAfter = seconds;
        return AnswerAsync(response, StatusCodes.Status429TooManyRequests, $"{what}; try again in {seconds} s.");
    }

    public static int RetryAfterSeconds(TimeSpan wait) => Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));

    /// <summary>A loopback name or address, the address the services listen on, or one of the configured public names.</summary>
    public static bool IsOwnHost(HostString host, IReadOnlySet<string> publicNames, IPAddress bindAddress)
    {
        string name = Unbracketed(host.Host);
        if (name.Length == 0)
            return false;
        if (name.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        if (IPAddress.TryParse(name, out IPAddress? address))
        {
            if (IPAddress.IsLoopback(address))
                return true;
            if (!bindAddress.Equals(IPAddress.Any) && !bindAddress.Equals(IPAddress.IPv6Any) && address.Equals(bindAddress))
                return true;
        }
        return publicNames.Contains(name);
    }

    // An IPv6 address comes in a Host header as [2001:db8::1].
    private static string Unbracketed(string name) => name.Length > 1 && name[0] == '[' && name[^1] == ']' ? name[1..^1] : name;

    private static bool ChangesState(string method) =>
        !(HttpMethods.IsGet(method) || HttpMethods.IsHead(method) || HttpMethods.IsOptions(method));

    /// <summary>
    /// A browser says where a request comes from: Sec-Fetch-Site, or else Origin, whose host and port must then be
    /// the ones the request was sent to (another port of the same host is another origin). The scheme is left out:
    /// behind a proxy that ends https the services see http. A request with neither header was not sent by a page
    /// (a script with the bearer token), so no page can have forced it.
    /// </summary>
    public static bool IsFromOwnOrigin(HttpRequest request)
    {
        string site = request.Headers["Sec-Fetch-Site"].ToString();
        if (site.Length > 0)
            return site is "same-origin" or "none";
        string origin = request.Headers.Origin.ToString();
        if (origin.Length == 0)
            return true;
        return Uri.TryCreate(origin, UriKind.Absolute, out Uri? from) && (from.Scheme == Uri.UriSchemeHttp || from.Scheme == Uri.UriSchemeHttps)
            && string.Equals(from.Authority, request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    private static Task AnswerAsync(HttpResponse response, int status, string line)
    {
        response.StatusCode = status;
        response.ContentType = PlainText;
        return response.WriteAsync(line + "\n");
    }
}
