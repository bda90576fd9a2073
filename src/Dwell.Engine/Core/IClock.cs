using System.Diagnostics;

namespace Dwell.Engine;

/// <summary>The source of real time for a device. Game logic never reads it directly: the device turns it into its time values once per frame.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock was created.</summary>
    double Now { get; }
}

/// <summary>A clock that only moves when told to; tests and headless simulations use it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}

/// <summary>Monotonic wall time for the desktop app. The one place that reads a timestamp counter.</summary>
public sealed class RealClock : IClock
{
#pragma warning disable RS0030 // the real-time source every other real-time reader goes through
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
#pragma warning restore RS0030
}
