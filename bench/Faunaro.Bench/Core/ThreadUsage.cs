using System.Runtime.InteropServices;

namespace Faunaro.Bench.Core;

/// <summary>
/// The calling thread's CPU time and context switches (Linux getrusage RUSAGE_THREAD): a frame whose
/// wall time is far above its CPU time was not running, and the switches say why: involuntary ones
/// are the scheduler giving the core to another thread, voluntary ones a wait (a lock, a runtime stop).
/// </summary>
public readonly record struct ThreadUsage(long CpuMicroseconds, long Voluntary, long Involuntary, long MinorFaults)
{
    private const int RusageThread = 1;

    public static ThreadUsage Now()
    {
        if (!OperatingSystem.IsLinux() || getrusage(RusageThread, out var u) != 0) return default;
        return new ThreadUsage(u.UtimeSec * 1_000_000 + u.UtimeUsec + u.StimeSec * 1_000_000 + u.StimeUsec, u.Nvcsw, u.Nivcsw, u.Minflt);
    }

    public static ThreadUsage operator -(ThreadUsage a, ThreadUsage b) =>
        new(a.CpuMicroseconds - b.CpuMicroseconds, a.Voluntary - b.Voluntary, a.Involuntary - b.Involuntary, a.MinorFaults - b.MinorFaults);

    public override string ToString() =>
        $"CPU {CpuMicroseconds / 1000.0:F3} ms, {Voluntary} voluntary / {Involuntary} involuntary switches, {MinorFaults} page faults";

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UtimeSec, UtimeUsec, StimeSec, StimeUsec;
        public long Maxrss, Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out Rusage usage);
}
