namespace Dwell.Platform.Server;

/// <summary>A rate budget: refills at a steady rate up to a burst size; a take that does not fit is refused.</summary>
internal sealed class TokenBucket(double perSecond, double capacity, double now)
{
    private readonly double _capacity = capacity;
    private double _tokens = capacity;
    private double _last = now;

    public bool TryTake(double amount, double now)
    {
        if (now > _last)
        {
            _tokens = Math.Min(_capacity, _tokens + ((now - _last) * perSecond));
            _last = now;
        }

        if (_tokens < amount)
        {
            return false;
        }

        _tokens -= amount;
        return true;
    }
}

/// <summary>One client's budgets: count and bytes, for reliable and for unreliable messages.</summary>
internal sealed class ClientBudget(RoomServerSettings s, double now)
{
    private readonly TokenBucket _unreliable = new(s.UnreliablePerSecond, s.UnreliableBurst, now);
    private readonly TokenBucket _unreliableBytes = new(s.UnreliableBytesPerSecond, Math.Max(s.UnreliableBytesPerSecond / 2, s.MaxUnreliableBytes), now);
    private readonly TokenBucket _reliable = new(s.ReliablePerSecond, s.ReliableBurst, now);
    private readonly TokenBucket _reliableBytes = new(s.ReliableBytesPerSecond, Math.Max(s.ReliableBytesBurst, s.MaxReliableBytes), now);

    public bool TryTake(bool reliable, int bytes, double now) => reliable
        ? _reliable.TryTake(1, now) && _reliableBytes.TryTake(bytes, now)
        : _unreliable.TryTake(1, now) && _unreliableBytes.TryTake(bytes, now);
}
