using System.Net.Sockets;
using Dwell.Platform.Server;

namespace Dwell.Cluster.Link;

/// <summary>
/// How a batch from another gateway reaches this gateway's clients: each unreliable message is sealed and
/// sent at once on the thread that received the batch, on the front's shared port. Handed to a loop's
/// outbox it would wait for that outbox's thread to wake (a hop between cores for every batch), and the
/// link's threads have the time: a batch carries many messages per datagram received.
/// </summary>
internal sealed class LinkFanOut(Socket socket, ServerLog log) : IUnreliableSink
{
    private long _sent;
    private long _dropped;

    /// <summary>Datagrams sent to clients.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Messages the socket refused (its buffer full), dropped as the network may drop them.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public bool Post(UnreliableRoute route, int senderSeat, ReadOnlySpan<byte> payload)
    {
        var length = route.FrameLength(payload.Length);
        if (length == 0)
        {
            return false;
        }

        Span<byte> frame = stackalloc byte[UnreliableRoute.MaxPacket];
        Span<byte> packet = stackalloc byte[UnreliableRoute.MaxPacket];
        route.Frame(frame[..length], senderSeat, payload);
        switch (route.TrySend(socket, frame[..length], packet))
        {
            case RouteResult.Sent:
                Interlocked.Increment(ref _sent);
                break;
            case RouteResult.Refused:
                Interlocked.Increment(ref _dropped);
                log.Refusal("link fan-out drops", "Dropped an unreliable message from another gateway on its way to a client: the socket refused it");
                break;
        }

        return true;
    }
}
