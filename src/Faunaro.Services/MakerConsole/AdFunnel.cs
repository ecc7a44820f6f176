namespace Faunaro.Services.MakerConsole;

/// <summary>
/// Which usage events the app sends at each step of an ad, per source and format. A request is every show
/// request the app reports (ready or not); shown is the impression; failures are failed loads and failed shows.
/// The house interstitial reports no request of its own, so its requests are its shows.
/// </summary>
internal static class AdFunnel
{
    public sealed record Row(string Source, string Format, string[] Requests, string[] Shown, string[] Clicked, string[] Failures)
    {
        public IEnumerable<string> AllEvents => Requests.Concat(Shown).Concat(Clicked).Concat(Failures);
    }

    public static IReadOnlyList<Row> Rows { get; } =
    [
        new("admob", "banner", ["Admob Banner Goster"], ["Admob Banner OnAdImpressionRecorded"], ["Admob Banner tiklandi"],
            ["Admob Banner Yukleme Basarisiz oldu"]),
        new("admob", "appOpen", ["Admob  Acilis Reklami Show Oldu", "Admob acilis reklami henuz hazir degil"],
            ["Admob Acilis OnAdDidRecordImpression"], ["Admob Acilis Reklami Tiklandi"],
            ["Admob Acilis Reklam Yukleme Basarisiz oldu", "Admob Acilis  Load olan acilis reklami gosterilemedi"]),
        new("admob", "interstitial", ["Admob Gecis reklam istegi", "Admob Gecis reklam hazir degil"],
            ["Admob gecis reklami OnAdImpressionRecorded"], ["Admob gecis reklami tiklandi"],
            ["Admob Gecis reklami load basarisiz oldu ", "Admob yüklü Gecis reklami gösterilemedi "]),
        new("admob", "rewarded", ["Admob Ödüllü reklam istegi", "Admob Ödüllü reklam hazir degil"],
            ["Admob Odullu Reklam OnAdImpressionRecorded"], ["Admob Odullu Reklam Tiklandi"],
            ["Admob Odullu Reklam Yukleme Basarisiz oldu", "Admob Odullu Reklam Goruntulenirken Hata olustu: "]),
        new("ost", "banner", ["Ostrel Banner Istegi"], ["Ostrel Banner Gosterildi"], ["Ostrel Banner Reklami Tiklandi"],
            ["Ostrel Banner Yuklu degil gosterilemedi", "Ostrel Banner Yuklenemedi"]),
        new("ost", "interstitial", ["Ostrel gecis reklam gosterildi"], ["Ostrel gecis reklam gosterildi"], ["Ostrel Gecis Reklami Tiklandi"],
            ["Ostrel Gecis Yuklenemedi"]),
    ];

    public static IReadOnlyCollection<string> AllEvents { get; } = Rows.SelectMany(r => r.AllEvents).ToHashSet(StringComparer.Ordinal);
}
