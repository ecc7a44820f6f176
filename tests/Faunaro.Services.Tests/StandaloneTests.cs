using System.Diagnostics;

namespace Faunaro.Services.Tests;

/// <summary>The services run alone, as the README tells: a real process, stopped by its id.</summary>
public class StandaloneTests
{
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Faunaro.Services.dll");

    [Fact]
    public async Task The_program_serves_on_the_given_address_and_stops_cleanly_on_sigterm()
    {
        string folder = ServicesRun.NewDataDirectory();
        using Process process = Start(["--urls", "http://127.0.0.1:0", "--data-dir", folder], ServicesRun.Key);
        try
        {
            Uri baseUrl = await ReadBaseUrlAsync(process);
            using var client = new HttpClient { BaseAddress = baseUrl };
            Assert.Equal("127.0.0.1", baseUrl.Host);
            Assert.Contains("com.faunaro.app", await client.GetStringAsync("/adManager.txt"));
            // The pictures are painted into the data folder when first asked for.
            Assert.Equal((960, 150), Png.Size(await client.GetByteArrayAsync("/img/banner-1.png")));
            Assert.True(File.Exists(Path.Combine(folder, "img", "banner-1.png")));

            using (Process kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_malformed_key_stops_the_program_with_a_message_that_does_not_repeat_it()
    {
        const string badKey = "NOT-A-KEY-0123456789abcdef012345";
        string folder = ServicesRun.NewDataDirectory();
        using Process process = Start(["--data-dir", folder, "--cipher-key", badKey], key: null);

        string errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("cipher key", errors);
        Assert.DoesNotContain(badKey, errors);
        Assert.False(Directory.Exists(folder));
    }

    private static Process Start(string[] args, string? key)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Program);
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["FAUNARO_CIPHER_KEY"] = key;
        return Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
    }

    private static async Task<Uri> ReadBaseUrlAsync(Process process)
    {
        const string marker = "Faunaro services on ";
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is string line)
        {
            if (line.StartsWith(marker, StringComparison.Ordinal))
                return new Uri(line[marker.Length..line.IndexOf(' ', marker.Length)]);
        }
        throw new InvalidOperationException($"The program ended before listening: {await process.StandardError.ReadToEndAsync()}");
    }
}
