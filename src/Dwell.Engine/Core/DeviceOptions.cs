namespace Dwell.Engine;

/// <summary>How a device is made: its name, clock, random seed, where its preferences live and where it logs.</summary>
public sealed class DeviceOptions
{
    public string Name { get; init; } = "device";

    /// <summary>Null gives a manual clock that only moves with <see cref="Device.Step"/>.</summary>
    public IClock? Clock { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>The preferences file; null keeps them in memory only.</summary>
    public string? PreferencesPath { get; init; }

    /// <summary>Shown in front of every log line; set it when several devices share a process.</summary>
    public string? LogTag { get; init; }

    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];
}
