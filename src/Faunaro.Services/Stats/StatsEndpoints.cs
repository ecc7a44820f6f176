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

    /// <param name="stored">Called with each report once it is stored (the console's live feed); it must not block.</param>
    public static void Map(IEndpointRouteBuilder routes, ReportDecoder decoder, IReportStore store, long maxBodyBytes, ILogger log,
        Action<UsageReport>? stored = null)
    {
        routes.MapPost("/stat.php", ResultDelegate.From(async context =>
        {
            RequestBody.Outcome read = await RequestBody.ReadAsync(context.Request, maxBodyBytes, context.RequestAborted);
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
                return Results.Text("The services are stopping.", PlainText, statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            stored?.Invoke(capped);
            return Results.Text("OK", PlainText);
        }));

        routes.MapGet("/stats/summary", ResultDelegate.From(async context =>
        {
            ReportSummary summary = await store.SummarizeAsync(SummaryEvents, context.RequestAborted);
            return Results.Json(new
            {
                total = summary.Total,
                events = summary.Events.Select(e => new { olay = e.Olay, count = e.Count }),
                otherEvents = summary.OtherEvents,
                otherCount = summary.OtherCount,
            });
        }));
    }
}
