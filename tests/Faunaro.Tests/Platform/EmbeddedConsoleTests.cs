/*
 * Starts the built-in services twice on one data folder and checks the life of the console's
 * sign-in token. The first start creates the token, stores it in a file and prints it; the second
 * finds that file and prints only where the token is. The first host is disposed before the second
 * starts, and both write to a captured console.
 */
using System.Net;
using System.Net.Http.Headers;
using Faunaro.App;
using Faunaro.Platform;
using Xunit;

namespace Faunaro.Tests.Platform;

public class EmbeddedConsoleTests
{
    private const string Key = "0123456789abcdef0123456789abcdef";

    [Fact]
    public async Task The_built_in_services_make_a_console_token_once_keep_it_owner_only_and_open_the_console_with_it()
    {
        var dataDir = Directory.CreateTempSubdirectory("faunaro-embedded").FullName;
        try
        {
            var settings = BuildSettings.Defaults(("cipherKey", Key));
            var output = new StringWriter();
            var stdout = Console.Out;
            // Console output is shared by the whole process, so the real writer is put back in the
            // finally block even when an assertion fails.
            Console.SetOut(output);
            string first, second;
            try
            {
                var (host, _) = await EmbeddedServices.StartAsync(settings, dataDir);
                await using (host)
                {
                    var token = File.ReadAllText(Path.Combine(dataDir, "services", "console-token")).Trim();
                    Assert.Matches("^[0-9a-f]{48}$", token);
                    // Unix file modes do not exist on Windows, so the owner-only check runs
                    // elsewhere only.
                    if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dataDir, "services", "console-token")));
                    using var client = new HttpClient { BaseAddress = host.BaseUrl };
                    // The same address is asked without and then with the token, so the header
                    // alone turns 401 into 200.
                    Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync("/stats/summary")).StatusCode);
                    client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/stats/summary")).StatusCode);
                    first = output.ToString();
                    Assert.Contains($"{host.BaseUrl}console (sign in with {token};", first);
                }
                // The first start's text is already copied into a string; emptying the buffer
                // keeps its token out of what the second start is judged by.
                output.GetStringBuilder().Clear();
                var (again, _) = await EmbeddedServices.StartAsync(settings, dataDir);
                await using (again)
                {
                    second = output.ToString();
                }
            }
            finally
            {
                Console.SetOut(stdout);
            }
            var kept = File.ReadAllText(Path.Combine(dataDir, "services", "console-token")).Trim();
            // The second start finds the same token and prints the address without it.
            Assert.Contains("/console (the sign-in token is in ", second);
            Assert.DoesNotContain(kept, second);
            // The token on disk after both starts is the one printed by the first, so the second
            // did not replace it.
            Assert.Contains(kept, first);
        }
        finally
        {
            // Pooled SQLite connections can keep database files open after the hosts are gone,
            // which on Windows would make deleting the folder fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
