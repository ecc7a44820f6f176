using BenchmarkDotNet.Attributes;
using Faunaro.Stats;

namespace Faunaro.Bench.Core;

/// <summary>Encoding one usage report: JSON, additive key, Base64.</summary>
[MemoryDiagnoser]
public class ReportEncodingBenchmarks
{
    private readonly KullaniciVeri _record = new()
    {
        ulke = "TR", zaman_dilimi = "Europe/Istanbul", cihaz_kimligi = "6c6802509ff34ed21e82a5aa89abfe60110ca673", uygulama_versiyonu = "1.0.0",
        paket_adi = "com.faunaro.app", isletim_sistemi = "Debian GNU/Linux 12", reklam_yuzdesi = "2", reklam_suresi = "20",
        uygulama_saniyesi = "125", unity_editor = "0", dil = "Turkish", ip = "193.140.12.7", oturum = "14", olay = "Admob Ödüllü reklam istegi",
        sehir = "İstanbul", bolge = "Kadıköy", screen_width = "1080", screen_height = "1920",
        reklam_firmalari = "Banner=(admob,ost),Gecis=(admob,ost),Odullu=(admob,ost)", uygulama_adi = "Faunaro", toplam_oynama_suresi = "3600",
        ilk_versiyon = "1.0.0",
    };

    [Benchmark]
    public string EncodeReport() => VeriGonderme.Encrypt(_record.ToJson(), BenchApp.Key);
}
