namespace Dwell.Engine;

/// <summary>
/// The behaviours that get one per-frame hook, in the order they started. Removal leaves a hole that the next
/// pass compacts, so a behaviour may disable or destroy itself (or others) while the list is being walked.
/// </summary>
internal sealed class BehaviourList
{
    private readonly Func<Behaviour, int> _getSlot;
    private readonly Action<Behaviour, int> _setSlot;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;

    public BehaviourList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        if (_getSlot(b) >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _setSlot(b, _count);
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        var slot = _getSlot(b);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        _setSlot(b, -1);
        _holes++;
    }

    /// <summary>Calls the hook on each behaviour present when the pass began; ones added during the pass wait for the next.</summary>
    public void Run(Action<Behaviour> hook, DeviceLog log, string hookName)
    {
        Compact();
        var end = _count;
        for (var i = 0; i < end; i++)
        {
            var b = _items[i];
            if (b is null)
            {
                continue;
            }

            try
            {
                hook(b);
            }
            catch (Exception ex)
            {
                log.Error($"Error in {b.GetType().Name}.{hookName} ()\n{ex}");
            }
        }
    }

    private void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var b = _items[read];
            if (b is null)
            {
                continue;
            }

            _items[write] = b;
            _setSlot(b, write);
            write++;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
