/*
 * Checks the address echo and the location lookup over HTTP on one shared host. The lookup has
 * three outcomes, each with its own theory: a known address gets a JSON answer, a valid but
 * unknown one gets 200 with an empty body, and text that is no accepted address gets 400.
 */
using System.Net;
using System.Text.Json;

namespace Faunaro.Services.Tests.Location;

public class LocationTests(ServicesFixture services) : IClassFixture<ServicesFixture>
{
    private ServicesRun Run => services.Run;

    [Theory]
    [InlineData("/?format=text")]
    [InlineData("/")]
    public async Task The_echo_answers_the_callers_address_as_plain_text(string path)
    {
        using HttpResponseMessage response = await Run.Client.GetAsync(path);

        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        // The test client connects over IPv4 loopback, so this is the address the host sees.
        Assert.Equal("127.0.0.1", await response.Content.ReadAsStringAsync());
    }

    public static TheoryData<string, string, string, string, string> KnownPlaces => new()
    {
        // address, country, region, city, time zone
        { "127.0.0.1", "XH", "Home Region", "Home City", "Etc/UTC" },
        { "127.8.9.10", "XH", "Home Region", "Home City", "Etc/UTC" },
        { "::1", "XH", "Home Region", "Home City", "Etc/UTC" },
        { "10.1.2.3", "XH", "Home Region", "Home City", "Etc/UTC" },
        { "172.20.0.1", "XH", "Home Region", "Home City", "Etc/UTC" },
        { "192.168.1.20", "XH", "Home Region", "Home City", "Etc/UTC" },
        { "::ffff:192.168.0.1", "XH", "Home Region", "Home City", "Etc/UTC" },
        { "fd12:3456::1", "XH", "Home Region", "Home City", "Etc/UTC" },
        { "193.140.10.20", "TR", "Ankara", "Ankara", "Europe/Istanbul" },
        { "129.132.200.1", "CH", "Zurich", "Zurich", "Europe/Zurich" },
        { "::ffff:133.11.0.1", "JP", "Tokyo", "Tokyo", "Asia/Tokyo" },
    };

    [Theory]
    [MemberData(nameof(KnownPlaces))]
    public async Task A_known_address_is_answered_with_the_members_the_app_reads(string ip, string country, string region, string city, string timezone)
    {
        using JsonDocument answer = JsonDocument.Parse(await Run.Client.GetStringAsync($"/{ip}/json"));
        JsonElement root = answer.RootElement;

        Assert.Equal(country, root.GetProperty("country").GetString());
        Assert.Equal(region, root.GetProperty("region").GetString());
        Assert.Equal(city, root.GetProperty("city").GetString());
        Assert.Equal(timezone, root.GetProperty("timezone").GetString());
    }

    [Theory]
    [InlineData("8.8.4.4")]
    [InlineData("193.141.0.1")]
    [InlineData("2001:db8::1")]
    [InlineData("0.0.0.0")]
    public async Task An_address_outside_the_table_is_answered_with_an_empty_body(string ip)
    {
        using HttpResponseMessage response = await Run.Client.GetAsync($"/{ip}/json");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1")]
    [InlineData("1.2.3")]
    [InlineData("1.2.3.4.5")]
    [InlineData("256.1.1.1")]
    [InlineData("01.2.3.4")]
    [InlineData("0x7f.0.0.1")]
    [InlineData("1.2.3.4%20")]
    [InlineData("%5B::1%5D")]
    [InlineData("fe80::1%25eth0")]
    [InlineData("::1::2")]
    public async Task A_segment_that_is_not_an_address_gets_400(string segment)
    {
        Assert.Equal(400, await RawHttp.GetStatusAsync(Run.Host.BaseUrl, $"/{segment}/json"));
    }
}
