namespace Dwell.Engine;

public enum WrapMode
{
    /// <summary>The clip's own setting (loop or once).</summary>
    Default,

    /// <summary>Plays to the end, holds the last pose and stops.</summary>
    Once,
    Loop,
}

/// <summary>One named clip of an <see cref="Animation"/> and how it is playing.</summary>
public sealed class AnimationState : IRemappable
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1f;

    public WrapMode WrapMode { get; set; }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Time / Length;
        set => Time = value * Length;
    }

    public bool Enabled { get; internal set; }

    /// <summary>A copied object plays its clips on its own: same clip and settings, its own time.</summary>
    public object CopyRemapped(IObjectMap map) => new AnimationState(Name, Clip) { Speed = Speed, WrapMode = WrapMode };

    internal bool Loops => WrapMode == WrapMode.Loop || (WrapMode == WrapMode.Default && Clip.Loop);
}
