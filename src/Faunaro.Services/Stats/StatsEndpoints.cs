using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Faunaro.Services.Stats;

/// <summary>POST /stat.php (store one report) and GET /stats/summary (counts of the most frequent usage events).</summary>
internal static class StatsEndpoints
{
    private const string PlainText = "text/plain; charset=utf-8";

    /// <summary>The summary lists this many events, most frequent first; the rest are only counted.</summary>
    public const int SummaryEvents = 100;

    /// <summary>Seconds a sender is told to wait after a 503 (Retry-After).</summary>
    public const int RetryAfterSeconds = 5;

    private static IResult Unavailable(HttpContext context, string text)
    {
        context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.Text(text, PlainText, statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>
    /// In front of the /stats/* reads: a database that cannot be reached is answered 503 with Retry-After and a line
    /// without a stack trace. (A filter holding a NUL is refused with 400 where the filters are bound.)
    /// </summary>
    public static void UseReadGuards(IApplicationBuilder app, ILogger log)
    {
        app.Use(async (context, next) =>
        {
            if (!context.Request.Path.StartsWithSegments("/stats", StringComparison.Ordinal))
            {
                await next(context);
                return;
            }
            try
            {
                await next(context);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or StoreUnavailableException && !context.Response.HasStarted)
            {
                log.LogWarning("A read of {Path} failed: the report database did not answer ({Reason})", context.Request.Path.Value, e.Message);
                await Unavailable(context, "The report database does not answer just now; try again later.").ExecuteAsync(context);
            }
        });
    }

    /// <param name="stored">Called with each report once it is stored (the console's live feed); it must not block.</param>
    public static void Map(IEndpointRouteBuilder routes, ReportDecoder decoder, IReportStore store, long maxBodyBytes, ILogger log,
        Action<UsageReport>? stored = null)
    {
        routes.MapPost("/stat.php", async (HttpContext context, CancellationToken ct) =>
        {
            RequestBody.Outcome read = await RequestBody.ReadAsync(context.Request, maxBodyBytes, ct);
            if (read.Body is not { } body)
            {
                if (read.Status == StatusCodes.Status413PayloadTooLarge)
                    return Results.Text($"The report is larger than {maxBodyBytes} bytes.", PlainText, statusCode: read.Status);
                log.LogInformation("Rejected a usage report from {Address}: {Reason}", context.Connection.RemoteIpAddress, read.Reason);
                return Results.Text($"Bad request: {read.Reason}.", PlainText, statusCode: read.Status);
            }

            if (!decoder.TryDecode(body, out UsageReport? report, out string error))
            {
                log.LogInformation("Rejected a usage report from {Address}: {Reason}", context.Connection.RemoteIpAddress, error);
                return Results.Text($"Bad report: {error}.", PlainText, statusCode: StatusCodes.Status400BadRequest);
            }

            UsageReport capped = EventText.Capped(report);
            try
            {
                await store.AppendAsync(capped);
            }
            catch (ObjectDisposedException)
            {
                return Unavailable(context, "The services are stopping.");
            }
            catch (StoreUnavailableException)
            {
                // The store logs an outage itself, a line now and then: nothing per request here.
                return Unavailable(context, "The report database does not take reports just now; try again later.");
            }
            catch (ReportRefusedException e)
            {
                return Results.Text($"Bad report: {e.Message}.", PlainText, statusCode: StatusCodes.Status400BadRequest);
            }
            stored?.Invoke(capped);
            return Results.Text("OK", PlainText);
        });

        routes.MapGet("/stats/summary", async (CancellationToken ct) =>
        {
            ReportSummary summary = await store.SummarizeAsync(SummaryEvents, ct);
            return Results.Json(new
            {
                total = summary.Total,
                events = summary.Events.Select(e => new { olay = e.Olay, count = e.Count }),
                otherEvents = summary.OtherEvents,
                otherCount = summary.OtherCount,
            });
        });
    }
}
