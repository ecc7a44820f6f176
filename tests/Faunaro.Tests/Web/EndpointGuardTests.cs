using System.Text.Json.Nodes;
using Faunaro.Core;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Tests.Web;
using Faunaro.Platform;
using Faunaro.Tests.Ads;
using Faunaro.Tests.Stats;
using Xunit;

namespace Faunaro.Tests.Web;

/// <summary>
/// Every endpoint of the program over real loopback HTTP against a server that misbehaves on that
/// endpoint alone: an answer far over its limit, a connection closed without an answer.
/// </summary>
public sealed class EndpointGuardTests : IDisposable
{
    private const string Ip = "203.0.113.7";
    private const string Location = "{\"country\":\"DE\",\"city\":\"Alpha\",\"region\":\"Beta\",\"timezone\":\"Europe/Berlin\"}";
    private readonly FixtureServer _server = new();

    public EndpointGuardTests()
    {
        // Well-behaved answers everywhere; each test spoils one endpoint.
        _server.On("/stat.php", FixtureServer.Answer(200, "OK"))
            .On("/adManager.txt", FixtureServer.Answer(200, "{}"))
            .On("/ostrelAd.txt", FixtureServer.Answer(200, Catalogue()))
            .On("/pictures/", FixtureServer.Answer(200, new Engine.Rendering.Texture2D(4, 2).EncodePng(), "image/png"))
            .On("/ip", FixtureServer.Answer(200, Ip))
            .On("/geo/", FixtureServer.Answer(200, Location, "application/json"));
    }

    public void Dispose() => _server.Dispose();

    private string Catalogue() => AdsKit.Catalogue([_server.BaseUrl + "/pictures/banner.png"], [5], [], []);

    private TestApp Start(params (string Key, string Value)[] more)
    {
        var b = _server.BaseUrl;
        var settings = AdsKit.Settings([("statsUrl", b + "/stat.php"), ("adConfigUrl", b + "/adManager.txt"), ("houseAdsUrl", b + "/ostrelAd.txt"),
            ("ipEchoUrl", b + "/ip"), ("geoLookupUrl", b + "/geo"), ("requestTimeoutSeconds", "10"), .. more]);
        return TestApp.Start(settings: settings, realWeb: true);
    }

    private static void StepFor(TestApp app, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            app.Step(1);
            Thread.Sleep(5);
        }
        // Answers lead to more requests (a picture to its report): settle until nothing is left.
        for (var i = 0; i < 20 && (i < 3 || app.Runtime.Web.InFlightCount > 0); i++)
        {
            app.Runtime.Web.WaitUntilSettled(TimeSpan.FromSeconds(20));
            app.Step(1);
        }
        app.Step(2);   // the routines of the last requests handed back log on the frames after
    }

    private static int Lines(TestApp app, string part) => app.Log.Lines.Count(l => l.Line.Contains(part, StringComparison.Ordinal));

    // The endpoint's path, and the start of the error line each of its failed requests writes.
    public static TheoryData<string, string> Endpoints => new()
    {
        { "/stat.php", "Veri gönderme hatası: " },
        { "/adManager.txt", "xxx CheckAds: the ad configuration was not reached: " },
        { "/ostrelAd.txt", " catalogue not reached: " },
        { "/pictures/", " not downloaded: " },
        { "/ip", "IP adresi alınamadı: " },
        { "/geo/", "Coğrafi konum alınamadı: " },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void An_answer_far_over_its_limit_fails_its_request_with_one_line_and_is_read_no_further(string path, string errorLine)
    {
        const long total = 256L * 1024 * 1024;
        _server.On(path, _server.TooMuch(total, declareLength: false));
        using var app = Start();
        StepFor(app, 3);

        int requests = _server.RequestsTo(path);
        Assert.True(requests >= 1, $"nothing asked {path}");
        Assert.Equal(requests, Lines(app, errorLine + "Answer longer than "));
        Assert.Equal(requests, Lines(app, "Answer longer than "));
        Assert.True(_server.BytesWritten < total / 4, $"{_server.BytesWritten} bytes of the answers were written: they were read on");
        Assert.All(app.Log.Lines, l => Assert.True(l.Line.Length < 1000, "a log line of " + l.Line.Length + " characters"));
        if (path == "/ip") Assert.Equal(0, _server.RequestsTo("/geo/"));
        if (path == "/pictures/") Assert.Contains("Ostrel Banner Yuklenemedi", Events());
    }

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void A_request_whose_connection_closes_without_an_answer_is_asked_once(string path, string errorLine)
    {
        _server.On(path, FixtureServer.CloseWithoutAnswer);
        using var app = Start();
        StepFor(app, 3);

        int requests = _server.RequestsTo(path);
        // One error line per request the server saw: a request sent twice would show as two requests for one line.
        Assert.Equal(requests, Lines(app, errorLine));
        int expected = path switch
        {
            "/ostrelAd.txt" => 4,   // both kinds at the start, and both again from the load check's first round
            "/pictures/" => 2,      // the banner catalogue is read twice at the start, and each read downloads the picture
            "/stat.php" => requests, // one per report (checked against the error lines above)
            _ => 1,
        };
        Assert.Equal(expected, requests);
        if (path == "/ip") Assert.Equal(0, _server.RequestsTo("/geo/"));
    }

    [Fact]
    public void A_house_picture_declaring_a_huge_size_is_a_failed_download()
    {
        _server.On("/pictures/", FixtureServer.Answer(200, HugePng.Declaring(16384, 16384), "image/png"));
        using var app = Start();
        StepFor(app, 3);

        var lines = app.Log.Lines.Where(l => l.Line.Contains(" not downloaded: ")).ToList();
        Assert.Equal(_server.RequestsTo("/pictures/"), lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Error, l.Level));
        Assert.All(lines, l => Assert.Contains("16384 x 16384", l.Line));
        Assert.Equal(lines.Count, Lines(app, "16384 x 16384"));
        var banner = app.AppM().GetComponent<Faunaro.Ads.House.OstrelAdManager>()!;
        Assert.All(banner.AdBannerTextures, t => Assert.Null(t));
        Assert.Contains("Ostrel Banner Yuklenemedi", Events());
    }

    // Answers inside their limits but long: the log keeps their first characters and their length.
    [Theory]
    [InlineData("/stat.php", "Sunucu cevabı: ")]
    [InlineData("/geo/", "Cihazın coğrafi konumu: ")]
    public void A_long_answer_is_logged_as_its_beginning_and_its_length(string path, string linePrefix)
    {
        var answer = path == "/geo/"
            ? new JsonObject { ["country"] = "DE", ["city"] = "Alpha", ["region"] = "Beta", ["timezone"] = "Europe/Berlin", ["isp"] = new string('i', 3000) }.ToJsonString()
            : new string('k', 3000);
        _server.On(path, FixtureServer.Answer(200, answer));
        using var app = Start();
        StepFor(app, 3);

        var lines = app.Log.Lines.Where(l => l.Line.StartsWith(linePrefix, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Equal(linePrefix + answer[..AnswerLimits.LoggedCharacters] + $"… ({answer.Length} characters)", l.Line));
        if (path == "/geo/") Assert.Equal("DE", app.AppM().country);
    }

    [Fact]
    public void A_thousand_reports_made_in_one_frame_arrive_in_the_order_made()
    {
        using var app = Start();
        StepFor(app, 1);
        var manager = app.AppM();
        int before = _server.RequestsTo("/stat.php");
        for (int i = 0; i < 1000; i++) manager.SunucuyaVeriGonder("Sıra " + i);
        app.Step(1);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (_server.RequestsTo("/stat.php") < before + 1000 && DateTime.UtcNow < until) Thread.Sleep(10);

        var events = _server.Requests.Where(r => r.Path == "/stat.php").Skip(before)
            .Select(r => ReportWireOf(r.BodyText)).ToList();
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => "Sıra " + i), events);
    }

    private static string ReportWireOf(string body) => StatsKit.Decode(body)["olay"];

    private List<string> Events() => _server.Requests.Where(r => r.Path == "/stat.php").Select(r => ReportWireOf(r.BodyText)).ToList();
}
