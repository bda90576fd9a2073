using System.Runtime.InteropServices;

namespace Dwell.Bench.Relay;

/// <summary>The CPU time the calling thread has used, from the kernel's per-thread clock.</summary>
internal static unsafe partial class ThreadCpuClock
{
    private const int ThreadCpuTime = 3;

    /// <summary>User and system time of the calling thread, in seconds.</summary>
    public static double Seconds()
    {
        var time = stackalloc long[2];
        return ClockTime(ThreadCpuTime, time) == 0 ? time[0] + (time[1] * 1e-9) : double.NaN;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockTime(int clock, long* time);
}
