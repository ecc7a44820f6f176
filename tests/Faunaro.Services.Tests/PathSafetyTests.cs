/*
 * Requests paths that climb out of the picture folder, name data files or nearly match a served
 * name, and expects 404 for each. One running host is shared through the fixture, and RawHttp
 * sends each path unchanged.
 */
namespace Faunaro.Services.Tests;

public class PathSafetyTests(ServicesFixture services) : IClassFixture<ServicesFixture>
{
    /// <summary>
    /// The .PNG row differs only in case, so names must match exactly.
    /// </summary>
    [Theory]
    [InlineData("/..%2f..%2fetc/passwd")]
    [InlineData("/img/../x")]
    [InlineData("/img/../geo.json")]
    [InlineData("/img/..%2fgeo.json")]
    [InlineData("/img/..%2f..%2f..%2fetc%2fpasswd")]
    [InlineData("/img/%2e%2e/stats.db")]
    [InlineData("/img/%2e%2e%2fstats.db")]
    [InlineData("/img/..\\geo.json")]
    [InlineData("/img/banner-1.PNG")]
    [InlineData("/img/banner-9.png")]
    [InlineData("/img/")]
    [InlineData("/geo.json")]
    [InlineData("/stats.db")]
    [InlineData("/stats.db-wal")]
    [InlineData("/etc/passwd")]
    [InlineData("/adManager.txt.bak")]
    [InlineData("/unknown")]
    public async Task Paths_that_name_no_served_file_get_404(string rawPath)
    {
        Assert.Equal(404, await RawHttp.GetStatusAsync(services.Run.Host.BaseUrl, rawPath));
    }
}
