namespace Dwell.Engine;

/// <summary>
/// Work that other threads (network, decoders, web requests) hand to the device; it runs on the device's
/// main loop in the first phase of the next frame, so behaviours never see a callback from another thread.
/// </summary>
public sealed class CallbackQueue
{
    private readonly object _gate = new();
    private List<Action> _pending = [];
    private List<Action> _draining = [];

    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate)
        {
            _pending.Add(callback);
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    /// <summary>Runs the callbacks posted before this call; ones posted while draining wait for the next frame.</summary>
    internal void Drain(DeviceLog log)
    {
        lock (_gate)
        {
            (_pending, _draining) = (_draining, _pending);
        }

        foreach (var callback in _draining)
        {
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                log.Error($"Error in service callback ()\n{ex}");
            }
        }

        _draining.Clear();
    }
}
