/*
 * Runs the services program as a child process and judges it from outside, by its output, exit
 * code, HTTP answers and mapped files. The tests that talk to it first need the address line from
 * standard output, because port 0 leaves the choice of port to the system. Two tests launch
 * through the local Start helper to control the key and watch the exit; the assembly-loading test
 * uses ServicesProcess instead. Each test has its own data folder path, and a process must have
 * ended before its folder is deleted.
 */
using System.Diagnostics;
using System.Net;

namespace Faunaro.Services.Tests;

/// <summary>A test that reads /proc/PID/maps: skipped, and said to be, where there is no /proc.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    /// <summary>
    /// The test framework skips a test whose Skip text is set; on Linux it stays null and the test
    /// runs.
    /// </summary>
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "reads the process's mapped files from /proc, which only Linux has";
    }
}

/// <summary>The services run alone, as the README tells: a real process, stopped by its id.</summary>
public class StandaloneTests
{
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Faunaro.Services.dll");

    [Fact]
    public async Task The_program_serves_on_the_given_address_and_stops_cleanly_on_sigterm()
    {
        // This only makes up a unique path; creating the folder is left to the program.
        string folder = ServicesRun.NewDataDirectory();
        using Process process = Start(["--urls", "http://127.0.0.1:0", "--data-dir", folder], ServicesRun.Key);
        try
        {
            Uri baseUrl = await ReadBaseUrlAsync(process);
            using var client = new HttpClient { BaseAddress = baseUrl };
            Assert.Equal("127.0.0.1", baseUrl.Host);
            Assert.Contains("com.faunaro.app", await client.GetStringAsync("/adManager.txt"));
            // The shipped pictures come from the program itself; the data folder holds only the ones the maker uploads.
            Assert.Equal((960, 150), Png.Size(await client.GetByteArrayAsync("/img/banner-1.png")));
            Assert.False(File.Exists(Path.Combine(folder, "img", "banner-1.png")));

            // SIGTERM goes through the kill command because Process.Kill sends SIGKILL on Unix,
            // which would give the program no chance to shut down and return 0.
            using (Process kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Still running here means that a check failed or the 60 seconds ran out.
            if (!process.HasExited)
                process.Kill();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_malformed_key_stops_the_program_with_a_message_that_does_not_repeat_it()
    {
        // It has 32 characters, as ServicesRun.Key does, so its length alone does not set it
        // apart.
        const string badKey = "NOT-A-KEY-0123456789abcdef012345";
        string folder = ServicesRun.NewDataDirectory();
        using Process process = Start(["--data-dir", folder, "--cipher-key", badKey], key: null);

        // Reading to the end first keeps the child from blocking on a full error pipe; the read
        // finishes when the child closes the stream.
        string errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        // Exactly 2 is required, so a crash with another non-zero code does not pass.
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("cipher key", errors);
        Assert.DoesNotContain(badKey, errors);
        // The key must be refused before the data folder is created, which is also why this test
        // has nothing to delete.
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// An endpoint mapped with a lambda whose parameters the framework binds goes through the route-handler factory,
    /// which builds and compiles expression trees for it when the routes are first built: System.Linq.Expressions and
    /// its compiled code, a few megabytes resident in the desktop program. The services bind by hand, so a process that
    /// has answered each kind of endpoint has never loaded that assembly (a loaded assembly is a mapped file).
    /// </summary>
    [LinuxFact]
    public async Task Answering_every_kind_of_endpoint_never_loads_the_expression_tree_compiler()
    {
        string folder = ServicesRun.NewDataDirectory();
        // The process is declared inside the try block, so it is disposed before the finally block
        // deletes its folder.
        try
        {
            using ServicesProcess services = await ServicesProcess.StartAsync(folder, "", "--console-token", ServicesRun.ConsoleToken);
            using var client = new HttpClient { BaseAddress = services.BaseUrl };
            // Sends one request and names the method and path when the status differs. The token
            // is added per request, so the public paths and /console are asked for without it.
            async Task Expect(HttpMethod method, string path, HttpStatusCode status, HttpContent? content = null, bool console = false)
            {
                using var request = new HttpRequestMessage(method, path) { Content = content };
                if (console)
                    request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ServicesRun.ConsoleToken);
                using HttpResponseMessage response = await client.SendAsync(request);
                Assert.True(response.StatusCode == status, $"{method} {path}: {(int)response.StatusCode}, not {(int)status}");
            }
            // The report is encoded with ServicesRun.Key, the same key ServicesProcess hands to
            // the child.
            await Expect(HttpMethod.Post, "/stat.php", HttpStatusCode.OK, ReportWire.Body(ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues()))));
            await Expect(HttpMethod.Get, "/adManager.txt", HttpStatusCode.OK);
            await Expect(HttpMethod.Get, "/img/banner-1.png", HttpStatusCode.OK);
            await Expect(HttpMethod.Get, "/?format=text", HttpStatusCode.OK);
            await Expect(HttpMethod.Get, "/8.8.8.8/json", HttpStatusCode.OK);
            await Expect(HttpMethod.Get, "/console", HttpStatusCode.OK);
            await Expect(HttpMethod.Get, "/stats/summary", HttpStatusCode.OK, console: true);
            await Expect(HttpMethod.Get, "/stats/events?format=csv", HttpStatusCode.OK, console: true);
            await Expect(HttpMethod.Get, "/console/api/documents/ostrelAd.txt", HttpStatusCode.OK, console: true);
            // An unknown picture name exercises the upload path without replacing a picture, hence
            // the expected 404.
            await Expect(HttpMethod.Put, "/console/api/pictures/nothing.png", HttpStatusCode.NotFound, new ByteArrayContent([1]), console: true);

            // The maps file must be read after the requests and while the process lives. The last
            // field of a line is the mapped path, so one ending in /shared/A.dll gives A.dll;
            // lines without a path are dropped by the .dll filter.
            string[] loaded = File.ReadAllLines($"/proc/{services.Process.Id}/maps")
                .Select(line => Path.GetFileName(line.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? ""))
                .Where(name => name.EndsWith(".dll", StringComparison.Ordinal))
                .Distinct()
                .ToArray();
            // This guards the next check: had the parsing found nothing, the absence of the
            // compiler would prove nothing.
            Assert.Contains("Microsoft.AspNetCore.Routing.dll", loaded);
            Assert.DoesNotContain("System.Linq.Expressions.dll", loaded);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Starts the program with both output streams redirected; the caller must read them and
    /// dispose the process. Arguments are added one by one, so a path with spaces needs no quoting.
    /// </summary>
    private static Process Start(string[] args, string? key)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Program);
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        // A null key leaves the variable out of the child's environment, even when the test
        // process has it set, so only the command line can supply one.
        start.Environment["FAUNARO_CIPHER_KEY"] = key;
        return Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
    }

    private static async Task<Uri> ReadBaseUrlAsync(Process process)
    {
        const string marker = "Faunaro services on ";
        // The 60 seconds cover the whole wait, not each line.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is string line)
        {
            if (line.StartsWith(marker, StringComparison.Ordinal))
                return new Uri(line[marker.Length..line.IndexOf(' ', marker.Length)]);
        }
        // The loop ends when standard output closes without the marker, so the error stream is
        // added to say why.
        throw new InvalidOperationException($"The program ended before listening: {await process.StandardError.ReadToEndAsync()}");
    }
}
