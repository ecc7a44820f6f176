/*
 * Starts the program with one thing it needs made unusable, and checks the single error line it
 * ends with. Each Fault carries a function that spoils a fresh folder and returns the arguments
 * for it; the theory calls it just before the run. The port test sets up its own obstacle, a
 * listener held open while the program starts. Both hand the result to AssertOneLine, which holds
 * the shared rules for exit code and stderr.
 */
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Faunaro.Tests.Platform;

// What the program needs from the machine (folders, files, a port) and does not get ends the start
// with one line naming the setting and exit code 2: never a stack trace, never a wait for ever.
public class StartFaultTests
{
    /// <summary>
    /// Args is a function because the folder exists only once the test runs: building the list of
    /// cases creates no files. Says is the start of the expected message, after the program's name.
    /// </summary>
    public sealed record Fault(string Name, Func<string, string[]> Args, string Says)
    {
        /// <summary>
        /// The text a record generates would list the delegate and the message too; the name alone
        /// labels the case.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// This name hides System.IO.File inside the class, so the call below needs the full name.
    /// </summary>
    private static string File(string dir, string name)
    {
        var path = Path.Combine(dir, name);
        System.IO.File.WriteAllText(path, "x");
        return path;
    }

    public static TheoryData<Fault> Faults()
    {
        var data = new TheoryData<Fault>
        {
            new("data folder is a file", d => ["--data-dir", File(d, "data")], "setting 'dataDir': "),
            new("log folder is a file", d => ["--data-dir", d, "--log-dir", File(d, "logs")], "setting 'logDir': "),
            new("log folder under a file", d => ["--data-dir", d, "--log-dir", Path.Combine(File(d, "plain"), "logs")], "setting 'logDir': "),
            new("the services' folder is a file", d => { File(d, "services"); return ["--data-dir", d]; }, "setting 'dataDir': "),
            new("the preferences folder is a file", d => { File(d, "preferences"); return ["--data-dir", d]; }, "setting 'dataDir': "),
            new("the stored settings are a folder", d => { Directory.CreateDirectory(Path.Combine(d, "settings.json")); return ["--data-dir", d]; }, "setting 'dataDir': "),
        };
        if (OperatingSystem.IsLinux())
        {
            // /sys cannot be written even by root, so these hold whoever runs the tests.
            data.Add(new("log folder that cannot be written", d => ["--data-dir", d, "--log-dir", "/sys"], "setting 'logDir': "));
            data.Add(new("log folder that cannot be made", d => ["--data-dir", d, "--log-dir", "/sys/faunaro-logs"], "setting 'logDir': "));
            // Opening a pipe for reading normally blocks until something opens it for writing, and
            // /dev/zero never comes to an end. A program that simply read these paths would hang
            // until the timeout instead of reporting the setting.
            data.Add(new("camera picture is a pipe", d => ["--data-dir", d, "--camera-picture", ProgramProcess.MakeFifo(Path.Combine(d, "camera.png"))], "setting 'cameraPicture': "));
            data.Add(new("camera picture is a device", d => ["--data-dir", d, "--camera-picture", "/dev/zero"], "setting 'cameraPicture': "));
            // This case and the next expect the message to begin with the kind of file, not with a
            // setting's name.
            data.Add(new("settings file is a pipe", d => ["--data-dir", d, "--settings", ProgramProcess.MakeFifo(Path.Combine(d, "faunaro.settings.json"))], "settings file '"));
            data.Add(new("script is a pipe", d => ["--data-dir", d, "--script", ProgramProcess.MakeFifo(Path.Combine(d, "script.txt"))], "script '"));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_missing_folder_file_or_port_ends_the_start_with_one_line_naming_it_and_exit_code_2(Fault fault)
    {
        var dir = ProgramProcess.NewFolder("fault");
        // The quit after 5 is for a start that wrongly succeeds: the run then ends by itself, and
        // the exit code check fails without waiting for the 30 second timeout.
        var result = ProgramProcess.Run([.. fault.Args(dir), "--quit-after", "5"], timeoutSeconds: 30);
        AssertOneLine(result, fault.Says);
    }

    [Fact]
    public void A_services_port_in_use_ends_the_start_with_one_line_naming_the_setting()
    {
        // Port 0 lets the system choose a free port, known only after Start. The listener lives to
        // the end of the test, so the port stays taken while the program tries to bind it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var result = ProgramProcess.Run(["--data-dir", ProgramProcess.NewFolder("port"), "--services-port", port.ToString(), "--quit-after", "5"], timeoutSeconds: 30);
        AssertOneLine(result, "setting 'servicesPort': ");
        Assert.Contains($"127.0.0.1:{port}", result.StdErr);
    }

    // The log's own lines (to stderr) may come before the fault; the fault itself is one line, and no stack trace follows.
    private static void AssertOneLine(ProgramProcess.Result result, string says)
    {
        Assert.True(result.ExitCode == 2, $"exit code {result.ExitCode}; stderr:\n{result.StdErr}");
        // Only lines opening with the program's name count as faults, which lets log lines
        // through. Single then fails on no fault as well as on two.
        var faults = result.ErrorLines.Where(l => l.StartsWith("Faunaro: ", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(faults);
        Assert.StartsWith("Faunaro: " + says, line);
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("at ", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal));
    }
}
