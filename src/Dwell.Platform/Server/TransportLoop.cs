using LiteNetLib;

namespace Dwell.Platform.Server;

/// <summary>
/// One of the server's transport loops: a LiteNetLib manager with its own socket, receive thread and logic
/// thread, and an <see cref="Outbox"/> with a sending thread. Several share the server's port (the kernel
/// spreads clients over them by source address), so each client lives on one loop and its reliable packets
/// are sealed, sent and resent by that loop's threads alone; unreliable relayed messages leave past the
/// library, sent by the receive thread that relayed them (or the outbox, for other threads). Sends to its
/// peers may come from any thread (the library queues them under its own locks); whoever sends marks the
/// loop, and <see cref="Flush"/> wakes its logic thread for everything marked.
/// </summary>
/// <remarks>
/// A wake-up costs a pass of the logic thread over every peer of the loop, whatever was queued: under load,
/// waking it for each message would keep it passing all the time. So it is woken at most once per
/// <paramref name="wakeGap"/> seconds; what is marked meanwhile goes with the next wake-up, or with the
/// library's own tick when nothing else comes.
/// </remarks>
/// <param name="wake">What wakes the logic thread: the manager's update trigger unless a test counts them.</param>
internal sealed class TransportLoop(int index, NetManager net, Func<double> clock, double wakeGap, Action? wake = null)
{
    private readonly Action _wake = wake ?? net.TriggerUpdate;
    private int _sent;
    private double _lastWake = double.NegativeInfinity;

    public int Index { get; } = index;

    public NetManager Net { get; } = net;

    /// <summary>The loop's IPv4 socket, which its receive thread sends relayed messages on; null where it has none.</summary>
    public System.Net.Sockets.Socket? Socket { get; init; }

    /// <summary>Where unreliable relayed messages leave from, past the library's queues; null where the loop has no IPv4 socket.</summary>
    public LoopOutbox? Outbox { get; init; }

    /// <summary>Something was queued for one of this loop's peers.</summary>
    public void MarkSent()
    {
        if (Volatile.Read(ref _sent) == 0)
        {
            Volatile.Write(ref _sent, 1);
        }
    }

    /// <summary>Sends what was queued now rather than at the library's next tick, unless the loop was woken a moment ago.</summary>
    public void Flush()
    {
        if (Volatile.Read(ref _sent) == 0)
        {
            return;
        }

        var now = clock();
        if (now - Volatile.Read(ref _lastWake) < wakeGap || Interlocked.Exchange(ref _sent, 0) == 0)
        {
            return;
        }

        Volatile.Write(ref _lastWake, now);
        _wake();
    }
}
