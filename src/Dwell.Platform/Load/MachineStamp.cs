using System.Diagnostics;

namespace Dwell.Platform.Load;

/// <summary>
/// The one reader of the machine-wide monotonic time that load messages are stamped with. Each process's run
/// clock starts at 0, so a stamp from one harness process means nothing to another; the system's monotonic
/// clock (CLOCK_MONOTONIC on Linux) is the same for every process on the machine.
/// </summary>
internal static class MachineStamp
{
#pragma warning disable RS0030 // the machine-wide time, for stamps only: everything else keeps to the run's clock
    private static readonly double MicrosecondsPerTick = 1_000_000.0 / Stopwatch.Frequency;

    public static long Microseconds() => (long)(Stopwatch.GetTimestamp() * MicrosecondsPerTick);
#pragma warning restore RS0030
}
