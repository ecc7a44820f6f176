/*
 * Runs the app over real HTTP on the loopback address, once against the services as they should be
 * and once for each way they can misbehave. The first test starts a ServicesHost on a temporary
 * folder, lets the app fetch its configuration, location and house pictures, shows a banner and an
 * interstitial, and then compares the reports the app sent with the rows in the services'
 * database. The second puts a fixture server or a refusing address in their place and expects log
 * lines, unchanged scene values and a menu that still runs. Both need time to pass in the app
 * before anything is asserted.
 */
using System.Text.Json.Nodes;
using Faunaro.Ads;
using Faunaro.Ads.House;
using Faunaro.Core;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Tests.Web;
using Faunaro.Engine.UI;
using Faunaro.Services;
using Faunaro.Services.Location;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Faunaro.Tests.Ads;

/// <summary>The app against the maker's services on 127.0.0.1, and against services that are down, slow or answer nonsense.</summary>
public class ServicesIntegrationTests
{
    /// <summary>
    /// The place the services report for the loopback caller. The made-up names differ, so the test
    /// can tell which one ends up under which stored key.
    /// </summary>
    private static readonly GeoLocation Home = new("DE", "Beta", "Alpha", "Europe/Berlin");

    /// <summary>
    /// The configuration is written before the host starts, so the app's first request already
    /// meets it. The host gets the cipher key of the test app, without which the two sides could
    /// not read each other.
    /// </summary>
    private static async Task<ServicesHost> StartServices(string folder)
    {
        // An ad configuration of this test's own: house ads first for every format, an interstitial at every request.
        var data = DataFolder.Create(folder);
        var entry = new JsonObject
        {
            ["firmaBanner"] = new JsonArray("ost", "admob"),
            ["firmaGecis"] = new JsonArray("ost", "admob"),
            ["firmaOdullu"] = new JsonArray("admob"),
            ["reklamYuzdesi"] = 1,
            ["reklamSuresi"] = 0,
        };
        File.WriteAllText(data.AdConfigPath, new JsonObject { [AdsKit.Package] = entry }.ToJsonString());
        // Port 0 lets the system pick a free port; callers take the actual address from BaseUrl.
        return await ServicesHost.StartAsync(new ServicesOptions { DataDirectory = folder, CipherKey = TestApp.Key, Port = 0, HomeLocation = Home });
    }

    private static List<(string Olay, string Ulke, string Device)> StoredReports(ServicesHost services)
    {
        var rows = new List<(string, string, string)>();
        // Read-only, so the check cannot alter what it checks, and without pooling, so that
        // disposing the connection really closes the database file.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = services.Folder.DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT olay, ulke, cihaz_kimligi FROM reports ORDER BY id";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        return rows;
    }

    [Fact]
    public async Task Configuration_house_ads_location_and_every_report_go_through_the_real_services()
    {
        var folder = Directory.CreateTempSubdirectory("faunaro-services").FullName;
        // Declared before the app and so disposed after it: the app never outlives the services it
        // talks to.
        await using var services = await StartServices(folder);
        var store = new MemorySettingsStore();
        using var app = LoopbackApp.Start(LoopbackApp.SettingsFor(services.BaseUrl.ToString()), store);
        app.Run(4f);
        var m = app.Get<AppManager>("AppObject");
        var house = app.Get<OstrelAdManager>("AppObject");

        // The configuration, applied.
        Assert.Equal(["ost", "admob"], m.reklamFirmalariBanner);
        Assert.Equal(1, m.reklamyuzdesi);
        Assert.Equal("Banner=(ost,admob),Gecis=(ost,admob),Odullu=(admob)", m.kullaniciVeri.reklam_firmalari);
        // The location of the loopback caller, stored with region and city crossed.
        Assert.Equal("127.0.0.1", m.IpAddress);
        Assert.Equal(("DE", "Beta", "Alpha"), (store.GetString("ulke"), store.GetString("sehir"), store.GetString("bolge")));
        // Every house picture downloaded.
        Assert.Equal(3, house.AdBannerTextures.Count);
        Assert.Equal(2, house.AdGecisTextures.Count);
        Assert.All(house.AdBannerTextures, t => Assert.True(t is { Width: > 100 }));
        Assert.All(house.AdGecisTextures, t => Assert.True(t is { Height: > 100 }));

        // Shown: a house banner, then a house interstitial over the menu, closed by its control.
        app.Do(m.BannerReklamGoster);
        Assert.True(house.BannerPicture()!.ActiveSelf);
        Assert.Same(house.AdBannerTextures[0], house.BannerPicture()!.GetComponent<RawImage>()!.Texture);
        app.Do(m.GecisReklamGoster).Run(0.2f);
        Assert.True(house.IsInterstitialOpen);
        Assert.Same(house.AdGecisTextures[0], app.Host.Find(AdsSceneKit.GecisPictureName).GetComponent<RawImage>()!.Texture);
        app.Click("OstrelGecisKapat").Run(0.2f);
        Assert.False(house.IsInterstitialOpen);

        // Every report stored, decoded, in the order sent (reports that left together, in one frame or call, in any order among themselves).
        var sent = app.SentInGroups();
        var stored = StoredReports(services);
        // The totals must agree first. The loop below walks the rows by the sizes of the sent
        // groups, so with equal totals it covers each row exactly once.
        Assert.Equal(sent.Sum(g => g.Count), stored.Count);
        // Start of the current group among the stored rows. With groups of 2 and 3 reports the
        // loop compares rows 0 to 1, then rows 2 to 4. Sorting both sides makes the order inside a
        // group irrelevant, while a report that slipped into another group still fails.
        var at = 0;
        foreach (var frame in sent)
        {
            var rows = stored.Skip(at).Take(frame.Count).Select(s => s.Olay).ToList();
            Assert.Equal(frame.Order(StringComparer.Ordinal), rows.Order(StringComparer.Ordinal));
            at += frame.Count;
        }
        Assert.All(stored, s => Assert.Equal("loopback-device", s.Device));
        Assert.Contains(stored, s => s.Olay == "Ostrel gecis reklam gosterildi");
        var downloaded = stored.Count(s => s.Olay == "Ostrel Banner Yuklendi");
        // The number of fetches within the run is not fixed, so 3 or 6 downloads pass, but 4 would
        // mean that a fetch was left incomplete.
        Assert.True(downloaded > 0 && downloaded % 3 == 0, downloaded + " banner downloads: whole fetches of three banners");
        Assert.Contains(stored, s => s.Olay == "" && s.Ulke == "DE"); // the location report
        // This is the text the app logs when a report cannot be sent, as the table of misbehaving
        // services below shows.
        Assert.False(app.Log.Contains("Veri gönderme hatası"));
    }

    public static TheoryData<string, string[]> Misbehaving => new()
    {
        // services, log lines the app writes (prefixes)
        { "down", ["xxx CheckAds: the ad configuration was not reached: Cannot connect to destination host", "IP adresi alınamadı: Cannot connect to destination host",
            "xxx OstrelAdManager banner catalogue not reached: Cannot connect to destination host", "Veri gönderme hatası: Cannot connect to destination host"] },
        { "slow", ["xxx CheckAds: the ad configuration was not reached: Request timeout", "IP adresi alınamadı: Request timeout",
            "xxx OstrelAdManager gecis catalogue not reached: Request timeout"] },
        { "404", ["xxx CheckAds: the ad configuration is not JSON (HTTP 404)", "IP adresi alınamadı: HTTP/1.1 404 Not Found",
            "xxx OstrelAdManager banner catalogue is not JSON (HTTP 404)", "Veri gönderme hatası: HTTP/1.1 404 Not Found"] },
        { "500", ["xxx CheckAds: the ad configuration has no entry for com.faunaro.app", "IP adresi alınamadı: HTTP/1.1 500 Internal Server Error",
            "xxx OstrelAdManager banner catalogue has no entry for com.faunaro.app", "Veri gönderme hatası: HTTP/1.1 500 Internal Server Error"] },
        { "garbage", ["xxx CheckAds: the ad configuration is not JSON (HTTP 200)", "IP adresi alınamadı: the answer is not an IPv4 or IPv6 address: <<garbage>>",
            "xxx OstrelAdManager gecis catalogue is not JSON (HTTP 200)", "Sunucu cevabı: <<garbage>>"] },
    };

    [Theory]
    [MemberData(nameof(Misbehaving))]
    public void Services_that_misbehave_leave_the_app_running_and_say_so_in_the_log(string kind, string[] lines)
    {
        // The 500 server answers with valid JSON that has no content, so the app gets past parsing
        // and logs a missing entry, while the 404 text fails as not JSON. For "down" there is no
        // server at all, and the using statement accepts the null.
        using var server = kind switch
        {
            "down" => null,
            "slow" => new FixtureServer(FixtureServer.HoldOpen),
            "404" => new FixtureServer(FixtureServer.Answer(404, "Not Found")),
            "500" => new FixtureServer(FixtureServer.Answer(500, "{}")),
            _ => new FixtureServer(FixtureServer.Answer(200, "<<garbage>>")),
        };
        // Requested for every kind but used only when there is no server. The reservation is held
        // until the test ends, as the address must go on refusing for the whole run.
        var refusing = FixtureServer.RefusingUrl();
        using var reservation = refusing.Reservation;
        var url = server?.BaseUrl ?? refusing.Url;
        // Only the slow services are meant to time out; the others get time enough on a busy test machine.
        using var app = LoopbackApp.Start(LoopbackApp.SettingsFor(url, ("requestTimeoutSeconds", kind == "slow" ? "0.5" : "8")));
        app.Run(4f);
        app.Host.Step(60 * 11); // past the house-ad load check's next round
        // Waits in real time for requests still under way. The limit of 20 seconds lies well above
        // the longest request timeout set here, 8 seconds, and the steps after it give the app
        // frames in which to act on the last results.
        app.Runtime.Web.WaitUntilSettled(TimeSpan.FromSeconds(20));
        app.Host.Step(2);

        foreach (var line in lines) Assert.True(app.Log.Contains(line), kind + ": " + line);
        Assert.Equal("Menu", app.Runtime.Scenes.ActiveScene.Name);
        // No component threw: the frame loop logs "... failed: " for every exception it catches.
        Assert.DoesNotContain(app.Log.Lines, l => l.Level == LogLevel.Error && (l.Line.Contains(" failed: ") || l.Line.Contains("failed unexpectedly")));
        var m = app.Get<AppManager>("AppObject");
        // The order is the reverse of the one StartServices writes, so the two tests can tell
        // scene values from a configuration that was applied.
        Assert.Equal(["admob", "ost"], m.reklamFirmalariBanner); // the scene values stay in force
        Assert.Empty(app.Get<OstrelAdManager>("AppObject").AdBannerTextures);
        m.GecisReklamGoster(); // a request with nothing loaded anywhere is harmless
        app.Host.Step(3);
    }
}
