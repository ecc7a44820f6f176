/*
 * Starts the program on in-memory settings with a prepared web answer for the ad configuration,
 * then checks what AppManager holds: threshold, interval, network lists, the two gates and the
 * usage record kullaniciVeri. Every test goes through Read, which registers the answer, starts the
 * runtime, optionally changes the manager and lets the read finish with time stopped. Usable
 * entries must replace the values in force; unusable answers must leave them alone.
 */
using System.Text.Json.Nodes;
using Faunaro.Core;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Web;
using Xunit;

namespace Faunaro.Tests.Ads;

public class AdConfigurationTests
{
    /// <summary>Starts the program with the configuration answered by <paramref name="answer"/>; the clock stands still so the read's values are seen as written.</summary>
    private static TestApp Read(InMemoryWebResponse answer, Action<AppManager>? afterCreation = null)
    {
        var store = new MemorySettingsStore();
        store.SetString("ulke", "TR");
        // Not started yet, because the answer has to be registered before the program can ask for
        // it.
        var app = TestApp.Start(store, AdsKit.Settings(), start: false);
        app.WebHandler.Respond("GET", AdsKit.ConfigUrl, answer);
        app.Runtime.Start(0);
        // Runs once the manager exists but before the step that completes the read, so a test can
        // plant a value and see whether the read replaces it.
        afterCreation?.Invoke(app.AppM());
        app.Runtime.Time.TimeScale = 0f;
        app.Step().Settle();
        return app;
    }

    private static InMemoryWebResponse Ok(string body) => InMemoryWebResponse.Text(200, body);

    /// <summary>
    /// The texts are JSON, so "\"7\"" parses to a string and 4.5 to a fraction. A value out of
    /// range is not clamped: 16 gives 2, not 15.
    /// </summary>
    public static TheoryData<string?, int> Thresholds => new()
    {
        { "15", 15 },     // the top of the range stays
        { "1", 1 },
        { "16", 2 },      // above the range: the default
        { "0", 2 },
        { "-1", 2 },
        { null, 2 },      // absent
        { "\"7\"", 7 },   // a text holding a whole number
        { "4.5", 2 },     // not a whole number
        { "\"x\"", 2 },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Threshold_and_interval_are_applied_and_prime_both_gates(string? yuzde, int expected)
    {
        var entry = AdsKit.Entry(["admob"], ["ost"], ["admob"], yuzde is null ? null : JsonNode.Parse(yuzde), 45);
        using var app = Read(Ok(AdsKit.Config(entry)));
        var m = app.AppM();
        Assert.Equal(expected, m.reklamyuzdesi);
        Assert.Equal(45, m.reklamsuresi);
        // Both gates start full: the clock at the whole interval and the counter at the threshold,
        // so a threshold of 15 also gives a count of 15.
        Assert.Equal(45f, m.currentreklamsuresi);
        Assert.Equal(expected, m.reklamsayisi);
        Assert.Equal(expected.ToString(), m.kullaniciVeri.reklam_yuzdesi);
        Assert.Equal("45", m.kullaniciVeri.reklam_suresi);
        Assert.True(app.Log.HasLine(Engine.Logging.LogLevel.Info, "xxx  ftpler yüklendi "));
    }

    [Fact]
    public void Lists_are_replaced_in_array_order_unknown_codes_kept_absent_ones_empty()
    {
        // An entry that lacks a value clears it instead of keeping the scene's: the interval goes
        // from 30 to 0.
        var entry = AdsKit.Entry(["ost", "admob"], gecis: null, odullu: ["admob", "other"], yuzde: 3);
        using var app = Read(Ok(AdsKit.Config(entry)));
        var m = app.AppM();
        Assert.Equal(["ost", "admob"], m.reklamFirmalariBanner);
        Assert.Empty(m.reklamFirmalariGecis);
        Assert.Equal(["admob", "other"], m.reklamFirmalariOdullu);
        Assert.Equal(0, m.reklamsuresi); // absent interval: no time gate
        Assert.Equal("Banner=(ost,admob),Gecis=(),Odullu=(admob,other)", m.kullaniciVeri.reklam_firmalari);
    }

    /// <summary>
    /// Readable JSON without a usable entry, or no answer at all, still refreshes the record; a
    /// body that does not parse as JSON leaves it as it was.
    /// </summary>
    public static TheoryData<string, InMemoryWebResponse, bool> Unchanged => new()
    {
        // case, answer, whether the usage record is refreshed
        { "other packages only", Ok("{\"com.other.app\":{\"firmaBanner\":[\"ost\"],\"reklamYuzdesi\":5}}"), true },
        { "empty entry", Ok("{\"com.faunaro.app\":{}}"), true },
        { "entry that is not an object", Ok("{\"com.faunaro.app\":[1,2]}"), true },
        { "connection failure", InMemoryWebResponse.Refused(), true },
        { "error page the reader rejects", InMemoryWebResponse.Text(404, "<html>Not Found</html>"), false },
        { "garbage", Ok("{\"com.faunaro.app\": {\"firmaBanner\": [\"ost\""), false },
    };

    [Theory]
    [MemberData(nameof(Unchanged))]
    public void A_read_without_a_usable_entry_keeps_the_scene_values(string name, InMemoryWebResponse answer, bool refreshed)
    {
        // A scene value changed after creation shows whether the record was refreshed from the values in force.
        using var app = Read(answer, m => m.reklamyuzdesi = 9);
        var m = app.AppM();
        Assert.Equal(9, m.reklamyuzdesi);
        Assert.Equal(30, m.reklamsuresi);
        Assert.Equal(["admob", "ost"], m.reklamFirmalariBanner);
        Assert.Equal(["admob"], m.reklamFirmalariOdullu);
        // With no entry applied the gates are not primed: counter and clock stay at 0.
        Assert.Equal(0, m.reklamsayisi);
        Assert.Equal(0f, m.currentreklamsuresi);
        // The record held "2" before the test set 9, so "9" proves a refresh and "2" proves there
        // was none.
        Assert.Equal(refreshed ? "9" : "2", m.kullaniciVeri.reklam_yuzdesi);
        Assert.False(app.Log.Contains("ftpler yüklendi"), name);
    }

    [Fact]
    public void An_error_status_is_not_singled_out_its_body_is_read()
    {
        // A whole entry under status 500 is applied like one under 200; the 404 case above is
        // rejected for its HTML body, not its status.
        using var app = Read(InMemoryWebResponse.Text(500, AdsKit.Config(AdsKit.Entry(["ost"], ["ost"], ["admob"], 4, 10))));
        Assert.Equal(4, app.AppM().reklamyuzdesi);
        Assert.Equal(["ost"], app.AppM().reklamFirmalariBanner);
    }
}
