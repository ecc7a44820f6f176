using System.Runtime.InteropServices;
using Faunaro.Engine.Logging;

namespace Faunaro.App;

// Ctrl-C (SIGINT), SIGTERM and SIGHUP ask the program to end the way closing its window does: the frame
// loop sees Requested before its next frame and the program's one ending runs (settings saved, unanswered
// reports given their time, the built-in services stopped). A second signal while it runs ends the process
// at once. On Windows Ctrl-C comes as SIGINT and Ctrl-Break as SIGQUIT; both are taken there.
// Exit codes follow the shell: 128 + the signal's number (SIGHUP 129, SIGINT 130, SIGQUIT 131, SIGTERM 143).
// NOTE: a handler runs on the runtime's signal thread: it only sets the request, logs and, the second time, exits.
public sealed class EndSignals : IDisposable
{
    private readonly EngineLog _log;
    private readonly PosixSignalRegistration[] _registrations;
    private int _exitCode;

    public EndSignals(EngineLog log)
    {
        _log = log;
        PosixSignal[] signals = OperatingSystem.IsWindows()
            ? [PosixSignal.SIGINT, PosixSignal.SIGQUIT, PosixSignal.SIGTERM, PosixSignal.SIGHUP]
            : [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP];
        _registrations = [.. signals.Select(s => PosixSignalRegistration.Create(s, Handle))];
    }

    /// <summary>Whether a signal asked the program to end.</summary>
    public bool Requested => Volatile.Read(ref _exitCode) != 0;

    /// <summary>The exit code of the first signal; 0 before any.</summary>
    public int ExitCode => Volatile.Read(ref _exitCode);

    /// <summary>The first signal's name, as the log and the stop reason give it; empty before any.</summary>
    public string Name => ExitCode switch { 129 => "SIGHUP", 130 => "SIGINT", 131 => "SIGQUIT", 143 => "SIGTERM", _ => "" };

    public static int ExitCodeOf(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 128 + 1,
        PosixSignal.SIGINT => 128 + 2,
        PosixSignal.SIGQUIT => 128 + 3,
        PosixSignal.SIGTERM => 128 + 15,
        _ => 128,
    };

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref _exitCode, ExitCodeOf(context.Signal), 0) == 0)
        {
            _log.Info($"{Name}: the program ends as when its window is closed (a second one ends it at once)");
            return;
        }
        _log.Warning($"{context.Signal} while ending: the program ends at once");
        Environment.Exit(ExitCode);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
