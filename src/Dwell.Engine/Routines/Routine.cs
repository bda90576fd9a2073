/*
 * Holds the state of one running coroutine: the top of Stack is the enumerator being stepped, and
 * Wait selects which of the other fields decides when it resumes.
 */
using System.Collections;

namespace Dwell.Engine;

internal enum RoutineWait
{
    None,
    NextFrame,
    Seconds,
    RealSeconds,
    EndOfFrame,
    FixedStep,
    Custom,
    Child,
    Operation,
}

/// <summary>One routine's stack of enumerators and what it waits for.</summary>
internal sealed class Routine
{
    public Routine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        Stack.Push(root);
        Handle = new Coroutine(this);
    }

    public Behaviour Owner { get; }

    public IEnumerator Root { get; }

    public Stack<IEnumerator> Stack { get; } = new();

    public Coroutine Handle { get; }

    public bool Done { get; set; }

    /// <summary>
    /// True once in the scheduler's list; only then does finishing it add to the count of done
    /// routines.
    /// </summary>
    public bool Listed { get; set; }

    public RoutineWait Wait { get; set; }

    public int YieldFrame { get; set; }

    /// <summary>
    /// Compared with scaled or real time, depending on Wait.
    /// </summary>
    public double Due { get; set; }

    public CustomYieldInstruction? Custom { get; set; }

    public Routine? Child { get; set; }

    public AsyncOperation? Operation { get; set; }
}
