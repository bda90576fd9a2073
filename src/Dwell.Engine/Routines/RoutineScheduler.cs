/*
 * Drives coroutines by polling. Start runs a routine up to its first wait, and each Resume method
 * then checks the waits of its own phase and passes the ready ones to Advance. Advance steps the
 * top enumerator until SetWait records something to wait for or the routine ends. Ending a listed
 * routine only marks it done, because routine code can start or stop others while the list is
 * being walked; Resume removes the marked ones later.
 */
using System.Collections;

namespace Dwell.Engine;

/// <summary>Resumes routines on the device's main loop at the phase their wait belongs to.</summary>
internal sealed class RoutineScheduler
{
    private readonly Device _device;
    private readonly List<Routine> _routines = [];
    /// <summary>
    /// Done routines still in _routines; must go back to 0 when they are removed, or Count would be
    /// wrong.
    /// </summary>
    private int _doneCount;

    public RoutineScheduler(Device device) => _device = device;

    public int Count => _routines.Count - _doneCount;

    public Coroutine Start(Behaviour owner, IEnumerator enumerator)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        var routine = new Routine(owner, enumerator);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _device.Log.Warning($"Error in StartCoroutine ()\nthe object '{owner.Name}' is inactive or destroyed; the routine does not run");
            routine.Done = true;
            return routine.Handle;
        }

        _routines.Add(routine);
        // Set before Advance, since the routine may finish inside that call and must then be
        // counted as done.
        routine.Listed = true;
        Advance(routine);
        return routine.Handle;
    }

    public void Stop(Coroutine? handle)
    {
        if (handle is not null)
        {
            Finish(handle.Routine);
        }
    }

    /// <summary>
    /// Matches the root enumerator by reference, so passing a nested one, or a second enumerator
    /// from the same method, stops nothing.
    /// </summary>
    public void Stop(Behaviour owner, IEnumerator enumerator)
    {
        foreach (var r in _routines)
        {
            if (!r.Done && ReferenceEquals(r.Owner, owner) && ReferenceEquals(r.Root, enumerator))
            {
                Finish(r);
            }
        }
    }

    /// <summary>
    /// Resume tests only the wait, not whether the owner is still active, so an owner's routines go
    /// on until they end or are stopped.
    /// </summary>
    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (!r.Done && ReferenceEquals(r.Owner, owner))
            {
                Finish(r);
            }
        }
    }

    /// <summary>Update phase: every wait except end of frame and fixed step.</summary>
    public void ResumeFrame() => Resume(static (r, d) => r.Wait switch
    {
        RoutineWait.NextFrame => r.YieldFrame < d.Time.FrameCount,
        RoutineWait.Seconds => d.Time.FrameTime >= r.Due,
        RoutineWait.RealSeconds => d.Time.RealtimeSinceStartup >= r.Due,
        RoutineWait.Custom => !r.Custom!.KeepWaiting,
        RoutineWait.Child => r.Child!.Done,
        RoutineWait.Operation => r.Operation!.IsDone,
        _ => false,
    });

    public void ResumeFixedStep() => Resume(static (r, _) => r.Wait == RoutineWait.FixedStep);

    public void ResumeEndOfFrame() => Resume(static (r, _) => r.Wait == RoutineWait.EndOfFrame);

    private void Resume(Func<Routine, Device, bool> ready)
    {
        // Routines started during this pass have already run to their first wait, so they are left
        // for a later pass.
        var end = _routines.Count;
        for (var i = 0; i < end; i++)
        {
            var r = _routines[i];
            if (r.Done)
            {
                continue;
            }

            bool go;
            try
            {
                // A custom wait runs caller code here; if it throws, only that routine ends and
                // the pass continues.
                go = ready(r, _device);
            }
            catch (Exception ex)
            {
                _device.Log.Error($"Error in {r.Owner.GetType().Name} routine wait ()\n{ex}");
                Finish(r);
                continue;
            }

            if (go)
            {
                Advance(r);
            }
        }

        // Removes done routines only when they are many and more than half the list: 40 of 70 are
        // swept, 40 of 100 are left.
        if (_doneCount > 32 && _doneCount > _routines.Count / 2)
        {
            _routines.RemoveAll(static r => r.Done);
            _doneCount = 0;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.Done)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _device.Log.Error($"Error in {r.Owner.GetType().Name} routine ()\n{ex}");
                Finish(r);
                return;
            }

            // The step may have stopped its own routine, which empties the stack, so Pop below
            // would throw.
            if (r.Done)
            {
                return;
            }

            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Finish(r);
                    return;
                }

                // The enclosing enumerator goes on in this same call, with no frame lost between
                // the two.
                continue;
            }

            if (SetWait(r, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Returns false when the routine should go on at once (a nested routine pushed, or a finished wait).</summary>
    private bool SetWait(Routine r, object? current)
    {
        var time = _device.Time;
        r.Custom = null;
        r.Child = null;
        r.Operation = null;
        switch (current)
        {
            case null:
                r.Wait = RoutineWait.NextFrame;
                // ResumeFrame needs a later frame count, so a routine yielding in frame 10 resumes
                // in frame 11 at the earliest, even if it started before that frame's ResumeFrame.
                r.YieldFrame = time.FrameCount;
                return true;
            case WaitForSeconds s:
                r.Wait = RoutineWait.Seconds;
                r.Due = time.TimeSinceStart + s.Seconds;
                return true;
            case WaitForSecondsRealtime s:
                r.Wait = RoutineWait.RealSeconds;
                r.Due = time.RealtimeSinceStartup + s.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.Wait = RoutineWait.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                r.Wait = RoutineWait.FixedStep;
                return true;
            case CustomYieldInstruction c:
                // A condition already met still costs a frame, unlike a finished coroutine or
                // operation below, which lets the routine go on at once.
                if (!c.KeepWaiting)
                {
                    r.Wait = RoutineWait.NextFrame;
                    r.YieldFrame = time.FrameCount;
                    return true;
                }

                r.Wait = RoutineWait.Custom;
                r.Custom = c;
                return true;
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            case Coroutine child:
                // Done also covers a child that was stopped, threw or was refused by Start, so the
                // parent is not left waiting for it.
                if (child.Routine.Done)
                {
                    return false;
                }

                r.Wait = RoutineWait.Child;
                r.Child = child.Routine;
                return true;
            case AsyncOperation op:
                if (op.IsDone)
                {
                    return false;
                }

                r.Wait = RoutineWait.Operation;
                r.Operation = op;
                return true;
            // Any other yielded value, such as a number, waits one frame just like null.
            default:
                r.Wait = RoutineWait.NextFrame;
                r.YieldFrame = time.FrameCount;
                return true;
        }
    }

    private void Finish(Routine r)
    {
        // Keeps a repeated stop from counting the routine twice in _doneCount.
        if (r.Done)
        {
            return;
        }

        r.Done = true;
        r.Stack.Clear();
        if (r.Listed)
        {
            _doneCount++;
        }
    }
}
