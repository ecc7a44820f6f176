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
/// </summary>
public static unsafe class RaylibTrace
{
    private const int KeepLines = 32;
    private static readonly object Gate = new();
    private static readonly Queue<string> Pending = new();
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
            while (Pending.Count > 0) log.Warning(Pending.Dequeue());
        }
    }

    /// <summary>The lines kept while no log is attached (tests, diagnostics).</summary>
    public static string[] Kept()
    {
        lock (Gate) return Pending.ToArray();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        // NOTE: an exception must never cross back into native code: it would end the process.
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            var line = "Raylib: " + Format(text, args);
            lock (Gate)
            {
                if (_log is not null) { _log.Warning(line); return; }
                Pending.Enqueue(line);
                while (Pending.Count > KeepLines) Pending.Dequeue();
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
