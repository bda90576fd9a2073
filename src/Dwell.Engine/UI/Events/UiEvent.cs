namespace Dwell.Engine.UI;

/// <summary>
/// A list of callbacks raised by a widget (a button's click, a slider's change). A listener bound to a scene
/// object is remapped when the object's hierarchy is copied, so a copied template calls its own copies.
/// </summary>
public class UiEvent : IRemappable
{
    private List<Listener> _listeners = [];

    /// <summary>Number of listeners, bound and plain.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>A plain callback; a copy of the hierarchy keeps calling the same closure.</summary>
    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(new Listener(null, call, _ => call()));
    }

    /// <summary>A callback on a scene object; in a copy it is called on the copy of that object when it lies inside the copy.</summary>
    public void AddListener<TTarget>(TTarget target, Action<TTarget> call) where TTarget : EngineObject
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(new Listener(target, call, o => call((TTarget)o!)));
    }

    public void RemoveListener(Action call) => _listeners.RemoveAll(l => Equals(l.Key, call));

    public void RemoveListener<TTarget>(TTarget target, Action<TTarget> call) where TTarget : EngineObject =>
        _listeners.RemoveAll(l => ReferenceEquals(l.Target, target) && Equals(l.Key, call));

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener in the order added; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            if (l.Target is not null && l.Target.IsDestroyed)
            {
                continue;
            }

            try
            {
                l.Call(l.Target);
            }
            catch (Exception ex)
            {
                UiLog.Error(l.Target, "Invoke", ex);
            }
        }
    }

    public object CopyRemapped(IObjectMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var copy = (UiEvent)MemberwiseClone();
        copy._listeners = [.. _listeners.Select(l => l with { Target = l.Target is null ? null : map.Map(l.Target) })];
        return copy;
    }

    private sealed record Listener(EngineObject? Target, object Key, Action<EngineObject?> Call);
}

/// <summary>A callback list with one argument (a toggle's state, a slider's value, a field's text).</summary>
public class UiEvent<T> : IRemappable
{
    private List<Listener> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(new Listener(null, call, (_, v) => call(v)));
    }

    public void AddListener<TTarget>(TTarget target, Action<TTarget, T> call) where TTarget : EngineObject
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(new Listener(target, call, (o, v) => call((TTarget)o!, v)));
    }

    public void RemoveListener(Action<T> call) => _listeners.RemoveAll(l => Equals(l.Key, call));

    public void RemoveListener<TTarget>(TTarget target, Action<TTarget, T> call) where TTarget : EngineObject =>
        _listeners.RemoveAll(l => ReferenceEquals(l.Target, target) && Equals(l.Key, call));

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            if (l.Target is not null && l.Target.IsDestroyed)
            {
                continue;
            }

            try
            {
                l.Call(l.Target, value);
            }
            catch (Exception ex)
            {
                UiLog.Error(l.Target, "Invoke", ex);
            }
        }
    }

    public object CopyRemapped(IObjectMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var copy = (UiEvent<T>)MemberwiseClone();
        copy._listeners = [.. _listeners.Select(l => l with { Target = l.Target is null ? null : map.Map(l.Target) })];
        return copy;
    }

    private sealed record Listener(EngineObject? Target, object Key, Action<EngineObject?, T> Call);
}
