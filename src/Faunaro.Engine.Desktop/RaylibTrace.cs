using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Faunaro.Engine.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Faunaro.Engine.Desktop;

/// <summary>
/// Takes raylib's own log lines off standard output: only warnings and errors pass raylib's filter,
/// and they go to an attached engine log as warnings ("Raylib: ..."). Until a log is attached the
/// last few lines are kept, then handed over, so nothing said during window start is lost.
/// While the audio device starts (<see cref="BeginAudioStart"/>) raylib's audio lines are held back:
/// a machine without sound is an ordinary case, said once as information (<see cref="EndAudioStart"/>).
/// </summary>
public static unsafe class RaylibTrace
{
    private const int KeepLines = 32;
    private static readonly object Gate = new();
    private static readonly Queue<(LogLevel Level, string Line)> Pending = new();
    private static bool _audioStarting;
    private static EngineLog? _log;
    private static bool _installed;

    /// <summary>Installs the callback and the level filter; call before the window opens.</summary>
    public static void Install()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        lock (Gate) Pending.Clear(); // what a window said before this one is no longer news
        if (_installed) return;
        _installed = true;
        SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Sends raylib's warnings to <paramref name="log"/> from now on (null: keep them here).</summary>
    public static void Attach(EngineLog? log)
    {
        lock (Gate)
        {
            _log = log;
            if (log is null) return;
            while (Pending.Count > 0)
            {
                var (level, line) = Pending.Dequeue();
                log.Write(level, line);
            }
        }
    }

    /// <summary>The lines kept while no log is attached (tests, diagnostics).</summary>
    public static string[] Kept()
    {
        lock (Gate) return Array.ConvertAll(Pending.ToArray(), p => p.Line);
    }

    /// <summary>From now until <see cref="EndAudioStart"/>, raylib's "AUDIO:" lines are dropped.</summary>
    public static void BeginAudioStart()
    {
        lock (Gate) _audioStarting = true;
    }

    /// <summary>Ends the audio start; without a device, one information line says the program runs silent.</summary>
    public static void EndAudioStart(bool ready)
    {
        lock (Gate)
        {
            _audioStarting = false;
            if (!ready) Say(LogLevel.Info, NoSoundLine);
        }
    }

    /// <summary>What the log says when no sound device opened.</summary>
    public const string NoSoundLine = "No sound device: the program runs silent.";

    // Under the gate.
    private static void Say(LogLevel level, string line)
    {
        if (_log is not null) { _log.Write(level, line); return; }
        Pending.Enqueue((level, line));
        while (Pending.Count > KeepLines) Pending.Dequeue();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        // NOTE: an exception must never cross back into native code: it would end the process.
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            var said = Format(text, args);
            lock (Gate)
            {
                if (_audioStarting && said.StartsWith("AUDIO:", StringComparison.Ordinal)) return;
                Say(LogLevel.Warning, "Raylib: " + said);
            }
        }
        catch
        {
            // Logging must not take the program down.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format is null) return "";
        // The C library formats raylib's printf-style text with its own argument list.
        const int size = 1024;
        var buffer = stackalloc byte[size];
        try
        {
            int n;
            if (OperatingSystem.IsWindows()) n = WindowsFormat(buffer, size, format, args);
            else n = UnixFormat(buffer, size, format, args);
            if (n >= 0) return Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "_vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
