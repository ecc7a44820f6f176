using System.Text;
using Faunaro.Stats;
using Xunit;

namespace Faunaro.Tests.Stats;

/// <summary>The bytes a report's text becomes on the wire, character by character.</summary>
public class ReportJsonTests
{
    // Every control character: the five with a short JSON escape use it, the rest \u00xx in lowercase.
    public static TheoryData<int, string> ControlCharacters()
    {
        var data = new TheoryData<int, string>();
        for (var c = 0; c < 0x20; c++)
        {
            var escaped = c switch
            {
                0x08 => "\\b",
                0x09 => "\\t",
                0x0A => "\\n",
                0x0C => "\\f",
                0x0D => "\\r",
                _ => "\\u00" + "0123456789abcdef"[c >> 4] + "0123456789abcdef"[c & 0xF],
            };
            data.Add(c, escaped);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ControlCharacters))]
    public void A_control_character_is_escaped(int code, string escaped)
    {
        var text = "a" + (char)code + "b";
        Assert.Equal("\"olay\":\"a" + escaped + "b\"", OlayMember(text));
        Assert.Equal(text, RoundTrip(text));
    }

    // Text, and what stands between the quotes of its value on the wire (as UTF-8).
    public static TheoryData<string, string> Letters => new()
    {
        { "çğıöşü", "çğıöşü" },
        { "ÇĞİÖŞÜ", "ÇĞİÖŞÜ" },
        { "Admob Ödüllü reklam istegi", "Admob Ödüllü reklam istegi" },
        { "Kadıköy / İstanbul", "Kadıköy / İstanbul" },
        { "say \"hi\"", "say \\\"hi\\\"" },
        { "C:\\temp", "C:\\\\temp" },
        { "<a href='x'>&amp;</a>", "<a href='x'>&amp;</a>" },
        { "\u007f", "\u007f" },
        { "\u2028\u2029", "\u2028\u2029" },
        { "🦁 lion", "🦁 lion" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Letters))]
    public void Letters_and_signs_are_written_as_their_utf8_bytes_and_quotes_and_backslashes_escaped(string text, string onTheWire)
    {
        Assert.Equal("\"olay\":\"" + onTheWire + "\"", OlayMember(text));
        Assert.Equal(text, RoundTrip(text));
    }

    [Theory]
    [InlineData("\ud83e")]
    [InlineData("x\udd81y")]
    public void A_lone_surrogate_becomes_the_replacement_character(string text)
    {
        var expected = text.Replace("\ud83e", "\ufffd").Replace("\udd81", "\ufffd");
        Assert.Equal("\"olay\":\"" + expected + "\"", OlayMember(text));
        Assert.Equal(expected, RoundTrip(text));
    }

    [Fact]
    public void The_keys_are_the_28_of_the_record_in_declaration_order()
    {
        string[] expected =
        [
            "ulke", "tarih", "zaman_dilimi", "cihaz_kimligi", "uygulama_versiyonu", "paket_adi", "ilk_giris", "install", "level",
            "test_cihazi", "isletim_sistemi", "android_versiyonu", "reklam_yuzdesi", "reklam_suresi", "uygulama_saniyesi",
            "unity_editor", "dil", "ip", "oturum", "olay", "sehir", "bolge", "screen_width", "screen_height", "reklam_firmalari",
            "uygulama_adi", "toplam_oynama_suresi", "ilk_versiyon",
        ];
        Assert.Equal(expected, KullaniciVeri.Keys);
        Assert.Equal(expected, Faunaro.Services.Stats.UsageReport.FieldNames);
        var record = new KullaniciVeri();
        foreach (var field in typeof(KullaniciVeri).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)) field.SetValue(record, "v-" + field.Name);
        Assert.Equal(expected.Select(k => "v-" + k), record.Snapshot());
    }

    [Fact]
    public void A_snapshot_is_the_record_at_that_moment()
    {
        var record = new KullaniciVeri { olay = "first" };
        var snapshot = record.Snapshot();
        record.olay = "second";
        Assert.Equal("first", snapshot[KullaniciVeri.EventIndex]);
    }

    [Fact]
    public void A_report_body_is_the_scrambled_base64_of_its_json()
    {
        var record = new KullaniciVeri { ulke = "TR", olay = "Ödüllü \"tık\"\n", sehir = "İstanbul" };
        var body = new ReportCipher(TestApp.Key).EncodeReport(record.Snapshot());
        var text = Encoding.ASCII.GetString(body);
        Assert.Equal(VeriGonderme.Encrypt(record.ToJson(), TestApp.Key), text);
        var fields = StatsKit.Decode(text);
        Assert.Equal(("TR", "Ödüllü \"tık\"\n", "İstanbul"), (fields["ulke"], fields["olay"], fields["sehir"]));
        System.Buffers.ArrayPool<byte>.Shared.Return(body.Array!);
    }

    [Theory]
    [InlineData(600, 'a')]     // a 600-character event: the JSON is well over a kilobyte
    [InlineData(600, 'ş')]     // two bytes a letter: the key repeats over bytes, well past 1,024 of them
    [InlineData(3000, 'x')]
    public void A_report_longer_than_a_kilobyte_is_scrambled_over_every_byte(int length, char letter)
    {
        var record = new KullaniciVeri { ulke = "TR", olay = new string(letter, length), sehir = "İstanbul" };
        var json = Encoding.UTF8.GetBytes(record.ToJson());
        Assert.True(json.Length > 1024);
        // The wire's own rule, byte by byte: JSON byte i plus key byte (i mod key length), then Base64.
        var key = Encoding.UTF8.GetBytes(TestApp.Key);
        var expected = Convert.ToBase64String(json.Select((b, i) => unchecked((byte)(b + key[i % key.Length]))).ToArray());

        var body = new ReportCipher(TestApp.Key).EncodeReport(record.Snapshot());
        Assert.Equal(expected, Encoding.ASCII.GetString(body));
        System.Buffers.ArrayPool<byte>.Shared.Return(body.Array!);
        Assert.Equal(expected, VeriGonderme.Encrypt(record.ToJson(), TestApp.Key));
        Assert.Equal(record.olay, StatsKit.Decode(expected)["olay"]);
    }

    // The "olay" member of a report whose event is text, as UTF-8 text.
    private static string OlayMember(string text)
    {
        var json = Encoding.UTF8.GetString(ReportJson.ToUtf8(new KullaniciVeri { olay = text }.Snapshot()));
        var start = json.IndexOf("\"olay\":", StringComparison.Ordinal);
        var end = json.IndexOf(",\"sehir\":", StringComparison.Ordinal);
        return json[start..end];
    }

    // The event as the statistics endpoint reads it back.
    private static string RoundTrip(string text) =>
        StatsKit.Decode(VeriGonderme.Encrypt(new KullaniciVeri { olay = text }.ToJson(), TestApp.Key))["olay"];
}
