namespace Faunaro.Services.Pictures;

/// <summary>
/// The promotional pictures this build ships (PNG files in Shipped/, built into the assembly). Their file names are
/// the whole whitelist of the console's picture upload: a name that is not one of these gets 404, so no path is ever
/// made from what a caller sent.
/// </summary>
public static class PromoCatalog
{
    public static IReadOnlyList<PromoPicture> Banners { get; } =
    [
        new("banner-1.png", PromoShape.Banner, "https://faunaro.example/animals"),
        new("banner-2.png", PromoShape.Banner, "https://faunaro.example/photo"),
        new("banner-3.png", PromoShape.Banner, "https://faunaro.example/toys"),
    ];

    public static IReadOnlyList<PromoPicture> Interstitials { get; } =
    [
        new("interstitial-1.png", PromoShape.Interstitial, "https://faunaro.example/meet-the-animals"),
        new("interstitial-2.png", PromoShape.Interstitial, "https://faunaro.example/helicopter"),
    ];

    public static IEnumerable<PromoPicture> All => Banners.Concat(Interstitials);

    /// <summary>The picture with exactly this file name, or null.</summary>
    public static PromoPicture? Find(string fileName) =>
        All.FirstOrDefault(p => string.Equals(p.FileName, fileName, StringComparison.Ordinal));
}
