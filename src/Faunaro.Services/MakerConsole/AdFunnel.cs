using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Faunaro.Services.MakerConsole;

/// <summary>
/// Which usage events the app sends at each step of an ad, per source and format, so that the funnel's columns
/// count the same thing on every row:
/// <list type="bullet">
/// <item>requests: every show request (ready or not); a network ad is shown, or fails to show, only after a ready one;</item>
/// <item>loaded and failed to load: the ends of a load (the app reports no event when a load starts);</item>
/// <item>shown: the impression; clicked: the tap;</item>
/// <item>failed to show: a show request that put nothing on screen (no ad loaded, or the loaded one would not open).</item>
/// </list>
/// A step the app reports no event for is null (the network banner cannot fail to show; the house interstitial
/// reports neither its show requests nor a request that finds no picture), never a zero.
/// </summary>
internal static class AdFunnel
{
    public sealed record Row(string Source, string Format, string[]? Requests, string[] Loaded, string[] Shown, string[] Clicked,
        string[] FailedToLoad, string[]? FailedToShow)
    {
        /// <summary>The columns in order, each with the events it adds up (null: not reported by the app).</summary>
        public IReadOnlyList<string[]?> Columns => [Requests, Loaded, Shown, Clicked, FailedToLoad, FailedToShow];

        public IEnumerable<string> AllEvents => Columns.SelectMany(c => c ?? []);
    }

    /// <summary>The column names, as the JSON and CSV answers carry them.</summary>
    public static IReadOnlyList<string> ColumnNames { get; } = ["requests", "loaded", "shown", "clicked", "failed_to_load", "failed_to_show"];

    public static IReadOnlyList<Row> Rows { get; } =
    [
        new("admob", "banner",
            Requests: ["Admob Banner Goster"],
            Loaded: ["Admob Banner Yuklendi"],
            Shown: ["Admob Banner OnAdImpressionRecorded"],
            Clicked: ["Admob Banner tiklandi"],
            FailedToLoad: ["Admob Banner Yukleme Basarisiz oldu"],
            FailedToShow: null),
        new("admob", "appOpen",
            // Two blanks after "Admob" in the first, as the app sends it.
            Requests: ["Admob  Acilis Reklami Show Oldu", "Admob acilis reklami henuz hazir degil"],
            Loaded: ["Admob Acilis Basariyla Yuklendi"],
            Shown: ["Admob Acilis OnAdDidRecordImpression"],
            Clicked: ["Admob Acilis Reklami Tiklandi"],
            FailedToLoad: ["Admob Acilis Reklam Yukleme Basarisiz oldu"],
            FailedToShow: ["Admob acilis reklami henuz hazir degil", "Admob Acilis  Load olan acilis reklami gosterilemedi"]),
        new("admob", "interstitial",
            Requests: ["Admob Gecis reklam istegi", "Admob Gecis reklam hazir degil"],
            Loaded: ["Admob Gecis reklami yuklendi"],
            Shown: ["Admob gecis reklami OnAdImpressionRecorded"],
            Clicked: ["Admob gecis reklami tiklandi"],
            // Both with a trailing blank, as the app sends them.
            FailedToLoad: ["Admob Gecis reklami load basarisiz oldu "],
            FailedToShow: ["Admob Gecis reklam hazir degil", "Admob yüklü Gecis reklami gösterilemedi "]),
        new("admob", "rewarded",
            Requests: ["Admob Ödüllü reklam istegi", "Admob Ödüllü reklam hazir degil"],
            Loaded: ["Admob Odullu Reklam Yuklendi"],
            Shown: ["Admob Odullu Reklam OnAdImpressionRecorded"],
            Clicked: ["Admob Odullu Reklam Tiklandi"],
            FailedToLoad: ["Admob Odullu Reklam Yukleme Basarisiz oldu"],
            FailedToShow: ["Admob Ödüllü reklam hazir degil", "Admob Odullu Reklam Goruntulenirken Hata olustu: "]),
        new("ost", "banner",
            Requests: ["Ostrel Banner Istegi"],
            Loaded: ["Ostrel Banner Yuklendi"],
            Shown: ["Ostrel Banner Gosterildi"],
            Clicked: ["Ostrel Banner Reklami Tiklandi"],
            FailedToLoad: ["Ostrel Banner Yuklenemedi"],
            FailedToShow: ["Ostrel Banner Yuklu degil gosterilemedi"]),
        new("ost", "interstitial",
            Requests: null,
            Loaded: ["Ostrel Gecis Yuklendi"],
            Shown: ["Ostrel gecis reklam gosterildi"],
            Clicked: ["Ostrel Gecis Reklami Tiklandi"],
            FailedToLoad: ["Ostrel Gecis Yuklenemedi"],
            FailedToShow: null),
    ];

    public static IReadOnlyCollection<string> AllEvents { get; } = Rows.SelectMany(r => r.AllEvents).ToHashSet(StringComparer.Ordinal);

    /// <summary>Each row's column totals from per-event counts; null where the app reports no such event.</summary>
    public static IEnumerable<(Row Row, long?[] Totals)> Count(IReadOnlyDictionary<string, long> counts) =>
        Rows.Select(r => (r, r.Columns.Select(c => c is null ? (long?)null : c.Sum(e => counts.GetValueOrDefault(e))).ToArray()));

    /// <summary>
    /// The funnel as JSON (one object per row: source, format, the six columns, null where not reported, and the
    /// events each column adds up) or, with format=csv, as a CSV download with an empty field where not reported.
    /// </summary>
    public static IResult Answer(bool csv, IReadOnlyDictionary<string, long> counts)
    {
        var rows = Count(counts).ToList();
        if (csv)
        {
            var text = new StringBuilder();
            ConsoleEndpoints.AppendCsvLine(text, ["source", "format", .. ColumnNames]);
            foreach ((Row row, long?[] totals) in rows)
                ConsoleEndpoints.AppendCsvLine(text, [row.Source, row.Format, .. totals.Select(t => t?.ToString(CultureInfo.InvariantCulture) ?? "")]);
            return Results.File(Encoding.UTF8.GetBytes(text.ToString()), "text/csv; charset=utf-8", "ads.csv");
        }
        return Results.Json(rows.Select(r =>
        {
            var item = new Dictionary<string, object?> { ["source"] = r.Row.Source, ["format"] = r.Row.Format };
            for (int i = 0; i < ColumnNames.Count; i++)
                item[ColumnNames[i]] = r.Totals[i];
            item["events"] = Enumerable.Range(0, ColumnNames.Count).ToDictionary(i => ColumnNames[i], i => r.Row.Columns[i]);
            return item;
        }));
    }
}
