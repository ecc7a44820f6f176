using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Faunaro.Services.Tests;

/// <summary>
/// The app's side of the report wire, written here independently of the services: JSON with the 28 keys in
/// order, UTF-8, each byte plus the key byte at (i mod key length), then Base64.
/// </summary>
public static class ReportWire
{
    public static readonly string[] Keys =
    [
        "ulke", "tarih", "zaman_dilimi", "cihaz_kimligi", "uygulama_versiyonu", "paket_adi", "ilk_giris",
        "install", "level", "test_cihazi", "isletim_sistemi", "android_versiyonu", "reklam_yuzdesi",
        "reklam_suresi", "uygulama_saniyesi", "unity_editor", "dil", "ip", "oturum", "olay", "sehir",
        "bolge", "screen_width", "screen_height", "reklam_firmalari", "uygulama_adi",
        "toplam_oynama_suresi", "ilk_versiyon",
    ];

    /// <summary>A realistic report with Turkish letters, an emoji, quotes and a line break, and the given event.</summary>
    public static string[] SampleValues(string olay = "Admob Ödüllü reklam istegi", string device = "cihaz-42")
    {
        var values = new Dictionary<string, string>
        {
            ["ulke"] = "TR", ["zaman_dilimi"] = "Europe/Istanbul", ["cihaz_kimligi"] = device,
            ["uygulama_versiyonu"] = "1.4.2", ["paket_adi"] = "com.faunaro.app", ["ilk_giris"] = "1",
            ["isletim_sistemi"] = "Linux 6.1 \"Debian\"\\x64", ["android_versiyonu"] = "", ["reklam_yuzdesi"] = "2",
            ["reklam_suresi"] = "20", ["uygulama_saniyesi"] = "59", ["unity_editor"] = "0", ["dil"] = "Turkish",
            ["ip"] = "127.0.0.1", ["oturum"] = "3", ["olay"] = olay, ["sehir"] = "İstanbul", ["bolge"] = "Şişli\nçığ 🦁",
            ["screen_width"] = "1280", ["screen_height"] = "720",
            ["reklam_firmalari"] = "Banner=(admob,ost),Gecis=(ost),Odullu=(admob)", ["uygulama_adi"] = "Faunaro",
            ["toplam_oynama_suresi"] = "0", ["ilk_versiyon"] = "1.0.0",
        };
        return [.. Keys.Select(k => values.GetValueOrDefault(k, ""))];
    }

    /// <param name="escapeNonAscii">True writes Turkish letters as \u escapes, false as raw UTF-8.</param>
    public static string Json(IReadOnlyList<string> values, bool escapeNonAscii = false) =>
        Json(Keys.Zip(values, (k, v) => (k, (object?)v)), escapeNonAscii);

    /// <summary>Any list of members, for malformed reports: values may be strings, numbers, null or nested objects.</summary>
    public static string Json(IEnumerable<(string Key, object? Value)> members, bool escapeNonAscii = false)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Encoder = escapeNonAscii ? JavaScriptEncoder.Default : JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            writer.WriteStartObject();
            foreach ((string key, object? value) in members)
            {
                writer.WritePropertyName(key);
                JsonSerializer.Serialize(writer, value);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static string Encode(string json, string key = ServicesRun.Key) => EncodeBytes(Encoding.UTF8.GetBytes(json), key);

    public static string EncodeBytes(byte[] plain, string key = ServicesRun.Key)
    {
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        byte[] scrambled = new byte[plain.Length];
        for (int i = 0; i < plain.Length; i++)
            scrambled[i] = (byte)((plain[i] + keyBytes[i % keyBytes.Length]) % 256);
        return Convert.ToBase64String(scrambled);
    }

    public static StringContent Body(string base64) => new(base64, Encoding.ASCII, "application/json");
}
