/*
 * Compares the memory of three kinds of process by starting this same program again as a child for
 * each measurement. RunAsync rotates through the sides and gathers the figures, and MeasureAsync
 * runs one child at a time and talks to it over its standard streams. The child, in RunChildAsync,
 * prints one line when it is up, waits for a line on its input, then prints its own figures and
 * exits. The parent sends its requests between those two lines, so the wording and order of the
 * lines must agree on both sides.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Faunaro.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Faunaro.Bench.Services;

/// <summary>
/// The resident memory the web services take in a process of their own, after one request to each of several
/// endpoints: `dotnet bench/Faunaro.Bench/bin/Release/net10.0/Faunaro.Bench.dll services-memory [rounds] [assemblies]`.
/// Three sides, each a child process of this bench, rounds interleaved: the runtime alone (the anchor), a bare
/// Kestrel endpoint, and the services on a fresh data folder. The requests come from this process, so the child
/// holds only the server's side. Each child also says whether System.Linq.Expressions was loaded (mapping an
/// endpoint through the route-handler factory compiles expression trees); "assemblies" lists every assembly
/// the services' child loaded.
/// </summary>
public static class ServicesMemory
{
    public const string Mode = "services-memory";
    /// <summary>
    /// The program's entry point hands RunChildAsync the whole argument list, this word included,
    /// while RunAsync gets the list without its mode.
    /// </summary>
    public const string ChildMode = "services-memory-child";
    /// <summary>
    /// Shared by both processes: the child configures the services with it and the parent sends it
    /// as the bearer token.
    /// </summary>
    private const string ConsoleToken = "bench-console-token-0123456789";
    /// <summary>
    /// One allowance for the three waits on a child together, from its start to its exit, not for
    /// each of them.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// These names are also the keys of SideNames and of the result lists, and the cases in
    /// RunChildAsync; a new side needs an entry in each place.
    /// </summary>
    private static readonly string[] Sides = ["runtime", "bare", "services"];
    private static readonly Dictionary<string, string> SideNames = new()
    {
        ["runtime"] = "runtime alone (anchor)",
        ["bare"] = "bare Kestrel endpoint",
        ["services"] = "services, 7 endpoints asked",
    };

    public static async Task<int> RunAsync(string[] args)
    {
        // A first argument that is not a number leaves 5 rounds, so "assemblies" can be given
        // alone. At least one round is needed, since Median fails on an empty list.
        int rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int r) ? r : 5;
        bool listAssemblies = args.Contains("assemblies");
        var rss = Sides.ToDictionary(s => s, _ => new List<long>());
        var hwm = Sides.ToDictionary(s => s, _ => new List<long>());
        string? expressions = null;
        string? assemblies = null;
        for (int round = 0; round < rounds; round++)
        {
            var line = new StringBuilder($"round {round + 1}/{rounds}:");
            for (int i = 0; i < Sides.Length; i++)
            {
                // Each round starts one further along, so no side always runs first.
                string side = Sides[(i + round) % Sides.Length];
                // Awaited before the next one starts, so two children never run side by side.
                Measured m = await MeasureAsync(side, listAssemblies);
                rss[side].Add(m.Rss);
                hwm[side].Add(m.Hwm);
                if (side == "services")
                {
                    // Overwritten in each round: the lines under the table describe the last one.
                    expressions = m.Expressions;
                    assemblies = m.Assemblies;
                }
                line.Append(CultureInfo.InvariantCulture, $" {side} {m.Rss / 1e6:F1} MB (expressions {m.Expressions})");
            }
            // Progress goes to the error stream, which leaves only the results on standard output.
            Console.Error.WriteLine(line);
        }

        Console.WriteLine($"Resident memory of a process after one request to each endpoint, {rounds} rounds interleaved");
        Console.WriteLine("| side                         | VmRSS median MB | min MB | max MB | VmHWM median MB | RSS above anchor MB |");
        Console.WriteLine("|------------------------------|----------------:|-------:|-------:|----------------:|--------------------:|");
        // The last column is the difference of two medians, not a median of differences per round,
        // so the runtime's own row shows 0.0.
        double anchor = Median(rss["runtime"]);
        foreach (string side in Sides)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {SideNames[side],-28} | {Median(rss[side]) / 1e6,15:F1} | {rss[side].Min() / 1e6,6:F1} | {rss[side].Max() / 1e6,6:F1} | {Median(hwm[side]) / 1e6,15:F1} | {(Median(rss[side]) - anchor) / 1e6,19:F1} |"));
        }
        Console.WriteLine($"System.Linq.Expressions loaded in the services' process: {expressions}");
        if (listAssemblies)
            Console.WriteLine($"Loaded by the services' process: {assemblies}");
        return 0;
    }

    /// <summary>
    /// Rss and Hwm are in bytes; Expressions is "yes" or "no"; Assemblies is a comma-separated
    /// list, empty when it was not asked for.
    /// </summary>
    private sealed record Measured(long Rss, long Hwm, string Expressions, string Assemblies);

    /// <summary>
    /// An even count takes the mean of the two middle values: 10, 20, 40, 90 gives 30.
    /// </summary>
    private static double Median(List<long> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2.0;
    }

    // Starts the child, asks its endpoints once it says where it listens, then tells it to weigh itself.
    private static async Task<Measured> MeasureAsync(string side, bool listAssemblies)
    {
        // Under `dotnet Faunaro.Bench.dll` the process path is the dotnet host, which is why the
        // assembly's path is the first argument below.
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (string[])[typeof(ServicesMemory).Assembly.Location, ChildMode, side, .. listAssemblies ? ["assemblies"] : Array.Empty<string>()])
            psi.ArgumentList.Add(a);
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        // Read from the start, so a child that writes many errors cannot block on a full pipe; the
        // text also explains an early end.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        try
        {
            using var timeout = new CancellationTokenSource(Timeout);
            string ready = await process.StandardOutput.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException($"the {side} child ended before it was ready: {await errors}");
            // The runtime side says "ready" instead and is asked nothing.
            if (ready.StartsWith("listening ", StringComparison.Ordinal))
                await AskAsync(side, new Uri(ready["listening ".Length..]));
            // The child weighs itself only after this line, so after the answers have arrived; it
            // accepts any text.
            await process.StandardInput.WriteLineAsync("weigh");
            await process.StandardInput.FlushAsync();
            string weighed = await process.StandardOutput.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException($"the {side} child ended before it weighed itself: {await errors}");
            // Lets the child stop its server and delete its folder before the next one starts.
            await process.WaitForExitAsync(timeout.Token);
            // At most four parts: "46774272 48000000 no" gives three, and a list of assemblies
            // stays whole in the fourth.
            var fields = weighed.Split(' ', 4);
            return new Measured(long.Parse(fields[0], CultureInfo.InvariantCulture), long.Parse(fields[1], CultureInfo.InvariantCulture),
                fields[2], fields.Length > 3 ? fields[3] : "");
        }
        finally
        {
            // Reached with a live child after a timeout or a failed request; without the kill it
            // would outlive the measurement.
            if (!process.HasExited)
                process.Kill();
        }
    }

    private static async Task AskAsync(string side, Uri baseUrl)
    {
        using var client = new HttpClient { BaseAddress = baseUrl };
        client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ConsoleToken);
        // Any other status ends the bench, because a refused request would leave the server's code
        // unused and its memory too low.
        async Task Expect(HttpRequestMessage request, HttpStatusCode status = HttpStatusCode.OK)
        {
            using HttpResponseMessage response = await client.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            if (response.StatusCode != status)
                throw new InvalidOperationException($"{request.Method} {request.RequestUri} answered {(int)response.StatusCode}, not {(int)status}.");
        }
        if (side == "bare")
        {
            await Expect(new HttpRequestMessage(HttpMethod.Get, "/"));
            return;
        }
        // The body is encrypted with ServicesThroughput.Key, the key the child's services are
        // started with. The requests here are the 7 that SideNames counts.
        await Expect(new HttpRequestMessage(HttpMethod.Post, "/stat.php")
        {
            Content = new StringContent(ServicesThroughput.Bodies(1)[0], Encoding.ASCII, "application/json"),
        });
        await Expect(new HttpRequestMessage(HttpMethod.Get, "/stats/summary"));
        await Expect(new HttpRequestMessage(HttpMethod.Get, "/stats/overview"));
        await Expect(new HttpRequestMessage(HttpMethod.Get, "/adManager.txt"));
        await Expect(new HttpRequestMessage(HttpMethod.Get, "/img/banner-1.png"));
        await Expect(new HttpRequestMessage(HttpMethod.Get, "/?format=text"));
        await Expect(new HttpRequestMessage(HttpMethod.Get, "/8.8.8.8/json"));
    }

    /// <summary>The child: starts its side, says "listening URL" (or "ready"), waits for a line, prints "RSS HWM EXPRESSIONS [ASSEMBLIES]".</summary>
    public static async Task<int> RunChildAsync(string[] args)
    {
        string side = args.Length > 1 ? args[1] : "runtime";
        string folder = Path.Combine(Path.GetTempPath(), "faunaro-bench-memory", Guid.NewGuid().ToString("N"));
        ServicesHost? services = null;
        WebApplication? bare = null;
        try
        {
            switch (side)
            {
                // Starts no server, so its figure is what the runtime and this program take by
                // themselves.
                case "runtime":
                    Console.WriteLine("ready");
                    break;
                case "bare":
                    WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
                    // Port 0 lets the system pick a free port; the real address is known only
                    // after StartAsync, so it is printed after that.
                    builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
                    builder.Services.AddRoutingCore();
                    bare = builder.Build();
                    // This lambda binds to the RequestDelegate overload, which does not go through
                    // the route-handler factory.
                    bare.MapGet("/", context => context.Response.WriteAsync("OK"));
                    await bare.StartAsync();
                    Console.WriteLine($"listening {bare.Urls.First()}");
                    break;
                case "services":
                    services = await ServicesHost.StartAsync(new ServicesOptions
                    {
                        DataDirectory = folder,
                        CipherKey = ServicesThroughput.Key,
                        ConsoleToken = ConsoleToken,
                    });
                    Console.WriteLine($"listening {services.BaseUrl}");
                    break;
                // Nothing is written to standard output, so the parent sees the stream end and
                // reports this error text.
                default:
                    Console.Error.WriteLine($"unknown side {side}");
                    return 2;
            }
            // Keeps the server alive while the parent sends its requests. It also returns when the
            // input is closed, so a child whose parent has gone does not wait forever.
            await Console.In.ReadLineAsync();
            (long rss, long hwm) = Status();
            // Listed after the memory was read, so the list's own allocations are not in the
            // figures.
            string[] loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? "").Order(StringComparer.Ordinal).ToArray();
            string expressions = loaded.Contains("System.Linq.Expressions") ? "yes" : "no";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{rss} {hwm} {expressions}{(args.Contains("assemblies") ? " " + string.Join(',', loaded) : "")}"));
            return 0;
        }
        finally
        {
            // The servers stop first, then the pools let go of the database file, and only then is
            // the folder deleted. Sides that store nothing never create it, hence the check.
            if (services is not null)
                await services.DisposeAsync();
            if (bare is not null)
                await bare.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Reads the kernel's figures for this process, so it needs Linux: VmRSS is what is resident
    /// now, VmHWM the highest it has been. A line that is missing leaves 0.
    /// </summary>
    private static (long Rss, long Hwm) Status()
    {
        long rss = 0, hwm = 0;
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                rss = Kilobytes(line) * 1024;
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                hwm = Kilobytes(line) * 1024;
        }
        return (rss, hwm);
    }

    /// <summary>
    /// Takes the number between the colon and the unit: "VmRSS:   45678 kB" gives 45678, which
    /// Status turns into 46,774,272 bytes, shown as 46.8 MB.
    /// </summary>
    private static long Kilobytes(string line) =>
        long.Parse(line[(line.IndexOf(':') + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
}
