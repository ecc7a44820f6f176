namespace Faunaro.Services.Stats;

/// <summary>One decoded usage report: the 28 text fields in their wire order.</summary>
public sealed class UsageReport
{
    /// <summary>The keys of a report, in the order the app writes them; also the column names of the report table.</summary>
    public static IReadOnlyList<string> FieldNames { get; } =
    [
        "ulke", "tarih", "zaman_dilimi", "cihaz_kimligi", "uygulama_versiyonu", "paket_adi", "ilk_giris",
        "install", "level", "test_cihazi", "isletim_sistemi", "android_versiyonu", "reklam_yuzdesi",
        "reklam_suresi", "uygulama_saniyesi", "unity_editor", "dil", "ip", "oturum", "olay", "sehir",
        "bolge", "screen_width", "screen_height", "reklam_firmalari", "uygulama_adi",
        "toplam_oynama_suresi", "ilk_versiyon",
    ];

    public const int EventFieldIndex = 19;

    readonly string[] values;

    public UsageReport(string[] values)
    {
        if (values.Length != FieldNames.Count)
            throw new ArgumentException($"A report has {FieldNames.Count} fields; got {values.Length}.", nameof(values));
        this.values = values;
    }

    public IReadOnlyList<string> Values => values;

    /// <summary>The usage event (<c>olay</c>).</summary>
    public string Event => values[EventFieldIndex];
}
