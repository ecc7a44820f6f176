using System.Globalization;
using System.Reflection;
using System.Text;
using Faunaro.Services.Documents;
using Faunaro.Services.Pictures;
using Faunaro.Services.Stats;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;

namespace Faunaro.Services.MakerConsole;

/// <summary>
/// The maker's console: one page at /console (sign-in form until signed in), its static files, the JSON and CSV
/// reads under /stats/ and the document and picture edits under /console/api/. Everything but POST /stat.php and
/// the app's own GETs is behind <see cref="ConsoleAccess"/>: 403 with one line while no token is set, 401 without
/// credentials.
/// </summary>
internal static class ConsoleEndpoints
{
    private const string PlainText = "text/plain; charset=utf-8";
    private const int MaxPageRows = 200;
    private const int MaxTableRows = 1000;
    private const int MaxSignInBytes = 4096;
    // House-ad pictures: the limits the app applies when it downloads them.
    public const int MaxPictureBytes = 4 * 1024 * 1024;
    public const int MaxPictureSide = 4096;

    private static readonly Dictionary<string, (string Resource, string Type)> Assets = new(StringComparer.Ordinal)
    {
        ["uPlot.iife.min.js"] = ("uPlot.iife.min.js", "text/javascript; charset=utf-8"),
        ["uPlot.min.css"] = ("uPlot.min.css", "text/css; charset=utf-8"),
        ["console.js"] = ("console.js", "text/javascript; charset=utf-8"),
        ["console.css"] = ("console.css", "text/css; charset=utf-8"),
    };

    public static void UseGate(IApplicationBuilder app, ConsoleAccess access)
    {
        app.Use(async (context, next) =>
        {
            PathString path = context.Request.Path;
            bool console = path.Equals("/console") || path.StartsWithSegments("/console");
            bool stats = path.StartsWithSegments("/stats");
            if (!console && !stats)
            {
                await next(context);
                return;
            }
            context.Response.Headers.CacheControl = "no-store";
            if (console)
            {
                context.Response.Headers.ContentSecurityPolicy =
                    "default-src 'self'; style-src 'self' 'unsafe-inline'; img-src 'self' data:; frame-ancestors 'none'; form-action 'self'";
            }
            if (!access.Enabled)
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                context.Response.ContentType = PlainText;
                await context.Response.WriteAsync(ConsoleAccess.OffMessage + "\n");
                return;
            }
            bool open = (path.Equals("/console") && HttpMethods.IsGet(context.Request.Method))
                || (path.Equals("/console/sign-in") && HttpMethods.IsPost(context.Request.Method));
            if (open || access.IsSignedIn(context.Request))
            {
                await next(context);
                return;
            }
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            context.Response.Headers.WWWAuthenticate = "Bearer";
            context.Response.ContentType = PlainText;
            await context.Response.WriteAsync("Sign in at /console, or send \"Authorization: Bearer <token>\".\n");
        });
    }

    public static void Map(IEndpointRouteBuilder routes, ConsoleAccess access, IReportStore store, ContentStore content, ILogger log)
    {
        routes.MapGet("/console", ResultDelegate.From(context => access.IsSignedIn(context.Request)
            ? Results.Bytes(Asset("console.html"), "text/html; charset=utf-8")
            : SignInPage(message: null, StatusCodes.Status200OK)));

        routes.MapPost("/console/sign-in", ResultDelegate.From(async context =>
        {
            byte[]? body = (await RequestBody.ReadAsync(context.Request, MaxSignInBytes, context.RequestAborted)).Body;
            string? token = body is null ? null : QueryHelpers.ParseQuery(Encoding.UTF8.GetString(body)).TryGetValue("token", out var t) ? t.ToString() : null;
            if (!access.TokenMatches(token))
            {
                log.LogWarning("Refused a console sign-in from {Address}", context.Connection.RemoteIpAddress);
                return SignInPage("That token is not right.", StatusCodes.Status401Unauthorized);
            }
            access.SignIn(context);
            return Results.Redirect("/console", permanent: false, preserveMethod: false);
        }));

        routes.MapPost("/console/sign-out", ResultDelegate.From(context =>
        {
            access.SignOut(context);
            return Results.Redirect("/console");
        }));

        routes.MapGet("/console/{asset}", ResultDelegate.From(context => Assets.TryGetValue(ResultDelegate.RouteValue(context, "asset"), out var a)
            ? Results.Bytes(Asset(a.Resource), a.Type)
            : Results.NotFound()));

        MapReads(routes, store);
        MapDocuments(routes, content, log);
        MapPictures(routes, content, log);
    }

    // ---- reads

    private static void MapReads(IEndpointRouteBuilder routes, IReportStore store)
    {
        routes.MapGet("/stats/overview", ResultDelegate.From(async context =>
        {
            CancellationToken ct = context.RequestAborted;
            if (!TryFilter(context.Request, out ReportFilter filter, out IResult? bad))
                return bad;
            Overview overview = await store.OverviewAsync(filter, ct);
            IReadOnlyList<EventCount> countries = await store.CountryCountsAsync(filter, MaxTableRows, ct);
            return Results.Json(new
            {
                reports = overview.Reports,
                launches = overview.Launches,
                firstLaunches = overview.FirstLaunches,
                devices = overview.Devices,
                countries = overview.Countries,
                hours = overview.Hours.Select(h => new object[] { h.Hour.ToUnixTimeSeconds(), h.Count }),
                countryCounts = countries.Select(c => new { ulke = c.Olay, count = c.Count }),
            });
        }));

        routes.MapGet("/stats/hours", ResultDelegate.From(async context =>
        {
            HttpRequest request = context.Request;
            if (!TryFilter(request, out ReportFilter filter, out IResult? bad))
                return bad;
            Overview overview = await store.OverviewAsync(filter, context.RequestAborted);
            return Table(request, "hours", ["hour_utc", "reports"],
                overview.Hours.Select(h => (IReadOnlyList<string>)[h.Hour.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm'Z'", CultureInfo.InvariantCulture), Text(h.Count)]));
        }));

        routes.MapGet("/stats/countries", ResultDelegate.From(async context =>
        {
            HttpRequest request = context.Request;
            if (!TryFilter(request, out ReportFilter filter, out IResult? bad))
                return bad;
            IReadOnlyList<EventCount> counts = await store.CountryCountsAsync(filter, MaxTableRows, context.RequestAborted);
            return Table(request, "countries", ["ulke", "reports"], counts.Select(c => (IReadOnlyList<string>)[c.Olay, Text(c.Count)]));
        }));

        routes.MapGet("/stats/events", ResultDelegate.From(async context =>
        {
            HttpRequest request = context.Request;
            if (!TryFilter(request, out ReportFilter filter, out IResult? bad))
                return bad;
            IReadOnlyList<EventCount> counts = await store.EventCountsAsync(filter, MaxTableRows, context.RequestAborted);
            return Table(request, "events", ["olay", "reports"], counts.Select(c => (IReadOnlyList<string>)[c.Olay, Text(c.Count)]));
        }));

        routes.MapGet("/stats/ads", ResultDelegate.From(async context =>
        {
            HttpRequest request = context.Request;
            if (!TryFilter(request, out ReportFilter filter, out IResult? bad))
                return bad;
            Dictionary<string, long> counts = (await store.CountEventsAsync(filter, AdFunnel.AllEvents, context.RequestAborted))
                .ToDictionary(c => c.Olay, c => c.Count, StringComparer.Ordinal);
            long Sum(string[] events) => events.Sum(e => counts.GetValueOrDefault(e));
            return Table(request, "ads", ["source", "format", "requests", "shown", "clicked", "failures"],
                AdFunnel.Rows.Select(r => (IReadOnlyList<string>)
                    [r.Source, r.Format, Text(Sum(r.Requests)), Text(Sum(r.Shown)), Text(Sum(r.Clicked)), Text(Sum(r.Failures))]));
        }));

        routes.MapGet("/stats/rows", ResultDelegate.From(async context =>
        {
            HttpRequest request = context.Request;
            if (!TryFilter(request, out ReportFilter filter, out IResult? bad))
                return bad;
            long? before = null;
            if (request.Query.TryGetValue("before", out var beforeText) && beforeText.ToString().Length > 0)
            {
                if (!long.TryParse(beforeText, NumberStyles.None, CultureInfo.InvariantCulture, out long id))
                    return Results.Text("before must be a row id.", PlainText, statusCode: StatusCodes.Status400BadRequest);
                before = id;
            }
            string[] header = ["id", "received_utc", .. UsageReport.FieldNames];
            if (IsCsv(request))
            {
                // Every matching row, streamed straight from the database to the answer.
                await WriteCsvAsync(context.Response, "rows", header,
                    Rows(store.RowsAsync(filter, before, int.MaxValue, context.RequestAborted)), context.RequestAborted);
                return Results.Empty;
            }
            int limit = request.Query.TryGetValue("limit", out var limitText)
                && int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out int asked) ? Math.Clamp(asked, 1, MaxPageRows) : 50;
            var page = new List<Dictionary<string, object>>(limit);
            await foreach (StoredReport row in store.RowsAsync(filter, before, limit, context.RequestAborted))
            {
                var fields = new Dictionary<string, object> { ["id"] = row.Id, ["received_utc"] = Time(row.ReceivedUtc) };
                for (int i = 0; i < row.Values.Count; i++)
                    fields[UsageReport.FieldNames[i]] = row.Values[i];
                page.Add(fields);
            }
            return Results.Json(new { rows = page, next = page.Count == limit ? page[^1]["id"] : null });
        }));
    }

    private static async IAsyncEnumerable<IReadOnlyList<string>> Rows(IAsyncEnumerable<StoredReport> rows)
    {
        await foreach (StoredReport row in rows)
            yield return [Text(row.Id), Time(row.ReceivedUtc), .. row.Values];
    }

    private static string Time(DateTimeOffset time) => time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static bool IsCsv(HttpRequest request) => request.Query["format"] == "csv";

    /// <summary>A small table as JSON (a list of objects keyed by the header) or, with format=csv, as a CSV download.</summary>
    private static IResult Table(HttpRequest request, string name, string[] header, IEnumerable<IReadOnlyList<string>> rows)
    {
        if (IsCsv(request))
        {
            var text = new StringBuilder();
            AppendCsvLine(text, header);
            foreach (IReadOnlyList<string> row in rows)
                AppendCsvLine(text, row);
            return Results.File(Encoding.UTF8.GetBytes(text.ToString()), "text/csv; charset=utf-8", name + ".csv");
        }
        return Results.Json(rows.Select(row =>
        {
            var item = new Dictionary<string, object>(header.Length);
            for (int i = 0; i < header.Length; i++)
                item[header[i]] = i > 0 && long.TryParse(row[i], NumberStyles.None, CultureInfo.InvariantCulture, out long n) && header[i] is not "hour_utc" ? n : row[i];
            return item;
        }));
    }

    private static async Task WriteCsvAsync(HttpResponse response, string name, string[] header, IAsyncEnumerable<IReadOnlyList<string>> rows, CancellationToken ct)
    {
        response.ContentType = "text/csv; charset=utf-8";
        response.Headers.ContentDisposition = $"attachment; filename=\"{name}.csv\"";
        var line = new StringBuilder();
        await using var writer = new StreamWriter(response.Body, new UTF8Encoding(false), bufferSize: 64 * 1024);
        AppendCsvLine(line, header);
        await writer.WriteAsync(line, ct);
        await foreach (IReadOnlyList<string> row in rows.WithCancellation(ct))
        {
            line.Clear();
            AppendCsvLine(line, row);
            await writer.WriteAsync(line, ct);
        }
    }

    /// <summary>
    /// One CSV record: fields with a comma, quote or line break are quoted, quotes doubled; CRLF at the end. A field
    /// that a spreadsheet would read as a formula (it starts with = + - @, a tab or a carriage return: event texts come
    /// from phones) gets a leading apostrophe, so opening the export never runs it.
    /// </summary>
    public static void AppendCsvLine(StringBuilder text, IReadOnlyList<string> fields)
    {
        for (int i = 0; i < fields.Count; i++)
        {
            if (i > 0)
                text.Append(',');
            string field = fields[i];
            if (field.Length > 0 && field[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
                field = "'" + field;
            if (field.AsSpan().IndexOfAny(",\"\r\n") < 0)
                text.Append(field);
            else
                text.Append('"').Append(field.Replace("\"", "\"\"", StringComparison.Ordinal)).Append('"');
        }
        text.Append("\r\n");
    }

    /// <summary>from and to (UTC; a date or a date and time), country, version, device and event from the query string.</summary>
    private static bool TryFilter(HttpRequest request, out ReportFilter filter, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out IResult? bad)
    {
        filter = ReportFilter.All;
        bad = null;
        DateTimeOffset? from = null, to = null;
        foreach ((string name, bool isFrom) in (ReadOnlySpan<(string, bool)>)[("from", true), ("to", false)])
        {
            string text = request.Query[name].ToString();
            if (text.Length == 0)
                continue;
            if (text.Length > 40 || !DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out DateTimeOffset time))
            {
                bad = Results.Text($"{name} must be a date or a date and time, e.g. 2026-05-04 or 2026-05-04T03:00Z.", PlainText, statusCode: StatusCodes.Status400BadRequest);
                return false;
            }
            if (isFrom)
                from = time;
            else
                to = time;
        }
        string? Part(string name)
        {
            string text = request.Query[name].ToString();
            return text.Length == 0 ? null : text.Length > 1000 ? text[..1000] : text;
        }
        filter = new ReportFilter(from, to, Part("country"), Part("version"), Part("device"),
            request.Query.ContainsKey("event") ? request.Query["event"].ToString() : null);
        return true;
    }

    // ---- documents

    private static void MapDocuments(IEndpointRouteBuilder routes, ContentStore documents, ILogger log)
    {
        static bool Known(string name) => ContentStore.Names.Contains(name);

        routes.MapGet("/console/api/documents/{name}", ResultDelegate.From(async context =>
        {
            string name = ResultDelegate.RouteValue(context, "name");
            CancellationToken ct = context.RequestAborted;
            if (!Known(name))
                return Results.NotFound();
            return Results.Json(new { name, text = await documents.ReadAsync(name, ct) ?? "", previous = await documents.ReadPreviousAsync(name, ct) });
        }));

        routes.MapPost("/console/api/documents/{name}/check", ResultDelegate.From(async context =>
        {
            string name = ResultDelegate.RouteValue(context, "name");
            if (!Known(name))
                return Results.NotFound();
            byte[]? body = await ReadLargeAsync(context.Request, DocumentCheck.MaxDocumentBytes, context.RequestAborted);
            if (body is null)
                return TooLarge(DocumentCheck.MaxDocumentBytes);
            IReadOnlyList<string> errors = DocumentCheck.Check(name, Encoding.UTF8.GetString(body));
            return Results.Json(new { ok = errors.Count == 0, errors });
        }));

        routes.MapPut("/console/api/documents/{name}", ResultDelegate.From(async context =>
        {
            string name = ResultDelegate.RouteValue(context, "name");
            if (!Known(name))
                return Results.NotFound();
            byte[]? body = await ReadLargeAsync(context.Request, DocumentCheck.MaxDocumentBytes, context.RequestAborted);
            if (body is null)
                return TooLarge(DocumentCheck.MaxDocumentBytes);
            IReadOnlyList<string> errors = DocumentCheck.Check(name, Encoding.UTF8.GetString(body));
            if (errors.Count > 0)
                return Results.Json(new { ok = false, errors }, statusCode: StatusCodes.Status422UnprocessableEntity);
            await documents.SaveAsync(name, body, context.RequestAborted);
            log.LogInformation("The console saved a new {Name} ({Bytes} bytes); the previous one is kept", name, body.Length);
            return Results.Json(new { ok = true, errors });
        }));
    }

    // ---- pictures

    private static void MapPictures(IEndpointRouteBuilder routes, ContentStore content, ILogger log)
    {
        routes.MapGet("/console/api/pictures", ResultDelegate.From(_ => Results.Json(PromoCatalog.All.Select(p => new { name = p.FileName, shape = p.Shape.ToString() }))));

        // Replaces one of the catalogue's pictures; the name must be one of them, so no path comes from the request.
        routes.MapPut("/console/api/pictures/{name}", ResultDelegate.From(async context =>
        {
            string name = ResultDelegate.RouteValue(context, "name");
            if (PromoCatalog.Find(name) is not PromoPicture picture)
                return Results.Text($"\"{(name.Length > 40 ? name[..40] : name)}\" is not one of the catalogue's pictures.", PlainText, statusCode: StatusCodes.Status404NotFound);
            byte[]? body = await ReadLargeAsync(context.Request, MaxPictureBytes, context.RequestAborted);
            if (body is null)
                return TooLarge(MaxPictureBytes);
            if (PngCheck(body) is string error)
                return Results.Text(error, PlainText, statusCode: StatusCodes.Status422UnprocessableEntity);
            await content.SavePictureAsync(picture, body, context.RequestAborted);
            log.LogInformation("The console replaced the house-ad picture {Name} ({Bytes} bytes)", name, body.Length);
            return Results.Text("OK", PlainText);
        }));
    }

    /// <summary>Null when the bytes start as a PNG whose header declares at most <see cref="MaxPictureSide"/> pixels a side; else why not.</summary>
    public static string? PngCheck(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 33 || !png[..8].SequenceEqual(signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            return "The picture must be a PNG file.";
        uint width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.Slice(16, 4));
        uint height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.Slice(20, 4));
        if (width == 0 || height == 0 || width > MaxPictureSide || height > MaxPictureSide)
            return $"The picture is {width} x {height} pixels; at most {MaxPictureSide} a side is accepted.";
        return null;
    }

    // ---- helpers

    /// <summary>Reads a body larger than the services' usual limit, up to <paramref name="limit"/> bytes.</summary>
    /// <returns>The body, or null when it is longer than the limit or could not be read.</returns>
    private static async Task<byte[]?> ReadLargeAsync(HttpRequest request, long limit, CancellationToken ct)
    {
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = limit + 1;
        return (await RequestBody.ReadAsync(request, limit, ct)).Body;
    }

    private static IResult TooLarge(long limit) =>
        Results.Text($"Larger than {limit} bytes.", PlainText, statusCode: StatusCodes.Status413PayloadTooLarge);

    private static IResult SignInPage(string? message, int status)
    {
        string note = message is null ? "" : $"<p class=\"error\" role=\"alert\">{System.Net.WebUtility.HtmlEncode(message)}</p>";
        string html = Encoding.UTF8.GetString(Asset("sign-in.html")).Replace("<!--message-->", note, StringComparison.Ordinal);
        return Results.Text(html, "text/html; charset=utf-8", statusCode: status);
    }

    private static readonly Dictionary<string, byte[]> AssetCache = new(StringComparer.Ordinal);

    private static byte[] Asset(string name)
    {
        lock (AssetCache)
        {
            if (AssetCache.TryGetValue(name, out byte[]? bytes))
                return bytes;
            using Stream stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Faunaro.Services.MakerConsole.Assets." + name)
                ?? throw new InvalidOperationException($"The console file {name} is missing from the build.");
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return AssetCache[name] = copy.ToArray();
        }
    }
}
