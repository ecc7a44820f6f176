/*
 * Runs the program's start against canned web answers and checks how the device's location is
 * found, recorded, stored and reported. Two requests are chained: the echo service gives the IP
 * address, and that address forms the path of the geolocation request. Start wires the answers and
 * runs the first frames; the tests then read AppM, the settings store, the log and the reports. A
 * test that is about stored values passes its own store, so that it can fill it beforehand or
 * inspect it afterwards.
 */
using Faunaro.Engine.Logging;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Web;
using Faunaro.Stats;
using Faunaro.Tests.Ads;
using Xunit;

namespace Faunaro.Tests.Stats;

public class LocationTests
{
    /// <summary>
    /// The address most echo answers here give; GeoUrl is built from it, so the two have to change
    /// together.
    /// </summary>
    private const string Ip = "203.0.113.7";
    private const string EchoUrl = AdsKit.IpUrl + "?format=text";
    private const string GeoUrl = AdsKit.GeoUrl + "/" + Ip + "/json";

    /// <summary>The program through its first frames with the two look-ups answered as given.</summary>
    private static TestApp Start(InMemoryWebResponse echo, InMemoryWebResponse? geo = null, ISettingsStore? store = null, bool blocked = false)
    {
        // The runtime is held back with start: false because the answers must be registered before
        // the first frames can send a request.
        var app = TestApp.Start(store ?? new MemorySettingsStore(), AdsKit.Settings(), start: false);
        app.WebHandler.Respond("GET", EchoUrl, echo);
        if (geo is not null) app.WebHandler.Respond("GET", GeoUrl, geo);
        app.Runtime.Start(0);
        // The flag is set after Runtime.Start, when AppObject can be looked up, and before the
        // first Step.
        if (blocked) app.Get<VeriGonderme>("AppObject").veriGondermeEngelle = true;
        // The second request can go out only once the first is answered, so the web is left to
        // settle twice.
        app.Step().Settle().Settle();
        return app;
    }

    /// <summary>
    /// Waits for pending requests and then keeps the reports with an empty olay, the kind the
    /// location look-up sends. Clicks carry their text in olay and drop out here.
    /// </summary>
    private static List<Dictionary<string, string>> EmptyEventReports(TestApp app)
    {
        app.Runtime.Web.WaitUntilSettled(TimeSpan.FromSeconds(10));
        return app.Reports().Where(r => r["olay"] == "").ToList();
    }

    [Fact]
    public void The_answer_is_recorded_stored_with_region_and_city_crossed_and_reported_once()
    {
        var store = new MemorySettingsStore();
        const string answer = "{\"ip\":\"203.0.113.7\",\"country\":\"DE\",\"city\":\"Alpha\",\"region\":\"Beta\",\"timezone\":\"Europe/Berlin\",\"isp\":\"x\"}";
        using var app = Start(InMemoryWebResponse.Text(200, Ip), InMemoryWebResponse.Text(200, answer), store);
        var m = app.AppM();
        Assert.Equal(Ip, m.IpAddress);
        Assert.Equal(("DE", "Alpha", "Beta", "Europe/Berlin"), (m.country, m.city, m.region, m.timezone));
        // Region and city swap places on the way to the store: the answer's region Beta lands
        // under sehir and its city Alpha under bolge. AppM's own fields keep them uncrossed, while
        // the report follows the store. Stored values already on devices have this order.
        Assert.Equal(("DE", "Beta", "Alpha", "Europe/Berlin"), (store.GetString("ulke"), store.GetString("sehir"), store.GetString("bolge"), store.GetString("zaman_dilimi")));
        var report = Assert.Single(EmptyEventReports(app));
        Assert.Equal(("DE", "Beta", "Alpha", "Europe/Berlin", Ip), (report["ulke"], report["sehir"], report["bolge"], report["zaman_dilimi"], report["ip"]));
        Assert.True(app.Log.HasLine(LogLevel.Info, "Ülke: DE"));
        Assert.True(app.Log.HasLine(LogLevel.Info, "Cihazın coğrafi konumu: " + answer));
        Assert.Equal(1, app.RequestsTo(GeoUrl)); // the echo's text goes into the path as it came
    }

    /// <summary>
    /// A stored country ends the look-up before the echo request, which is why ip stays empty in
    /// the record while the other four fields are filled.
    /// </summary>
    [Fact]
    public void A_stored_country_makes_no_request_and_the_record_comes_from_the_store()
    {
        var store = new MemorySettingsStore();
        store.SetString("ulke", "TR");
        store.SetString("sehir", "Marmara");
        store.SetString("bolge", "Istanbul");
        store.SetString("zaman_dilimi", "Europe/Istanbul");
        using var app = Start(InMemoryWebResponse.Text(200, Ip), store: store);
        var r = app.AppM().kullaniciVeri;
        Assert.Equal(("TR", "Marmara", "Istanbul", "Europe/Istanbul", ""), (r.ulke, r.sehir, r.bolge, r.zaman_dilimi, r.ip));
        Assert.Equal(0, app.RequestsTo(EchoUrl));
    }

    [Fact]
    public void Blocked_uploads_start_no_lookup()
    {
        using var app = Start(InMemoryWebResponse.Text(200, Ip), blocked: true);
        Assert.Equal(0, app.RequestsTo(EchoUrl));
    }

    /// <summary>
    /// An empty body with status 200 differs from a malformed one: the record gets UnKnow in four
    /// fields and is still reported once. As ulke is not stored, the placeholder does not pass for
    /// a known country at the next launch.
    /// </summary>
    [Fact]
    public void An_empty_answer_reads_unknown_for_this_run_and_stores_nothing()
    {
        var store = new MemorySettingsStore();
        using var app = Start(InMemoryWebResponse.Text(200, Ip), InMemoryWebResponse.Text(200, ""), store);
        var r = app.AppM().kullaniciVeri;
        Assert.Equal(("UnKnow", "UnKnow", "UnKnow", "UnKnow", Ip), (r.ulke, r.sehir, r.bolge, r.zaman_dilimi, r.ip));
        Assert.False(store.HasKey("ulke"));
        Assert.Single(EmptyEventReports(app));
        Assert.True(app.Log.HasLine(LogLevel.Error, "Ülke bilgisi çıkarılamadı."));
    }

    /// <summary>
    /// A cut-off object, valid JSON that is not an object, and plain text.
    /// </summary>
    public static TheoryData<string> Malformed => new() { "{\"country\":\"DE\"", "[\"DE\"]", "Service Unavailable" };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_answer_is_only_logged(string answer)
    {
        var store = new MemorySettingsStore();
        using var app = Start(InMemoryWebResponse.Text(200, Ip), InMemoryWebResponse.Text(200, answer), store);
        Assert.False(store.HasKey("ulke"));
        Assert.Empty(EmptyEventReports(app));
        // The echo had already succeeded, so the address stays in the record although the location
        // part failed.
        Assert.Equal(Ip, app.AppM().kullaniciVeri.ip);
        Assert.Equal("", app.AppM().kullaniciVeri.ulke);
        Assert.True(app.Log.Contains("Coğrafi konum çözümlenemedi: "));
    }

    /// <summary>
    /// An empty stored country counts as none. The first run writes "" under ulke and the city
    /// under bolge; the second run finds the key but still sends the echo request.
    /// </summary>
    [Fact]
    public void An_answer_without_a_country_stores_an_empty_one_so_the_next_launch_asks_again()
    {
        var store = new MemorySettingsStore();
        // The first program is disposed before the next starts on the same store, so only the
        // stored values carry over.
        using (Start(InMemoryWebResponse.Text(200, Ip), InMemoryWebResponse.Text(200, "{\"city\":\"Alpha\"}"), store)) { }
        Assert.Equal("", store.GetString("ulke"));
        Assert.Equal("Alpha", store.GetString("bolge"));
        using var next = Start(InMemoryWebResponse.Text(200, Ip), InMemoryWebResponse.Text(200, "{}"), store);
        Assert.Equal(1, next.RequestsTo(EchoUrl));
    }

    public static TheoryData<InMemoryWebResponse, InMemoryWebResponse?, string, bool> Failures => new()
    {
        // echo answer, geolocation answer, error line, geolocation asked
        { InMemoryWebResponse.Refused(), null, "IP adresi alınamadı: Cannot connect to destination host", false },
        { InMemoryWebResponse.Text(503, "busy"), null, "IP adresi alınamadı: HTTP/1.1 503 Service Unavailable", false },
        { InMemoryWebResponse.Text(200, Ip), InMemoryWebResponse.Text(500, "{}"), "Coğrafi konum alınamadı: HTTP/1.1 500 Internal Server Error", true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_lookup_is_logged_and_nothing_else_happens(InMemoryWebResponse echo, InMemoryWebResponse? geo, string line, bool geoAsked)
    {
        var store = new MemorySettingsStore();
        using var app = Start(echo, geo, store);
        Assert.True(app.Log.HasLine(LogLevel.Error, line), line);
        // A failed echo leaves no address to ask about, so the count is 0 and ip is empty; when
        // only the geolocation fails, it is 1 and ip is kept.
        Assert.Equal(geoAsked ? 1 : 0, app.RequestsTo(GeoUrl));
        Assert.False(store.HasKey("ulke"));
        Assert.Empty(EmptyEventReports(app));
        Assert.Equal(geoAsked ? Ip : "", app.AppM().kullaniciVeri.ip);
    }

    [Fact]
    public void An_echo_answer_that_is_not_an_address_cannot_steer_the_lookup_elsewhere()
    {
        // Not an address, so a failed echo: it never reaches the geolocation path or the record.
        using var app = Start(InMemoryWebResponse.Text(200, "../admin?x=1"));
        // Compares by prefix, so a request to a different path under the geolocation address would
        // be caught too.
        Assert.DoesNotContain(app.WebHandler.Requests, r => r.Url.StartsWith(AdsKit.GeoUrl));
        Assert.Equal("", app.AppM().kullaniciVeri.ip);
        Assert.True(app.Log.HasLine(LogLevel.Error, "IP adresi alınamadı: the answer is not an IPv4 or IPv6 address: ../admin?x=1"));
    }

    /// <summary>
    /// IPAddress.TryParse in .NET accepts several of these, such as "1.2.3", "0x7f.0.0.1" and
    /// "[::1]", so passing it is not enough for an answer to count as an address.
    /// </summary>
    public static TheoryData<string> NotAddresses => new()
    {
        "", "   ", "ok", "1.2.3", "1.2.3.4.5", "256.1.1.1", "1.2.3.-4", "0x7f.0.0.1", "1.2.3.4 5.6.7.8", "<b>203.0.113.7</b>", "[::1]",
        "2001:db8::7::1", "fe80::1/64", "fe80::1%eth0", "fe80::1%25", "\u0000\u0001\u00ff\u0002", new string('9', 4000),
    };

    [Theory]
    [MemberData(nameof(NotAddresses))]
    public void An_echo_answer_that_is_not_one_address_is_a_failed_echo(string answer)
    {
        var store = new MemorySettingsStore();
        using var app = Start(InMemoryWebResponse.Text(200, answer), InMemoryWebResponse.Text(200, "{\"country\":\"DE\"}"), store);
        var line = Assert.Single(app.Log.Lines, l => l.Line.StartsWith("IP adresi alınamadı: "));
        Assert.Equal(LogLevel.Error, line.Level);
        // The row of 4000 nines shows why: the refused answer is quoted in the error line, and
        // that quote has to be cut.
        Assert.True(line.Line.Length < 400, "the whole answer went into the log");
        Assert.Equal(0, app.RequestsTo(GeoUrl));
        Assert.DoesNotContain(app.WebHandler.Requests, r => r.Url.StartsWith(AdsKit.GeoUrl));
        Assert.Equal("", app.AppM().kullaniciVeri.ip);
        Assert.Equal("", app.AppM().IpAddress);
        Assert.False(store.HasKey("ulke"));
        Assert.Empty(EmptyEventReports(app));
    }

    /// <summary>
    /// Only the white space around the address goes; its spelling is kept, so "2001:DB8::5" stays
    /// in upper case.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("192.0.2.94\n", "192.0.2.94")]
    [InlineData(" 203.0.113.7\r\n", "203.0.113.7")]
    [InlineData("2001:db8::5", "2001:db8::5")]
    [InlineData("2001:DB8::5\n", "2001:DB8::5")]
    [InlineData("::ffff:203.0.113.7", "::ffff:203.0.113.7")]
    public void An_address_is_accepted_after_trimming_and_used_trimmed_everywhere(string answer, string address)
    {
        const string located = "{\"country\":\"DE\",\"city\":\"Alpha\",\"region\":\"Beta\",\"timezone\":\"Europe/Berlin\"}";
        // Start answers only the path for the fixed Ip, so the same steps are repeated here with
        // the path of each row's address. An untrimmed address would ask for a path with no answer
        // registered.
        var app = TestApp.Start(new MemorySettingsStore(), AdsKit.Settings(), start: false);
        using var _ = app;
        app.WebHandler.Respond("GET", EchoUrl, InMemoryWebResponse.Text(200, answer));
        app.WebHandler.Respond("GET", AdsKit.GeoUrl + "/" + address + "/json", InMemoryWebResponse.Text(200, located));
        app.Runtime.Start(0);
        app.Step().Settle().Settle();

        Assert.Equal(address, app.AppM().IpAddress);
        Assert.Equal(address, app.AppM().kullaniciVeri.ip);
        // The path holds the address as it is: an IPv6 one with its colons, not %3A.
        var asked = app.WebHandler.Requests.Where(r => r.Url.StartsWith(AdsKit.GeoUrl)).Select(r => r.Url).Single();
        Assert.Equal(AdsKit.GeoUrl + "/" + address + "/json", asked);
        Assert.Equal("DE", app.AppM().country);
        // Single also checks that the location was reported once.
        Assert.Equal(address, Assert.Single(EmptyEventReports(app))["ip"]);
    }
}
