using Faunaro.Desktop.Tests.App;
using Faunaro.Desktop.Tests.Backend;
using Faunaro.Engine.Rendering;
using Microsoft.Data.Sqlite;
using Xunit;
using Xunit.Abstractions;

namespace Faunaro.Desktop.Tests.Ads;

/// <summary>
/// The house ads in the real window, with the built-in services: the network fills nothing, so the
/// menu's banner is a house banner; a scene button brings up the house interstitial, whose close
/// control lets the scene open; the endpoint stored the house-ad reports.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class HouseAdsWindowTests(ITestOutputHelper output)
{
    private static readonly Dictionary<string, string?> NetworkFillsNothing = new()
    {
        ["FAUNARO_AD_NETWORK_FILL_APP_OPEN"] = "0",
        ["FAUNARO_AD_NETWORK_FILL_BANNER"] = "0",
        ["FAUNARO_AD_NETWORK_FILL_INTERSTITIAL"] = "0",
        ["FAUNARO_AD_NETWORK_FILL_REWARDED"] = "0",
    };

    // The shipped pictures are gradients: the banners run from orange to pink, the interstitials from yellow to orange.
    private static bool Warm(Color32 c) => c.R > 200 && c.B < 170 && c.G < 225;

    [SkippableFact]
    public void House_banner_over_the_menu_then_the_house_interstitial_on_the_way_into_a_scene()
    {
        WindowDisplay.Require();
        var dir = ProgramProcess.OutputFolder("house-ads");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var result = ProgramProcess.Run($"""
            wait 1.8
            expect AdConsentForm
            click AdConsentAccept
            wait 4
            expect OstrelBannerImg
            screenshot {Shot("house-banner")}
            click StartButton
            wait 1.5
            click GarajButton
            wait 1
            expect AdsCanvas
            screenshot {Shot("house-interstitial")}
            click OstrelGecisKapat
            wait 1.5
            screenshot {Shot("after-close")}
            """, NetworkFillsNothing);
        output.WriteLine(result.StdErr);
        Assert.Equal(0, result.ExitCode);

        // The banner band at the top: below the picture's text, left of its button.
        var banner = ProgramProcess.Load(Shot("house-banner"));
        Assert.True(Warm(ProgramProcess.At(banner, 0.45f, 0.08f)), $"house banner at the top: {ProgramProcess.At(banner, 0.45f, 0.08f)}");
        Assert.False(Warm(ProgramProcess.At(banner, 0.45f, 0.5f)), "the menu below it");

        // The interstitial fills a 9:16 screen; its close control darkens the top-right corner.
        var gecis = ProgramProcess.Load(Shot("house-interstitial"));
        var samples = new[] { (0.1f, 0.45f), (0.9f, 0.3f), (0.5f, 0.95f), (0.15f, 0.6f), (0.85f, 0.62f) };
        var warm = samples.Count(p => Warm(ProgramProcess.At(gecis, p.Item1, p.Item2)));
        Assert.True(warm >= 4, $"interstitial picture over the screen: {warm} of {samples.Length} samples warm");
        Assert.False(Warm(ProgramProcess.At(gecis, 0.96f, 0.025f)), $"close control: {ProgramProcess.At(gecis, 0.96f, 0.025f)}");

        var after = ProgramProcess.Load(Shot("after-close"));
        Assert.True(Warm(ProgramProcess.At(after, 0.45f, 0.08f)), "the house banner is back over the next scene");

        var events = StoredEvents(Path.Combine(result.DataDir, "services", "stats.db"));
        string[] order = ["Ostrel Banner Gosterildi", "Ostrel gecis reklam gosterildi", "Ostrel Gecis Reklami Kapatildi"];
        var at = order.Select(e => events.IndexOf(e)).ToArray();
        for (var i = 0; i < order.Length; i++) Assert.True(at[i] >= 0 && (i == 0 || at[i] > at[i - 1]), "stored in order: " + order[i]);
        Assert.Contains("Ostrel Banner Yuklendi", events);
    }

    private static List<string> StoredEvents(string database)
    {
        var list = new List<string>();
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT olay FROM reports ORDER BY id";
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }
}
