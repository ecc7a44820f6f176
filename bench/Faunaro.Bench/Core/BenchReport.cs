/*
 * Supplies the fixed usage report that the encoding benchmarks share, so that their figures refer
 * to the same input.
 */
using Faunaro.Stats;

namespace Faunaro.Bench.Core;

/// <summary>One usage report as the program sends it, with every field filled and non-ASCII text in it.</summary>
internal static class BenchReport
{
    /// <summary>
    /// Builds a new record on each call, so no benchmark class alters another's. Text lengths
    /// affect the measured work: "Kadıköy" has 7 characters but takes 9 bytes in UTF-8.
    /// </summary>
    public static KullaniciVeri Sample() => new()
    {
        ulke = "TR", zaman_dilimi = "Europe/Istanbul", cihaz_kimligi = "6c6802509ff34ed21e82a5aa89abfe60110ca673", uygulama_versiyonu = "1.0.0",
        paket_adi = "com.faunaro.app", isletim_sistemi = "Debian GNU/Linux 12", reklam_yuzdesi = "2", reklam_suresi = "20",
        uygulama_saniyesi = "125", unity_editor = "0", dil = "Turkish", ip = "193.140.12.7", oturum = "14", olay = "Admob Ödüllü reklam istegi",
        sehir = "İstanbul", bolge = "Kadıköy", screen_width = "1080", screen_height = "1920",
        reklam_firmalari = "Banner=(admob,ost),Gecis=(admob,ost),Odullu=(admob,ost)", uygulama_adi = "Faunaro", toplam_oynama_suresi = "3600",
        ilk_versiyon = "1.0.0",
    };
}
