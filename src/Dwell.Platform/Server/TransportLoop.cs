using LiteNetLib;

namespace Dwell.Platform.Server;

/// <summary>
/// One of the server's transport loops: a LiteNetLib manager with its own socket, receive thread and logic
/// thread. Several share the server's port (the kernel spreads clients over them by source address), so each
/// client lives on one loop and its packets are sealed, sent and resent by that loop's threads alone.
/// Sends to its peers may come from any thread (the library queues them under its own locks); whoever sends
/// marks the loop, and <see cref="Flush"/> wakes its logic thread once for everything marked.
/// </summary>
internal sealed class TransportLoop(int index, NetManager net)
{
    private int _sent;

    public int Index { get; } = index;

    public NetManager Net { get; } = net;

    /// <summary>Something was queued for one of this loop's peers.</summary>
    public void MarkSent()
    {
        if (Volatile.Read(ref _sent) == 0)
        {
            Volatile.Write(ref _sent, 1);
        }
    }

    /// <summary>Sends what was queued now rather than at the library's next tick.</summary>
    public void Flush()
    {
        if (Volatile.Read(ref _sent) != 0 && Interlocked.Exchange(ref _sent, 0) != 0)
        {
            Net.TriggerUpdate();
        }
    }
}
