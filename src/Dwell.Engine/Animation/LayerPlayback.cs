namespace Dwell.Engine;

/// <summary>What one layer of one animator is doing: the state it plays and, during a cross-fade, the state it goes to.</summary>
internal sealed class LayerPlayback
{
    public LayerPlayback(AnimatorControllerLayer layer)
    {
        Layer = layer;
        Weight = layer.Index == 0 ? 1f : layer.DefaultWeight;
        Current = layer.DefaultState;
    }

    public AnimatorControllerLayer Layer { get; }

    public float Weight { get; set; }

    public AnimatorState? Current { get; set; }

    /// <summary>Seconds of state time played in <see cref="Current"/> (already multiplied by the speeds).</summary>
    public float Time { get; set; }

    /// <summary>The current state's entered hooks have run.</summary>
    public bool Entered { get; set; }

    public AnimatorState? Next { get; set; }

    public float NextTime { get; set; }

    public float Elapsed { get; set; }

    public float Duration { get; set; }

    public PendingChange? Pending { get; set; }

    public bool InTransition => Next is not null;

    public float TransitionWeight => Duration <= 0f ? 1f : Mathf.Clamp01(Elapsed / Duration);

    public static float Normalized(AnimatorState state, float time) => time / state.Length;
}

/// <summary>A play or cross-fade asked for between frames; it takes effect when the animator next advances.</summary>
internal readonly record struct PendingChange(AnimatorState State, float NormalizedTime, float FadeSeconds);
