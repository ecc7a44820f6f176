namespace Faunaro.Services.Pictures;

/// <summary>
/// The promotional pictures this build ships. Their file names are the whole whitelist of GET /img/{name}:
/// a request names one of these or gets 404, so no path is ever made from what a caller sent.
/// </summary>
public static class PromoCatalog
{
    public const string Brand = "Faunaro";

    public static IReadOnlyList<PromoPicture> Banners { get; } =
    [
        new("banner-1.png", PromoShape.Banner, 0xFF8C1A, 0xFF3F8E, ["40 animals walk into your room!"], "PLAY",
            "https://faunaro.example/animals"),
        new("banner-2.png", PromoShape.Banner, 0x00B894, 0x8BD317, ["Snap a photo with a lion"], "TRY",
            "https://faunaro.example/photo"),
        new("banner-3.png", PromoShape.Banner, 0x8E44FF, 0x2D9CFF, ["Bubbles, cars and a helicopter!"], "PLAY",
            "https://faunaro.example/toys"),
    ];

    public static IReadOnlyList<PromoPicture> Interstitials { get; } =
    [
        new("interstitial-1.png", PromoShape.Interstitial, 0xFFD21F, 0xFF5E00, ["Meet 40 animals", "right in your room"], "PLAY NOW",
            "https://faunaro.example/meet-the-animals"),
        new("interstitial-2.png", PromoShape.Interstitial, 0x1FD8FF, 0x3B4BFF, ["Fly the helicopter", "through every checkpoint"], "FLY NOW",
            "https://faunaro.example/helicopter"),
    ];

    public static IEnumerable<PromoPicture> All => Banners.Concat(Interstitials);

    /// <summary>The picture with exactly this file name, or null.</summary>
    public static PromoPicture? Find(string fileName) =>
        All.FirstOrDefault(p => string.Equals(p.FileName, fileName, StringComparison.Ordinal));
}
