/*
 * Turns HTTP requests into calls on the report store, the content store and the session handling,
 * and shapes their results as pages, JSON, plain text or CSV. Map registers the routes once and
 * hands the /stats reads, documents and pictures to a helper each. Handlers don't check the caller
 * themselves, so ConsoleAccess.IdentifyAsync must have run earlier in the request for /console to
 * show anything but the sign-in form. Edits follow one path: match the name against a known list,
 * read the body under a limit, check it, then save. Embedded page files are shared between
 * requests through AssetCache.
 */
using System.Data.Common;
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
/// reads under /stats/ and the document and picture edits under /console/api/. All of it is behind
/// <see cref="ConsoleGate"/> (own host names, own origin for changes, signed in); parameters are bound by the
/// generated binder, and the reads' filter is <see cref="ReportQuery"/>.
/// </summary>
internal static class ConsoleEndpoints
{
    private const string PlainText = "text/plain; charset=utf-8";
    /// <summary>
    /// Upper bound for limit on /stats/rows as JSON; the CSV form of that read doesn't use it.
    /// </summary>
    private const int MaxPageRows = 200;
    /// <summary>
    /// Passed to the store as the row cap for country and event counts.
    /// </summary>
    private const int MaxTableRows = 1000;
    /// <summary>
    /// A longer sign-in body comes back as null, which is then handled as a wrong token.
    /// </summary>
    private const int MaxSignInBytes = 4096;
    // House-ad pictures: the limits the app applies when it downloads them.
    public const int MaxPictureBytes = 4 * 1024 * 1024;
    public const int MaxPictureSide = 4096;

    /// <summary>
    /// The names that /console/{asset} may serve, matched case-sensitively. The page templates
    /// console.html and sign-in.html are absent on purpose of lookup: asked for by name they give
    /// 404, and they go out only through the handlers that fill or guard them.
    /// </summary>
    private static readonly Dictionary<string, (string Resource, string Type)> Assets = new(StringComparer.Ordinal)
    {
        ["uPlot.iife.min.js"] = ("uPlot.iife.min.js", "text/javascript; charset=utf-8"),
        ["uPlot.min.css"] = ("uPlot.min.css", "text/css; charset=utf-8"),
        ["console.js"] = ("console.js", "text/javascript; charset=utf-8"),
        ["console.css"] = ("console.css", "text/css; charset=utf-8"),
    };

    public static void Map(IEndpointRouteBuilder routes, ConsoleAccess access, IReportStore store, ContentStore content, ILogger log)
    {
        // IsSignedIn reads the answer IdentifyAsync left in the request's Items; with nothing
        // stored there it is false and the form is shown.
        routes.MapGet("/console", (HttpContext context) => ConsoleAccess.IsSignedIn(context)
            ? Results.Bytes(Asset("console.html"), "text/html; charset=utf-8")
            : SignInPage(message: null, StatusCodes.Status200OK));

        routes.MapPost("/console/sign-in", async (HttpContext context, CancellationToken ct) =>
        {
            // Checked before the body is read, so during a lock even the right token gets 429 and
            // no token is hashed.
            if (access.Guard.LockedFor(context.Connection.RemoteIpAddress) is TimeSpan wait)
            {
                int seconds = ConsoleGate.RetryAfterSeconds(wait);
                context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                return SignInPage($"Too many wrong tokens from this address: try again in {seconds} s.", StatusCodes.Status429TooManyRequests);
            }
            byte[]? body = (await RequestBody.ReadAsync(context.Request, MaxSignInBytes, ct)).Body;
            // A form body has the syntax of a query string, so the query parser decodes it. An
            // unreadable body or a missing token field gives null, which TokenMatches refuses, so
            // both count as a failed attempt below.
            string? token = body is null ? null : QueryHelpers.ParseQuery(Encoding.UTF8.GetString(body)).TryGetValue("token", out var t) ? t.ToString() : null;
            if (!access.TokenMatches(token))
            {
                access.Guard.Failed(context.Connection.RemoteIpAddress);
                return SignInPage("That token is not right.", StatusCodes.Status401Unauthorized);
            }
            // A match implies that a token is set, and in that case OpenAsync has also opened the
            // session table SignInAsync needs. Success is recorded before the session is created,
            // so a database failure doesn't count against the address.
            access.Guard.Succeeded(context.Connection.RemoteIpAddress);
            try
            {
                await access.SignInAsync(context);
            }
            catch (DbException)
            {
                // SignInAsync appends the cookie only after the session is created, so this answer
                // carries no session cookie.
                return SessionsUnavailable(context.Response);
            }
            // Answers 302, which browsers follow with a GET; the new cookie then brings up the
            // console, and reloading that page doesn't post the token again.
            return Results.Redirect("/console", permanent: false, preserveMethod: false);
        });

        routes.MapPost("/console/sign-out", async (HttpContext context) =>
        {
            try
            {
                // Revoking comes before deleting the cookie. If the database fails, the browser
                // keeps its cookie and can repeat the sign-out, instead of losing the id of a
                // session that is still open.
                await access.SignOutAsync(context);
            }
            catch (DbException)
            {
                return SessionsUnavailable(context.Response);
            }
            return Results.Redirect("/console");
        });

        routes.MapGet("/console/{asset}", (string asset) => Assets.TryGetValue(asset, out var a)
            ? Results.Bytes(Asset(a.Resource), a.Type)
            : Results.NotFound());

        MapReads(routes, store);
        MapDocuments(routes, content, log);
        MapPictures(routes, content, log);
    }

    // ---- reads

    private static void MapReads(IEndpointRouteBuilder routes, IReportStore store)
    {
        RouteGroupBuilder reads = routes.MapGroup("/stats");
        // Set on the group, so it runs ahead of the handler for any route added to reads, and a
        // new read needs no check of its own.
        reads.AddEndpointFilter(ReportQuery.RefuseBadAsync);

        reads.MapGet("/overview", async ([AsParameters] ReportQuery query, CancellationToken ct) =>
        {
            Overview overview = await store.OverviewAsync(query.Filter, ct);
            IReadOnlyList<EventCount> countries = await store.CountryCountsAsync(query.Filter, MaxTableRows, ct);
            // Hours go out as compact pairs of Unix seconds and count: 01:00 UTC on the first day
            // of 1970 with 7 reports is [3600, 7]. Country counts reuse EventCount, so Olay holds
            // the country here and is sent as ulke.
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
        });

        reads.MapGet("/hours", async ([AsParameters] ReportQuery query, CancellationToken ct) =>
        {
            Overview overview = await store.OverviewAsync(query.Filter, ct);
            return Table(query.IsCsv, "hours", ["hour_utc", "reports"],
                overview.Hours.Select(h => (IReadOnlyList<string>)[h.Hour.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm'Z'", CultureInfo.InvariantCulture), Text(h.Count)]));
        });

        reads.MapGet("/countries", async ([AsParameters] ReportQuery query, CancellationToken ct) =>
        {
            IReadOnlyList<EventCount> counts = await store.CountryCountsAsync(query.Filter, MaxTableRows, ct);
            return Table(query.IsCsv, "countries", ["ulke", "reports"], counts.Select(c => (IReadOnlyList<string>)[c.Olay, Text(c.Count)]));
        });

        reads.MapGet("/events", async ([AsParameters] ReportQuery query, CancellationToken ct) =>
        {
            IReadOnlyList<EventCount> counts = await store.EventCountsAsync(query.Filter, MaxTableRows, ct);
            return Table(query.IsCsv, "events", ["olay", "reports"], counts.Select(c => (IReadOnlyList<string>)[c.Olay, Text(c.Count)]));
        });

        reads.MapGet("/ads", async ([AsParameters] ReportQuery query, CancellationToken ct) =>
        {
            // ToDictionary throws on a repeated key, so CountEventsAsync has to return one row per
            // event name; names differing only in case are separate keys.
            Dictionary<string, long> counts = (await store.CountEventsAsync(query.Filter, AdFunnel.AllEvents, ct))
                .ToDictionary(c => c.Olay, c => c.Count, StringComparer.Ordinal);
            return AdFunnel.Answer(query.IsCsv, counts);
        });

        // before: the id below which the page starts (from the previous page's "next"); limit: 1..200 rows, 50 when absent or unreadable.
        reads.MapGet("/rows", async ([AsParameters] ReportQuery query, string? before, string? limit, HttpResponse response, CancellationToken ct) =>
        {
            long? beforeId = null;
            if (!string.IsNullOrEmpty(before))
            {
                // NumberStyles.None takes digits only, so "-5", "+5", " 5" and numbers too big for
                // a long are refused. A bad before is an error, not a silent return to the first
                // page, while a bad limit merely falls back to 50.
                if (!long.TryParse(before, NumberStyles.None, CultureInfo.InvariantCulture, out long id))
                    return Results.Text("before must be a row id.", PlainText, statusCode: StatusCodes.Status400BadRequest);
                beforeId = id;
            }
            // Names and values are paired by position: a row's Values must follow the order of
            // UsageReport.FieldNames, both here and in the CSV, and must not outnumber them.
            string[] header = ["id", "received_utc", .. UsageReport.FieldNames];
            if (query.IsCsv)
            {
                // Every matching row, streamed straight from the database to the answer.
                await WriteCsvAsync(response, "rows", header, Rows(store.RowsAsync(query.Filter, beforeId, int.MaxValue, ct)), ct);
                // The body has already been written, so the returned result must add nothing.
                return Results.Empty;
            }
            // Examples: 0 becomes 1, 500 becomes 200, "abc" and "-3" become 50. The lower bound of
            // 1 also matters for next below, where a full page must have a last row.
            int pageRows = int.TryParse(limit, NumberStyles.None, CultureInfo.InvariantCulture, out int asked) ? Math.Clamp(asked, 1, MaxPageRows) : 50;
            var page = new List<Dictionary<string, object>>(pageRows);
            await foreach (StoredReport row in store.RowsAsync(query.Filter, beforeId, pageRows, ct))
            {
                var fields = new Dictionary<string, object> { ["id"] = row.Id, ["received_utc"] = Time(row.ReceivedUtc) };
                for (int i = 0; i < row.Values.Count; i++)
                    fields[UsageReport.FieldNames[i]] = row.Values[i];
                page.Add(fields);
            }
            // A full page may have more behind it, so its last id becomes the next before; a
            // shorter page ends the list with null. With exactly 100 rows and a limit of 50, the
            // second page still gives an id and the third is empty with null.
            return Results.Json(new { rows = page, next = page.Count == pageRows ? page[^1]["id"] : null });
        });
    }

    /// <summary>
    /// Converts rows one at a time as the writer asks for them, so the export is never held in
    /// memory whole. Cancellation reaches the database read through the token already given to
    /// RowsAsync.
    /// </summary>
    private static async IAsyncEnumerable<IReadOnlyList<string>> Rows(IAsyncEnumerable<StoredReport> rows)
    {
        await foreach (StoredReport row in rows)
            yield return [Text(row.Id), Time(row.ReceivedUtc), .. row.Values];
    }

    /// <summary>
    /// Round-trip format with seven fraction digits and a closing Z, so the texts have equal length
    /// and sort in time order.
    /// </summary>
    private static string Time(DateTimeOffset time) => time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A small table as JSON (a list of objects keyed by the header) or, with format=csv, as a CSV download.</summary>
    private static IResult Table(bool csv, string name, string[] header, IEnumerable<IReadOnlyList<string>> rows)
    {
        // Built in memory in full, unlike WriteCsvAsync, so it suits short tables only.
        if (csv)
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
            // Column 0 is the label and stays text, so an event named "404" remains a string;
            // later columns made of digits only become JSON numbers. Every row needs at least as
            // many values as the header.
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
        // No byte order mark is written. Disposal flushes the last buffered text, and await using
        // keeps that flush asynchronous, since ASP.NET Core servers refuse synchronous writes by
        // default. Once the first part is sent the status is fixed, so a later failure can only
        // cut the download short.
        await using var writer = new StreamWriter(response.Body, new UTF8Encoding(false), bufferSize: 64 * 1024);
        AppendCsvLine(line, header);
        await writer.WriteAsync(line, ct);
        await foreach (IReadOnlyList<string> row in rows.WithCancellation(ct))
        {
            // One builder serves all lines; reuse works because each write is awaited before the
            // next clear.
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
            // Done before the quoting test, so the apostrophe ends up inside the quotes: =A1,B1 is
            // written as "'=A1,B1". Negative numbers get it too: -5 becomes '-5.
            if (field.Length > 0 && field[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
                field = "'" + field;
            if (field.AsSpan().IndexOfAny(",\"\r\n") < 0)
                text.Append(field);
            else
                text.Append('"').Append(field.Replace("\"", "\"\"", StringComparison.Ordinal)).Append('"');
        }
        text.Append("\r\n");
    }

    // ---- documents

    private static void MapDocuments(IEndpointRouteBuilder routes, ContentStore documents, ILogger log)
    {
        // Each document handler asks this first, so only a listed name reaches the store.
        static bool Known(string name) => ContentStore.Names.Contains(name);

        routes.MapGet("/console/api/documents/{name}", async (string name, CancellationToken ct) =>
        {
            if (!Known(name))
                return Results.NotFound();
            // A document not yet stored reads as empty text, while a missing previous version
            // stays null.
            return Results.Json(new { name, text = await documents.ReadAsync(name, ct) ?? "", previous = await documents.ReadPreviousAsync(name, ct) });
        });

        routes.MapPost("/console/api/documents/{name}/check", async (string name, HttpRequest request, CancellationToken ct) =>
        {
            if (!Known(name))
                return Results.NotFound();
            byte[]? body = await ReadLargeAsync(request, DocumentCheck.MaxDocumentBytes, ct);
            if (body is null)
                return TooLarge(DocumentCheck.MaxDocumentBytes);
            // The same check as the save below, but nothing is stored, and found errors are still
            // a 200 with ok = false.
            IReadOnlyList<string> errors = DocumentCheck.Check(name, Encoding.UTF8.GetString(body));
            return Results.Json(new { ok = errors.Count == 0, errors });
        });

        routes.MapPut("/console/api/documents/{name}", async (string name, HttpRequest request, CancellationToken ct) =>
        {
            if (!Known(name))
                return Results.NotFound();
            byte[]? body = await ReadLargeAsync(request, DocumentCheck.MaxDocumentBytes, ct);
            if (body is null)
                return TooLarge(DocumentCheck.MaxDocumentBytes);
            IReadOnlyList<string> errors = DocumentCheck.Check(name, Encoding.UTF8.GetString(body));
            if (errors.Count > 0)
                return Results.Json(new { ok = false, errors }, statusCode: StatusCodes.Status422UnprocessableEntity);
            // Stores the bytes as received; the decoded string serves only the check.
            await documents.SaveAsync(name, body, ct);
            log.LogInformation("The console saved a new {Name} ({Bytes} bytes); the previous one is kept", name, body.Length);
            return Results.Json(new { ok = true, errors });
        });
    }

    // ---- pictures

    private static void MapPictures(IEndpointRouteBuilder routes, ContentStore content, ILogger log)
    {
        routes.MapGet("/console/api/pictures", () => Results.Json(PromoCatalog.All.Select(p => new { name = p.FileName, shape = p.Shape.ToString() })));

        // Replaces one of the catalogue's pictures; the name must be one of them, so no path comes from the request.
        routes.MapPut("/console/api/pictures/{name}", async (string name, HttpRequest request, CancellationToken ct) =>
        {
            // The refused name is echoed as plain text and cut to 40 characters, which bounds the
            // answer whatever the request's length.
            if (PromoCatalog.Find(name) is not PromoPicture picture)
                return Results.Text($"\"{(name.Length > 40 ? name[..40] : name)}\" is not one of the catalogue's pictures.", PlainText, statusCode: StatusCodes.Status404NotFound);
            byte[]? body = await ReadLargeAsync(request, MaxPictureBytes, ct);
            if (body is null)
                return TooLarge(MaxPictureBytes);
            // Problem returns null for an acceptable picture; its text otherwise becomes the 422
            // answer and the stored picture stays as it was.
            if (PictureCheck.Problem(body, MaxPictureSide) is string error)
                return Results.Text(error, PlainText, statusCode: StatusCodes.Status422UnprocessableEntity);
            await content.SavePictureAsync(picture, body, ct);
            log.LogInformation("The console replaced the house-ad picture {Name} ({Bytes} bytes)", name, body.Length);
            return Results.Text("OK", PlainText);
        });
    }

    // ---- helpers

    /// <summary>Reads a body larger than the services' usual limit, up to <paramref name="limit"/> bytes.</summary>
    /// <returns>The body, or null when it is longer than the limit or could not be read.</returns>
    private static async Task<byte[]?> ReadLargeAsync(HttpRequest request, long limit, CancellationToken ct)
    {
        // Must happen before the body is read, because the feature turns read-only once reading
        // starts. The extra byte leaves the verdict to ReadAsync: for pictures the server admits
        // 4194305 bytes while the limit stays 4194304.
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = limit + 1;
        return (await RequestBody.ReadAsync(request, limit, ct)).Body;
    }

    private static IResult SessionsUnavailable(HttpResponse response)
    {
        // Seconds; a failed session table is treated as passing, so the client is told to try
        // again soon.
        response.Headers.RetryAfter = "5";
        return Results.Text(ConsoleGate.SessionsUnavailableMessage, PlainText, statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    private static IResult TooLarge(long limit) =>
        Results.Text($"Larger than {limit} bytes.", PlainText, statusCode: StatusCodes.Status413PayloadTooLarge);

    private static IResult SignInPage(string? message, int status)
    {
        // Encoded so that any message text shows literally. The template must keep its message
        // marker exactly as searched for below, or the note is silently dropped.
        string note = message is null ? "" : $"<p class=\"error\" role=\"alert\">{System.Net.WebUtility.HtmlEncode(message)}</p>";
        string html = Encoding.UTF8.GetString(Asset("sign-in.html")).Replace("<!--message-->", note, StringComparison.Ordinal);
        return Results.Text(html, "text/html; charset=utf-8", statusCode: status);
    }

    /// <summary>
    /// Filled on first use and kept for the life of the process. The arrays are handed out
    /// uncopied, so callers must not change them.
    /// </summary>
    private static readonly Dictionary<string, byte[]> AssetCache = new(StringComparer.Ordinal);

    private static byte[] Asset(string name)
    {
        // Dictionary doesn't allow reads alongside a write, so lookup and load share the lock;
        // simultaneous first requests thus load a file once. A missing resource throws before
        // anything is cached.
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
