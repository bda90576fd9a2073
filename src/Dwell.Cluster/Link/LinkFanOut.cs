using System.Net.Sockets;
using Dwell.Platform.Server;

namespace Dwell.Cluster.Link;

/// <summary>
/// How a batch from another gateway reaches this gateway's clients: the thread that received it holds the
/// batch's unreliable messages and, once the batch is read, seals and sends them itself on the front's shared
/// port, several to a datagram for a client that gets more than one, many datagrams to a system call. Handed to
/// a loop's outbox they would wait for its thread to wake, a hop between cores for every batch. One per
/// receiving thread: not thread-safe.
/// </summary>
internal sealed class LinkFanOut(Socket socket, ServerLog log) : IUnreliableSink, IDisposable
{
    private readonly RelayRound _round = new();
    private DatagramBatch? _batch = DatagramBatch.For(socket, log);
    private long _sent;
    private long _dropped;

    /// <summary>Datagrams sent to clients.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Messages the socket refused (its buffer full), dropped as the network may drop them.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public bool Post(UnreliableRoute route, int senderSeat, ReadOnlySpan<byte> payload) => _round.Add(route, senderSeat, payload);

    /// <summary>Sends what the batch held, at its end.</summary>
    public void Send()
    {
        if (_round.Count == 0)
        {
            return;
        }

        long sent = 0, dropped = 0;
        try
        {
            _round.Send(socket, _batch, ref sent, ref dropped);
        }
        catch (ObjectDisposedException)
        {
            // The front is stopping.
        }

        Interlocked.Add(ref _sent, sent);
        if (dropped > 0)
        {
            Interlocked.Add(ref _dropped, dropped);
            log.Refusal("link fan-out drops", $"Dropped {dropped} unreliable messages from another gateway on their way to clients: the socket refused them");
        }
    }

    public void Dispose()
    {
        _batch?.Dispose();
        _batch = null;
    }
}
