using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Switchback.Desktop.Rendering;

/// <summary>CPU time of the calling thread, for profiling on a busy machine: unlike wall time it leaves out the
/// time the thread waited for a core. Wall time where the system has no per-thread clock.</summary>
static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID
    static readonly bool Available = OperatingSystem.IsLinux() && Probe();
    static readonly Stopwatch Wall = Stopwatch.StartNew();

    static bool Probe()
    {
        try { return ClockGetTime(ThreadCpuTime, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static double Milliseconds()
    {
        if (Available && ClockGetTime(ThreadCpuTime, out var t) == 0) return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        return Wall.Elapsed.TotalMilliseconds;
    }
}
