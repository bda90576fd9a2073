/*
 * Keeps a list of pending calls by method name, each with a due time on the device's frame clock.
 * Add queues an entry, Cancel marks entries, and Run makes the calls that have come due. Cancelled
 * and spent entries stay in the list until Run sweeps them out at its end, so a called method may
 * add or cancel entries while Run is looping.
 */
namespace Dwell.Engine;

/// <summary>Timed and repeating calls of a behaviour's operation by name, on scaled time.</summary>
internal sealed class InvokeScheduler
{
    private readonly Device _device;
    private readonly List<Entry> _entries = [];

    public InvokeScheduler(Device device) => _device = device;

    public void Add(Behaviour owner, string methodName, float delay, float repeatRate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (MessageDispatcher.FindInvokable(owner.GetType(), methodName) is null)
        {
            _device.Log.Error($"Error in Invoke ()\n{owner.GetType().Name} has no operation \"{methodName}\" without parameters");
            return;
        }

        // A negative delay counts as 0, and a repeatRate of 0 or less makes a single call.
        _entries.Add(new Entry(owner, methodName, _device.Time.FrameTime + MathF.Max(0f, delay), repeatRate));
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var e in _entries)
        {
            if (ReferenceEquals(e.Owner, owner) && (methodName is null || e.MethodName == methodName))
            {
                e.Cancelled = true;
            }
        }
    }

    public bool IsInvoking(Behaviour owner, string? methodName) =>
        _entries.Exists(e => !e.Cancelled && ReferenceEquals(e.Owner, owner) && (methodName is null || e.MethodName == methodName));

    public void Run()
    {
        if (_entries.Count == 0)
        {
            return;
        }

        var now = _device.Time.FrameTime;
        // Fixed before the loop, so an entry added by a called method waits for the next Run, even
        // with no delay.
        var end = _entries.Count;
        for (var i = 0; i < end; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Due > now)
            {
                continue;
            }

            if (e.Owner.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }

            if (e.RepeatRate > 0f)
            {
                // Advances from the old due time, not from now, and calls once per Run: due 1.0,
                // rate 0.1, now 1.35 gives one call and due 1.1, and later Runs catch up.
                e.Due += e.RepeatRate;
            }
            else
            {
                e.Cancelled = true;
            }

            // The entry has already been advanced or spent, so a call falling due on an inactive
            // object is skipped, not postponed.
            if (e.Owner.GameObject.ActiveInHierarchy)
            {
                MessageDispatcher.CallByName(e.Owner, e.MethodName, "Invoke");
            }
        }

        _entries.RemoveAll(static e => e.Cancelled);
    }

    private sealed class Entry(Behaviour owner, string methodName, float due, float repeatRate)
    {
        public Behaviour Owner { get; } = owner;

        public string MethodName { get; } = methodName;

        public float Due { get; set; } = due;

        public float RepeatRate { get; } = repeatRate;

        public bool Cancelled { get; set; }
    }
}
