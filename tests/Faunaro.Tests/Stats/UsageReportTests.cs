using Faunaro.Core;
using Faunaro.Stats;
using Xunit;

namespace Faunaro.Tests.Stats;

public class UsageReportTests
{
    private static KullaniciVeri FixedRecord() => new()
    {
        ulke = "TR", zaman_dilimi = "Europe/Istanbul", cihaz_kimligi = "abc", uygulama_versiyonu = "1.0.0", paket_adi = "com.faunaro.app",
        ilk_giris = "1", isletim_sistemi = "Linux", reklam_yuzdesi = "2", reklam_suresi = "20", uygulama_saniyesi = "59",
        unity_editor = "0", dil = "Turkish", oturum = "0", olay = "Ödüllü \"tık\"\n", sehir = "İstanbul", bolge = "Kadıköy",
        screen_width = "1080", screen_height = "1920", reklam_firmalari = "Banner=(admob,ost),Gecis=(ost),Odullu=(admob)",
        uygulama_adi = "Faunaro", toplam_oynama_suresi = "0", ilk_versiyon = "1.0.0",
    };

    [Fact]
    public void Json_has_the_28_keys_in_order_compact_with_utf8_letters_kept()
    {
        const string expected =
            "{\"ulke\":\"TR\",\"tarih\":\"\",\"zaman_dilimi\":\"Europe/Istanbul\",\"cihaz_kimligi\":\"abc\",\"uygulama_versiyonu\":\"1.0.0\"," +
            "\"paket_adi\":\"com.faunaro.app\",\"ilk_giris\":\"1\",\"install\":\"\",\"level\":\"\",\"test_cihazi\":\"\",\"isletim_sistemi\":\"Linux\"," +
            "\"android_versiyonu\":\"\",\"reklam_yuzdesi\":\"2\",\"reklam_suresi\":\"20\",\"uygulama_saniyesi\":\"59\",\"unity_editor\":\"0\"," +
            "\"dil\":\"Turkish\",\"ip\":\"\",\"oturum\":\"0\",\"olay\":\"Ödüllü \\\"tık\\\"\\n\",\"sehir\":\"İstanbul\",\"bolge\":\"Kadıköy\"," +
            "\"screen_width\":\"1080\",\"screen_height\":\"1920\",\"reklam_firmalari\":\"Banner=(admob,ost),Gecis=(ost),Odullu=(admob)\"," +
            "\"uygulama_adi\":\"Faunaro\",\"toplam_oynama_suresi\":\"0\",\"ilk_versiyon\":\"1.0.0\"}";
        Assert.Equal(expected, FixedRecord().ToJson());
        Assert.Equal(28, KullaniciVeri.Keys.Length);
    }

    [Fact]
    public void The_snapshot_takes_every_field_at_its_key_position_and_a_null_field_as_empty()
    {
        var record = new KullaniciVeri();
        foreach (var field in typeof(KullaniciVeri).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            field.SetValue(record, field.Name);
        Assert.Equal(KullaniciVeri.Keys, record.Snapshot());
        Assert.Equal(KullaniciVeri.Keys, record.Values());

        record.olay = null!;
        record.ilk_versiyon = null!;
        string[] values = record.Snapshot();
        Assert.Equal("", values[KullaniciVeri.EventIndex]);
        Assert.Equal("", values[^1]);
        Assert.Equal("ulke", values[0]);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("ab", "kZM=")]           // 0x61+0x30 = 0x91, 0x62+0x31 = 0x93: only the first key bytes are used
    [InlineData("ş", "9dA=")]            // UTF-8 0xC5 0x9F plus 0x30, 0x31 = 0xF5 0xD0
    public void Encrypt_adds_the_key_over_utf8_bytes(string input, string expected) =>
        Assert.Equal(expected, VeriGonderme.Encrypt(input, TestApp.Key));

    [Fact]
    public void Encrypt_wraps_around_and_repeats_the_key_by_byte_position()
    {
        var input = new string('\u00ff', 40); // 80 UTF-8 bytes (C3 BF pairs): the 32-byte key repeats by bytes, not characters
        // C3 + '0' (30) = F3, BF + '1' (31) = F0, ... BF + '9' (39) = F8; C3 + 'a' (61) = 124, kept as 24.
        byte[] row = [0xF3, 0xF0, 0xF5, 0xF2, 0xF7, 0xF4, 0xF9, 0xF6, 0xFB, 0xF8, 0x24, 0x21, 0x26, 0x23, 0x28, 0x25];
        var bytes = Convert.FromBase64String(VeriGonderme.Encrypt(input, TestApp.Key));
        Assert.Equal([.. row, .. row, .. row, .. row, .. row], bytes);
    }

    [Fact]
    public void A_report_is_posted_as_base64_with_the_json_content_type_and_decodes_to_the_record()
    {
        using var app = TestApp.Start();
        app.Step(2);
        var manager = app.Get<AppManager>("AppObject");
        manager.uygulamasaniyesi = 59.9f;
        manager.SunucuyaVeriGonder("Ostrel Banner Istegi");
        app.Settle();
        var post = Assert.Single(app.WebHandler.Requests, r => r.Url == TestApp.StatsUrl);
        Assert.Equal("POST", post.Method);
        Assert.Equal("application/json", post.Header("Content-Type"));
        var report = Assert.Single(app.Reports());
        Assert.Equal("Ostrel Banner Istegi", report["olay"]);
        Assert.Equal("59", report["uygulama_saniyesi"]);
        Assert.Equal("1", report["ilk_giris"]);
        Assert.Equal(KullaniciVeri.Keys, report.Keys);
        Assert.True(app.Log.Contains("Sunucu cevabı: ok"));
    }

    [Fact]
    public void Olay_and_ilk_giris_are_cleared_after_every_send_and_each_report_keeps_its_own_snapshot()
    {
        using var app = TestApp.Start();
        app.Step(2);
        var manager = app.Get<AppManager>("AppObject");
        manager.SunucuyaVeriGonder("first");
        manager.SunucuyaVeriGonder("");
        manager.kullaniciVeri.olay = "third";
        manager.SunucuyaVeriGonder("");
        Assert.Equal("", manager.kullaniciVeri.olay);
        app.Settle();
        var reports = app.Reports().ConvertAll(r => (r["olay"], r["ilk_giris"]));
        Assert.Equal([("first", "1"), ("", ""), ("third", "")], reports);
    }

    [Fact]
    public void Blocked_sends_leave_nothing_but_still_clear_the_per_send_fields()
    {
        using var app = TestApp.Start();
        app.Step(1);
        var manager = app.Get<AppManager>("AppObject");
        manager.veriGonderme!.veriGondermeEngelle = true;
        manager.SunucuyaVeriGonder("Background");
        Assert.Equal("", manager.kullaniciVeri.olay);
        Assert.Equal("", manager.kullaniciVeri.ilk_giris);
        manager.veriGonderme.veriGondermeEngelle = false;
        manager.SunucuyaVeriGonder("next");
        app.Settle();
        var report = Assert.Single(app.Reports(), r => r["olay"] is "next" or "Background");
        Assert.Equal("next", report["olay"]);
        Assert.Equal("", report["ilk_giris"]);
    }

    [Theory]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    public void A_failed_report_costs_one_error_line(int status, string error)
    {
        using var app = TestApp.Start();
        app.WebHandler.Respond("POST", TestApp.StatsUrl, status, "nope");
        app.Step(1);
        app.Get<AppManager>("AppObject").SunucuyaVeriGonder("x");
        app.Settle();
        Assert.True(app.Log.Contains("Veri gönderme hatası: " + error), string.Join("\n", app.Log.Lines));
    }

    [Fact]
    public void Firm_lists_summary()
    {
        using var app = TestApp.Start();
        var m = app.Get<AppManager>("AppObject");
        m.reklamFirmalariBanner = ["admob", "ost"];
        m.reklamFirmalariGecis = ["ost"];
        m.reklamFirmalariOdullu = ["admob"];
        Assert.Equal("Banner=(admob,ost),Gecis=(ost),Odullu=(admob)", m.ReklamFirmalariStr());
        m.reklamFirmalariGecis = [];
        Assert.Equal("Banner=(admob,ost),Gecis=(),Odullu=(admob)", m.ReklamFirmalariStr());
    }
}
