using System.Reflection;

namespace Faunaro.Reports;

/// <summary>
/// The usage record: 28 text fields whose declaration order is the key order of every report.
/// Every field starts empty; `tarih`, `install`, `level` and `test_cihazi` are never set.
/// The fields below are the one definition of a report's shape: <see cref="Keys"/> and the columns of the
/// endpoint's store come from them; <see cref="Snapshot"/> lists them once more in the same order.
/// </summary>
public sealed class KullaniciVeri
{
#pragma warning disable IDE1006 // the record's field names are its wire keys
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
    public string screen_width = "";
    public string screen_height = "";
    public string reklam_firmalari = "";
    public string uygulama_adi = "";
    public string toplam_oynama_suresi = "";
    public string ilk_versiyon = "";
#pragma warning restore IDE1006

    // The public fields in declaration order (metadata order, which the compiler keeps).
    private static readonly FieldInfo[] Fields = typeof(KullaniciVeri)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    /// <summary>The wire keys in order.</summary>
    public static readonly string[] Keys = Array.ConvertAll(Fields, f => f.Name);

    /// <summary>Index of the usage event (`olay`) among <see cref="Keys"/>.</summary>
    public static readonly int EventIndex = Array.IndexOf(Keys, nameof(olay));

    /// <summary>Index of the first-launch flag (`ilk_giris`) among <see cref="Keys"/>.</summary>
    public static readonly int FirstLaunchIndex = Array.IndexOf(Keys, nameof(ilk_giris));

    // NOTE: the fields again, in declaration order, rather than a reader built from the field list at run time: a
    // compiled reader would load System.Linq.Expressions (a few megabytes resident) into the app and the services.
    // A field set to null reads as empty text, as an unset one does.
    /// <summary>The values in key order, as they are now: the record's own snapshot, unaffected by later changes.</summary>
    public string[] Snapshot() =>
    [
        ulke ?? "",
        tarih ?? "",
        zaman_dilimi ?? "",
        cihaz_kimligi ?? "",
        uygulama_versiyonu ?? "",
        paket_adi ?? "",
        ilk_giris ?? "",
        install ?? "",
        level ?? "",
        test_cihazi ?? "",
        isletim_sistemi ?? "",
        android_versiyonu ?? "",
        reklam_yuzdesi ?? "",
        reklam_suresi ?? "",
        uygulama_saniyesi ?? "",
        unity_editor ?? "",
        dil ?? "",
        ip ?? "",
        oturum ?? "",
        olay ?? "",
        sehir ?? "",
        bolge ?? "",
        screen_width ?? "",
        screen_height ?? "",
        reklam_firmalari ?? "",
        uygulama_adi ?? "",
        toplam_oynama_suresi ?? "",
        ilk_versiyon ?? "",
    ];

    /// <summary>The values in key order (the same as <see cref="Snapshot"/>).</summary>
    public string[] Values() => Snapshot();

    /// <summary>Compact JSON: the 28 keys in order, string values, escaped as <see cref="ReportJson"/> does.</summary>
    public string ToJson() => System.Text.Encoding.UTF8.GetString(ReportJson.ToUtf8(Snapshot()));
}
