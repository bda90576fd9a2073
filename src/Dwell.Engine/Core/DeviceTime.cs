namespace Dwell.Engine;

/// <summary>The time values a behaviour reads. Frame-stable: they change only between phases of a device step.</summary>
public sealed class DeviceTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame; inside a fixed step it reads the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, whichever phase is running.</summary>
    public float FrameDeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>The fixed step length in scaled seconds (default 0.02).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled time at the start of the current fixed step.</summary>
    public float FixedTime { get; internal set; }

    /// <summary>Scaled seconds since the device started; inside a fixed step it reads the fixed time.</summary>
    public float TimeSinceStart => InFixedStep ? FixedTime : FrameTime;

    public float FrameTime { get; internal set; }

    public float UnscaledTime { get; internal set; }

    /// <summary>Seconds of real time since the device started, read from its clock.</summary>
    public float RealtimeSinceStartup { get; internal set; }

    public int FrameCount { get; internal set; }

    /// <summary>The longest frame the device accepts; longer frames are cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>At most this many fixed steps run in one frame; the rest of the backlog is dropped so a slow frame cannot snowball.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 8;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    public bool InFixedStep { get; internal set; }

    internal float FixedAccumulator { get; set; }
}
