namespace Dwell.Engine;

/// <summary>Resume after this many scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of this frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Resume after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
}

/// <summary>A wait that asks itself every frame whether it is over.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>A running routine; yield it to wait for it, or pass it to stop it.</summary>
public sealed class Coroutine
{
    internal Coroutine(Routine routine) => Routine = routine;

    internal Routine Routine { get; }

    public bool IsDone => Routine.Done;
}

/// <summary>An operation that finishes over several frames (scene loads, web requests); a routine can wait on it.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised on the main loop once done; added after completion it runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    protected internal void Complete()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        _completed?.Invoke(this);
        _completed = null;
    }

    protected internal void Report(float progress) => Progress = Math.Clamp(progress, 0f, 1f);
}
