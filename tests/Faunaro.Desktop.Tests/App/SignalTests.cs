using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.Json;
using Faunaro.Desktop.Tests.Backend;
using Xunit;
using Xunit.Abstractions;

namespace Faunaro.Desktop.Tests.App;

// Ctrl-C, SIGTERM and SIGHUP end the real program the way closing its window does, in a window and
// headless: within 5 s, with the settings file whole, the built-in services' port free again, and the
// shell's exit code for the signal (128 + its number).
[Collection(RealWindowCollection.Name)]
public sealed partial class SignalTests(ITestOutputHelper output)
{
    private const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    public static TheoryData<bool, int, int> Endings => new()
    {
        { false, SIGINT, 130 },
        { false, SIGTERM, 143 },
        { false, SIGHUP, 129 },   // the terminal it ran in was closed
        { true, SIGINT, 130 },
        { true, SIGTERM, 143 },
    };

    [SkippableTheory]
    [MemberData(nameof(Endings))]
    public async Task A_signal_ends_the_program_as_closing_the_window_does(bool window, int signal, int exitCode)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the signals are sent with kill(2)");
        if (window) WindowDisplay.Require();
        var port = FreePort();
        using var program = RunningProgram.Start(window, port);
        try
        {
            program.WaitForLine("Frames run ", TimeSpan.FromSeconds(60));
            // The services answer on their port while the program runs, and it runs for a few frames.
            using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) })
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"http://127.0.0.1:{port}/adManager.txt")).StatusCode);
            await Task.Delay(1500);

            Assert.Equal(0, Kill(program.Id, signal));
            var ended = program.WaitForExit(TimeSpan.FromSeconds(5));
            Assert.True(ended, "still running 5 s after the signal; stderr:\n" + program.StdErr);
            Assert.True(exitCode == program.ExitCode, $"exit code {program.ExitCode}; stderr:\n{program.StdErr}");

            Assert.True(PortIsFree(port), $"port {port} is still taken after the program ended");
            // The stored settings are whole and hold what the run stored (its first session).
            using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(program.DataDir, "settings.json")));
            Assert.Equal(1, settings.RootElement.GetProperty("ints").GetProperty("oturum").GetInt32());
            var log = File.ReadAllText(Path.Combine(program.DataDir, "logs", "faunaro.log"));
            Assert.Contains(": the program ends as when its window is closed", log);
        }
        finally
        {
            output.WriteLine(program.StdErr);
        }
    }

    [SkippableFact]
    public void A_second_ctrl_c_ends_the_program_at_once()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the signals are sent with kill(2)");
        // A statistics endpoint that takes every connection and never answers: the ending gives the
        // unanswered reports their time, and a second Ctrl-C does not wait for it.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<Socket>();
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true) held.Add(await silent.AcceptSocketAsync());
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        });
        var statsUrl = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/stat.php";
        using var program = RunningProgram.Start(window: false, FreePort(), "--stats-url", statsUrl);
        try
        {
            program.WaitForLine("Frames run ", TimeSpan.FromSeconds(60));
            Thread.Sleep(1500);
            Assert.Equal(0, Kill(program.Id, SIGINT));
            program.WaitForLine("SIGINT: the program ends", TimeSpan.FromSeconds(5));
            Assert.Equal(0, Kill(program.Id, SIGINT));
            Assert.True(program.WaitForExit(TimeSpan.FromSeconds(1)), "still running 1 s after the second Ctrl-C; stderr:\n" + program.StdErr);
            Assert.True(program.ExitCode == 130, $"exit code {program.ExitCode}; stderr:\n{program.StdErr}");
        }
        finally
        {
            silent.Stop();
            foreach (var s in held) s.Dispose();
            output.WriteLine(program.StdErr);
        }
    }

    [SkippableFact]
    public async Task A_sender_that_never_finishes_its_report_does_not_hold_the_ending()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the signals are sent with kill(2)");
        var port = FreePort();
        using var program = RunningProgram.Start(window: false, port);
        var stalled = new List<Socket>();
        try
        {
            program.WaitForLine("Frames run ", TimeSpan.FromSeconds(60));
            using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) })
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"http://127.0.0.1:{port}/adManager.txt")).StatusCode);
            // Three reports to the built-in services whose bodies never come: the services are still
            // reading them when the signal comes, and they would wait for them as long as they stay open.
            for (int i = 0; i < 3; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { SendTimeout = 5000 };
                stalled.Add(socket);
                socket.Connect(IPAddress.Loopback, port);
                socket.Send("POST /stat.php HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 1000\r\n\r\nAB"u8);
            }
            await Task.Delay(500);

            Assert.Equal(0, Kill(program.Id, SIGTERM));
            Assert.True(program.WaitForExit(TimeSpan.FromSeconds(5)), "still running 5 s after the signal; stderr:\n" + program.StdErr);
            Assert.True(program.ExitCode == 143, $"exit code {program.ExitCode}; stderr:\n{program.StdErr}");
            foreach (var socket in stalled) socket.Dispose();
            Assert.True(PortIsFree(port), $"port {port} is still taken after the program ended");
        }
        finally
        {
            foreach (var socket in stalled) socket.Dispose();
            output.WriteLine(program.StdErr);
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    // Free: nothing answers on it, and a new listener can take it.
    private static bool PortIsFree(int port)
    {
        using (var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            try
            {
                client.Connect(IPAddress.Loopback, port);
                return false;
            }
            catch (SocketException)
            {
            }
        }
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
            listener.Listen();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>The program running as its own process with a fresh data folder, its standard error read as it comes.</summary>
    private sealed class RunningProgram : IDisposable
    {
        private readonly Process _process;
        private readonly System.Text.StringBuilder _stderr = new();

        private RunningProgram(Process process, string dataDir)
        {
            _process = process;
            DataDir = dataDir;
        }

        public string DataDir { get; }
        public int Id => _process.Id;
        public int ExitCode => _process.ExitCode;

        public string StdErr
        {
            get
            {
                lock (_stderr) return _stderr.ToString();
            }
        }

        public static RunningProgram Start(bool window, int servicesPort, params string[] extraArgs)
        {
            var dataDir = Directory.CreateTempSubdirectory("faunaro-signal").FullName;
            // env puts Ctrl-C back to its default for the program, whatever the test runner was started with
            // (a shell's background job ignores it, and a program inherits that).
            var psi = new ProcessStartInfo("env")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
                WorkingDirectory = dataDir,
            };
            foreach (var a in new[] { "--default-signal=INT,HUP,TERM", "dotnet", Path.Combine(AppContext.BaseDirectory, "Faunaro.dll"),
                         "--data-dir", dataDir, "--services-port", servicesPort.ToString(System.Globalization.CultureInfo.InvariantCulture), "--verbose" })
                psi.ArgumentList.Add(a);
            if (!window) psi.ArgumentList.Add("--headless");
            foreach (var a in extraArgs) psi.ArgumentList.Add(a);
            // No full-screen ad covers the window while it runs.
            psi.Environment["FAUNARO_AD_NETWORK_CONSENT_FAILURE"] = "form";
            var process = Process.Start(psi)!;
            var program = new RunningProgram(process, dataDir);
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (program._stderr)
                {
                    program._stderr.AppendLine(e.Data);
                    Monitor.PulseAll(program._stderr);
                }
            };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            return program;
        }

        /// <summary>Waits until standard error holds <paramref name="text"/>; fails the test when it does not come in time.</summary>
        public void WaitForLine(string text, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (_stderr)
            {
                while (!_stderr.ToString().Contains(text, StringComparison.Ordinal))
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || _process.HasExited)
                        Assert.Fail($"'{text}' did not come within {timeout.TotalSeconds} s; stderr:\n{_stderr}");
                    Monitor.Wait(_stderr, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
                }
            }
        }

        public bool WaitForExit(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout)) return false;
            _process.WaitForExit(); // the rest of standard error
            return true;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            _process.Dispose();
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
