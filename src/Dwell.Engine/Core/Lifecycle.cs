/*
 * Moves behaviours through Awake, OnEnable, Start, OnDisable and OnDestroy, and keeps the device's
 * per-frame lists matched to those that are enabled and started. Added, EnabledChanged and
 * RefreshActive lead to Awaken, Enable or Disable; a first Enable only queues the behaviour, and
 * RunStarts later calls Start and registers it. Progress is kept in flags on the behaviour. Hooks
 * may change that state while they run, so flags are set before a hook is called and checked again
 * after it.
 */
namespace Dwell.Engine;

/// <summary>Runs the created, enabled, start and disabled hooks as objects and behaviours change state.</summary>
internal sealed class Lifecycle
{
    private readonly Device _device;
    private List<Behaviour> _pendingStarts = [];
    private List<Behaviour> _startingNow = [];

    public Lifecycle(Device device) => _device = device;

    public void Added(Component component)
    {
        if (component is Behaviour b)
        {
            // On an inactive object even Awake waits, until RefreshActive finds the object active.
            if (b.GameObject.ActiveInHierarchy)
            {
                Awaken(b);
                // Checked again because Awake may have disabled the behaviour, deactivated its
                // object or destroyed it.
                if (b.Enabled && b.GameObject.ActiveInHierarchy && !b.IsDestroyed)
                {
                    Enable(b);
                }
            }
        }
        else
        {
            component.OnActiveChanged();
        }
    }

    public void EnabledChanged(Behaviour b)
    {
        // Under an inactive object the change needs no hook now: RefreshActive reads Enabled when
        // the object becomes active.
        if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (b.Enabled)
        {
            Awaken(b);
            Enable(b);
        }
        else
        {
            Disable(b);
        }
    }

    /// <summary>Recomputes whether the object and its descendants are active in the hierarchy and runs the hooks of what changed.</summary>
    public void RefreshActive(GameObject go)
    {
        var parent = go.Transform.Parent;
        // Reads the parent's stored flag, so parents must be refreshed before children. A child
        // with ActiveSelf false stays inactive when its parent is activated, and its subtree is
        // then skipped by the early return.
        var active = go.ActiveSelf && !go.IsTemplateRoot && !go.IsDestroyed && !go.DestroyPending && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (active == go.ActiveInHierarchy)
        {
            return;
        }

        // Stored before the hooks run, so they see the new state and a nested refresh with the
        // same result returns at once.
        go.ActiveInHierarchy = active;
        // Walks a copy, since hooks may add or remove components.
        foreach (var component in go.ComponentList.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            if (component is Behaviour b)
            {
                if (active)
                {
                    Awaken(b);
                    if (b.Enabled && go.ActiveInHierarchy)
                    {
                        Enable(b);
                    }
                }
                else
                {
                    Disable(b);
                    // Deactivation stops routines even on a behaviour that was not enabled;
                    // EnabledChanged only disables and leaves them running.
                    _device.Routines.StopAll(b);
                }
            }
            else
            {
                component.OnActiveChanged();
            }
        }

        foreach (var child in go.Transform.ChildList.ToArray())
        {
            RefreshActive(child.GameObject);
        }
    }

    /// <summary>Starts every behaviour enabled since the last frame; ones enabled by a start are started in the same pass.</summary>
    public void RunStarts()
    {
        // If A's Start enables B, A starts in one pass and B in the next. The cap ends endless
        // chains: anything still queued after 16 passes waits for the next call.
        for (var pass = 0; pass < 16 && _pendingStarts.Count > 0; pass++)
        {
            (_pendingStarts, _startingNow) = (_startingNow, _pendingStarts);
            foreach (var b in _startingNow)
            {
                b.StartQueued = false;
                // A behaviour disabled while queued is skipped; enabling it later queues it again
                // because StartQueued was cleared.
                if (b.Started || !b.IsActiveAndEnabled)
                {
                    continue;
                }

                b.Started = true;
                Call(b, static x => x.Start(), nameof(Behaviour.Start));
                // Start may have disabled the behaviour, which must then stay out of the lists. A
                // Start that threw still registers, as Call catches the exception.
                if (b.IsActiveAndEnabled && b.EnabledCalled)
                {
                    Register(b);
                }
            }

            // Must be empty before the next swap makes it the pending list, or finished entries
            // would be queued again.
            _startingNow.Clear();
        }
    }

    public void Destroying(Behaviour b)
    {
        Disable(b);
        _device.Routines.StopAll(b);
        _device.Invokes.Cancel(b, null);
    }

    public void CallDestroyed(Behaviour b)
    {
        // A behaviour that never ran Awake gets no OnDestroy.
        if (b.Awoken)
        {
            Call(b, static x => x.OnDestroy(), nameof(Behaviour.OnDestroy));
        }
    }

    /// <summary>
    /// Logs an exception and returns normally, so one failing hook does not stop the others; flags
    /// set beforehand stay set.
    /// </summary>
    public void Call(Behaviour b, Action<Behaviour> hook, string hookName)
    {
        try
        {
            hook(b);
        }
        catch (Exception ex)
        {
            _device.Log.Error($"Error in {b.GetType().Name}.{hookName} ()\n{ex}");
        }
    }

    private void Awaken(Behaviour b)
    {
        if (b.Awoken)
        {
            return;
        }

        b.Awoken = true;
        Call(b, static x => x.Awake(), nameof(Behaviour.Awake));
    }

    private void Enable(Behaviour b)
    {
        if (b.EnabledCalled || b.IsDestroyed)
        {
            return;
        }

        b.EnabledCalled = true;
        Call(b, static x => x.OnEnable(), nameof(Behaviour.OnEnable));
        // OnEnable may have disabled the behaviour again; Disable then cleared this flag, and
        // queuing a start would be wrong.
        if (!b.EnabledCalled)
        {
            return;
        }

        // Start runs once, so a behaviour enabled again after it goes straight back into the
        // lists.
        if (b.Started)
        {
            Register(b);
        }
        else if (!b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStarts.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnabledCalled)
        {
            return;
        }

        // Cleared first, so a nested Disable from OnDisable returns without calling the hook
        // twice.
        b.EnabledCalled = false;
        Unregister(b);
        Call(b, static x => x.OnDisable(), nameof(Behaviour.OnDisable));
    }

    private void Register(Behaviour b)
    {
        var hooks = b.Hooks;
        if (hooks.Update)
        {
            _device.UpdateList.Add(b);
        }

        if (hooks.FixedUpdate)
        {
            _device.FixedUpdateList.Add(b);
        }

        if (hooks.LateUpdate)
        {
            _device.LateUpdateList.Add(b);
        }

        if (hooks.Gui)
        {
            _device.GuiList.Add(b);
        }
    }

    /// <summary>
    /// Also reached for a behaviour disabled before its Start, which is not yet in the lists.
    /// </summary>
    private void Unregister(Behaviour b)
    {
        _device.UpdateList.Remove(b);
        _device.FixedUpdateList.Remove(b);
        _device.LateUpdateList.Remove(b);
        _device.GuiList.Remove(b);
    }
}
