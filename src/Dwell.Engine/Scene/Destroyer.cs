/*
 * Runs a device's deferred destruction in two stages. Schedule queues a target for the end of the
 * frame, or puts it in the timed list when it has a delay; PromoteDue moves due entries to the
 * queue, and Drain destroys what is queued. PromoteDue has to run before Drain for a due target to
 * go in the same frame. The DestroyNow overloads do the work and ignore targets already destroyed,
 * which covers a component queued beside its own object.
 */
namespace Dwell.Engine;

/// <summary>
/// Deferred destruction: objects asked to go are destroyed at the end of the frame. Each end of frame drains a
/// snapshot of the queue, so a destroy requested from a destroyed hook waits for the next frame.
/// </summary>
internal sealed class Destroyer
{
    private readonly Device _device;
    private readonly List<(EngineObject Target, float Due)> _timed = [];
    private readonly HashSet<EngineObject> _queued = [];
    private List<EngineObject> _queue = [];
    private List<EngineObject> _draining = [];

    public Destroyer(Device device) => _device = device;

    public int Pending => _queue.Count + _timed.Count;

    public void Schedule(EngineObject target, float delay)
    {
        if (delay > 0f)
        {
            // At frame time 10, a delay of 2.5 gives a due time of 12.5; the first PromoteDue at
            // or after that queues the target.
            _timed.Add((target, _device.Time.FrameTime + delay));
            return;
        }

        Enqueue(target);
    }

    /// <summary>Moves timed destroys that are due into the end-of-frame queue.</summary>
    public void PromoteDue()
    {
        if (_timed.Count == 0)
        {
            return;
        }

        var now = _device.Time.FrameTime;
        // Goes backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _timed.Count - 1; i >= 0; i--)
        {
            if (_timed[i].Due <= now)
            {
                Enqueue(_timed[i].Target);
                _timed.RemoveAt(i);
            }
        }
    }

    public void Drain()
    {
        if (_queue.Count == 0)
        {
            return;
        }

        (_queue, _draining) = (_draining, _queue);
        // The swap and this clear come before any hook runs, so a request made inside a hook lands
        // in the other list and the loop's list does not change under it.
        _queued.Clear();
        foreach (var target in _draining)
        {
            switch (target)
            {
                case GameObject go:
                    DestroyNow(go);
                    break;
                case Component c:
                    DestroyNow(c);
                    break;
            }
        }

        _draining.Clear();
    }

    /// <summary>Destroys an object and its descendants at once: disabled hooks, then destroyed hooks, then removal.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        var all = new List<GameObject>();
        Collect(go, all);
        foreach (var o in all)
        {
            o.DestroyPending = true;
        }

        _device.Lifecycle.RefreshActive(go);
        foreach (var o in all)
        {
            // Iterates over a copy because a hook may add or remove components.
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c is Behaviour b)
                {
                    _device.Lifecycle.Destroying(b);
                }
            }
        }

        // A separate pass, so that each behaviour in the subtree has been through Destroying
        // before the first destroyed hook runs.
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c is Behaviour b)
                {
                    _device.Lifecycle.CallDestroyed(b);
                }
            }
        }

        var parent = go.Transform.Parent;
        if (parent is null)
        {
            _device.Roots.Remove(go);
        }
        else
        {
            parent.RemoveChildOnDestroy(go.Transform);
        }

        // The flags are set last, so inside the hooks above these objects still compare as live.
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList)
            {
                c.OnRemoved();
                c.IsDestroyed = true;
            }

            o.IsDestroyed = true;
        }
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Transform)
        {
            _device.Log.Error($"Error in Destroy ()\nthe transform of {c.Name} cannot be destroyed alone; destroy its object");
            return;
        }

        if (c is Behaviour b)
        {
            _device.Lifecycle.Destroying(b);
            _device.Lifecycle.CallDestroyed(b);
        }

        c.OnRemoved();
        c.GameObject.Detach(c);
        c.IsDestroyed = true;
    }

    private void Enqueue(EngineObject target)
    {
        // Drops a target that was destroyed while it waited in the timed list, and a second
        // request for one already queued.
        if (!target.IsDestroyed && _queued.Add(target))
        {
            _queue.Add(target);
        }
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.ChildList)
        {
            Collect(child.GameObject, into);
        }
    }
}
