using System.Numerics;

namespace Dwell.Engine;

public enum TweenKind
{
    /// <summary>Moves the object's position (world, or local when asked).</summary>
    Move,

    /// <summary>Changes the object's local scale.</summary>
    Scale,
}

/// <summary>One running tween: an object's position or scale going from where it was to a value over a time.</summary>
internal sealed class RunningTween
{
    public required GameObject Target { get; init; }

    public required TweenKind Kind { get; init; }

    public required Vector3 To { get; init; }

    public float Duration { get; init; }

    public float Delay { get; init; }

    public EaseType Ease { get; init; }

    public bool IsLocal { get; init; }

    public string? OnComplete { get; init; }

    public GameObject? OnCompleteTarget { get; init; }

    public object? OnCompleteParams { get; init; }

    public Vector3 From { get; set; }

    public int CreatedFrame { get; init; }

    /// <summary>Seconds of (scaled) frame time since the tween was made, kept in double so that whole-frame sums land on the duration.</summary>
    public double Elapsed { get; set; }

    public bool Started { get; set; }

    public bool Finished { get; set; }

    public Vector3 Read() => Kind switch
    {
        TweenKind.Scale => Target.Transform.LocalScale,
        _ when IsLocal => Target.Transform.LocalPosition,
        _ => Target.Transform.Position,
    };

    public void Write(Vector3 value)
    {
        var t = Target.Transform;
        switch (Kind)
        {
            case TweenKind.Scale:
                t.LocalScale = value;
                break;
            case TweenKind.Move when IsLocal:
                t.LocalPosition = value;
                break;
            default:
                t.Position = value;
                break;
        }
    }
}
