using System.Globalization;
using Faunaro.Services.Stats;
using Microsoft.AspNetCore.Http;

namespace Faunaro.Services.MakerConsole;

/// <summary>
/// The filter of every /stats/* read, bound from the query string: from and to (UTC; a date or a date and time),
/// country, version, device and event, and format=csv for a download. A bad value is answered 400 with its reason by
/// <see cref="RefuseBadAsync"/>, the reads' endpoint filter, before any handler runs.
/// </summary>
/// <remarks>NOTE: properties, not a positional record: the generated binding of a constructor with nullable texts does not compile.</remarks>
internal sealed record ReportQuery
{
    public string? From { get; init; }
    public string? To { get; init; }
    public string? Country { get; init; }
    public string? Version { get; init; }
    public string? Device { get; init; }
    public string? Event { get; init; }
    public string? Format { get; init; }

    private const string PlainText = "text/plain; charset=utf-8";
    private const int MaxDateLength = 40;
    private const int MaxPartLength = 1000;

    public bool IsCsv => Format == "csv";

    /// <summary>The filter the store runs; only valid once <see cref="Problem"/> is null.</summary>
    public ReportFilter Filter => new(Time(From), Time(To), Part(Country), Part(Version), Part(Device), Event);

    /// <summary>Why the query cannot be run, or null.</summary>
    public string? Problem()
    {
        foreach ((string name, string? text) in (ReadOnlySpan<(string, string?)>)[("from", From), ("to", To)])
        {
            if (!string.IsNullOrEmpty(text) && !TryTime(text, out _))
                return $"{name} must be a date or a date and time, e.g. 2026-05-04 or 2026-05-04T03:00Z.";
        }
        // PostgreSQL cannot hold or compare a NUL character: such a filter matches nothing and would fail there.
        foreach ((string name, string? text) in (ReadOnlySpan<(string, string?)>)[("country", Country), ("version", Version), ("device", Device), ("event", Event)])
        {
            if (text is not null && text.Contains('\0', StringComparison.Ordinal))
                return $"The filter {name} holds a NUL character, which no report holds.";
        }
        return null;
    }

    /// <summary>The reads' endpoint filter: a query with a <see cref="Problem"/> is answered 400 with it.</summary>
    public static ValueTask<object?> RefuseBadAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        foreach (object? argument in context.Arguments)
        {
            if (argument is ReportQuery query && query.Problem() is string problem)
                return ValueTask.FromResult<object?>(Results.Text(problem, PlainText, statusCode: StatusCodes.Status400BadRequest));
        }
        return next(context);
    }

    private static DateTimeOffset? Time(string? text) => !string.IsNullOrEmpty(text) && TryTime(text, out DateTimeOffset time) ? time : null;

    private static bool TryTime(string text, out DateTimeOffset time)
    {
        time = default;
        return text.Length <= MaxDateLength
            && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out time);
    }

    private static string? Part(string? text) => string.IsNullOrEmpty(text) ? null : text.Length > MaxPartLength ? text[..MaxPartLength] : text;
}
