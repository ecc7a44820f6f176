using System.Runtime.InteropServices;

namespace Faunaro.Engine.Desktop;

/// <summary>
/// Finds out whether a window can be opened at all. raylib's window layer does not fail cleanly:
/// without a reachable X server it crashes the process, so the host asks first.
/// NOTE: the first good connection is kept open for the life of the process. An X server started
/// without -noreset (xvfb-run's default) resets when its last client leaves and refuses
/// connections meanwhile; closing one window and opening the next would then race that reset and
/// crash inside raylib.
/// </summary>
internal static unsafe class DisplayProbe
{
    private const int ConnectAttempts = 8;
    private const int RetryDelayMs = 60;
    private static IntPtr _held;

    public static bool Check(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            reason = string.IsNullOrEmpty(wayland)
                ? "no display: DISPLAY and WAYLAND_DISPLAY are not set"
                : $"no X display: WAYLAND_DISPLAY is '{wayland}' but DISPLAY is not set; the window needs X11 (XWayland)";
            return false;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = $"no display: the X11 client library (libX11.so.6) is missing, so DISPLAY '{display}' cannot be used";
            return false;
        }
        // NOTE: the library stays loaded: the window layer loads it again anyway, and unloading
        // X11 after a connection was made is not safe.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            reason = "no display: libX11.so.6 lacks XOpenDisplay";
            return false;
        }
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        var connection = IntPtr.Zero;
        // A server that is resetting (its previous last client just left) refuses for a moment.
        for (var attempt = 0; attempt < ConnectAttempts && connection == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(RetryDelayMs);
            fixed (byte* p = name) connection = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)open)(p);
        }
        if (connection == IntPtr.Zero)
        {
            reason = $"no display: cannot connect to the X server at DISPLAY '{display}'";
            return false;
        }
        if (Interlocked.CompareExchange(ref _held, connection, IntPtr.Zero) != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(connection);
        return true;
    }
}
