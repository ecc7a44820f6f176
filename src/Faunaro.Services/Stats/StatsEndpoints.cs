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

    public static void Map(IEndpointRouteBuilder routes, ReportDecoder decoder, IReportStore store, long maxBodyBytes, ILogger log)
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

            try
            {
                await store.AppendAsync(EventText.Capped(report));
            }
            catch (ObjectDisposedException)
            {
                return Results.Text("The services are stopping.", PlainText, statusCode: StatusCodes.Status503ServiceUnavailable);
            }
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
