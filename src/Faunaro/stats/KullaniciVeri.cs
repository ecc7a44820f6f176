/*
 * Holds one usage report as text fields and turns it into a one-line JSON object. ToJson pairs
 * Keys with the array from Values purely by index, and AppendString quotes and escapes both sides.
 * The names are not read by reflection, so a field reaches the report only if it stands at the
 * same position in both lists.
 */
namespace Faunaro.Stats;

/// <summary>
/// The usage record: 28 text fields whose declaration order is the key order of every report.
/// Every field starts empty; `tarih`, `install`, `level` and `test_cihazi` are never set.
/// </summary>
public sealed class KullaniciVeri
{
#pragma warning disable IDE1006 // the record's field names are its wire keys
    /// <summary>
    /// Adding, removing or moving a field means changing Keys and Values together; a mismatch in
    /// order would put values under the wrong keys without an error.
    /// </summary>
    public string ulke = "";
    public string tarih = "";
    public string zaman_dilimi = "";
    public string cihaz_kimligi = "";
    public string uygulama_versiyonu = "";
    public string paket_adi = "";
    public string ilk_giris = "";
    public string install = "";
    public string level = "";
    public string test_cihazi = "";
    public string isletim_sistemi = "";
    public string android_versiyonu = "";
    public string reklam_yuzdesi = "";
    public string reklam_suresi = "";
    public string uygulama_saniyesi = "";
    public string unity_editor = "";
    public string dil = "";
    public string ip = "";
    public string oturum = "";
    public string olay = "";
    public string sehir = "";
    public string bolge = "";
    /// <summary>
    /// Sizes are text too, so a width of 1080 is written as "1080" in quotes, not as a JSON number.
    /// </summary>
    public string screen_width = "";
    public string screen_height = "";
    public string reklam_firmalari = "";
    public string uygulama_adi = "";
    public string toplam_oynama_suresi = "";
    public string ilk_versiyon = "";
#pragma warning restore IDE1006

    /// <summary>The wire keys in order.</summary>
    public static readonly string[] Keys =
    [
        "ulke", "tarih", "zaman_dilimi", "cihaz_kimligi", "uygulama_versiyonu", "paket_adi", "ilk_giris", "install", "level",
        "test_cihazi", "isletim_sistemi", "android_versiyonu", "reklam_yuzdesi", "reklam_suresi", "uygulama_saniyesi",
        "unity_editor", "dil", "ip", "oturum", "olay", "sehir", "bolge", "screen_width", "screen_height", "reklam_firmalari",
        "uygulama_adi", "toplam_oynama_suresi", "ilk_versiyon",
    ];

    /// <summary>The values in key order.</summary>
    public string[] Values() =>
    [
        ulke, tarih, zaman_dilimi, cihaz_kimligi, uygulama_versiyonu, paket_adi, ilk_giris, install, level, test_cihazi,
        isletim_sistemi, android_versiyonu, reklam_yuzdesi, reklam_suresi, uygulama_saniyesi, unity_editor, dil, ip, oturum,
        olay, sehir, bolge, screen_width, screen_height, reklam_firmalari, uygulama_adi, toplam_oynama_suresi, ilk_versiyon,
    ];

    /// <summary>Compact JSON: the 28 keys in order, string values, standard escaping, UTF-8 letters kept as they are.</summary>
    public string ToJson()
    {
        var values = Values();
        var sb = new System.Text.StringBuilder(512);
        sb.Append('{');
        // Keys sets the count: a shorter Values array would throw here, a longer one would lose
        // its tail silently.
        for (var i = 0; i < Keys.Length; i++)
        {
            if (i > 0) sb.Append(',');
            AppendString(sb, Keys[i]);
            sb.Append(':');
            // The fields are public and can be set to null at run time; null is written as an
            // empty string, so the key stays in the report.
            AppendString(sb, values[i] ?? "");
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Adds the surrounding quotes itself; s must not be null, since the loop would throw.
    /// </summary>
    private static void AppendString(System.Text.StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                // The backslash must be escaped as well, or it would merge with the character
                // after it: a\b becomes a\\b.
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
