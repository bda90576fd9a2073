using System.Net.Sockets;

namespace Dwell.Platform.Server;

/// <summary>
/// The unreliable relayed messages a transport loop's receive thread sends itself, right after it opened and
/// routed them: no hand-off to another thread and no wake-up of one. While more datagrams wait on the socket
/// the messages are held and go together once it is drained (or the round is full), so under load one
/// system call carries many datagrams and messages to one client share them; a quiet server sends each at
/// once.
/// </summary>
/// <remarks>
/// What must hold: nothing stays held when the thread goes back to sleep on an empty socket. The server calls
/// <see cref="Arriving"/> for every datagram before the transport handles it and <see cref="Delivered"/> after
/// each unreliable message of it: the last one of a datagram with none behind it sends, and a datagram with
/// no unreliable message and none behind it sends what the ones before it left. The lock is the receive
/// thread's own but for the server's tick, which sends what a round left held too long (<see cref="FlushStale"/>).
/// </remarks>
internal sealed class ReceiveRelay : IDisposable
{
    /// <summary>Messages held at most before they go, whatever waits behind them: a bound on the delay a backlog adds.</summary>
    public const int MaxHeld = DatagramBatch.Capacity;

    private readonly Lock _gate = new();
    private readonly RelayRound _round = new();
    private Socket? _socket;
    private DatagramBatch? _batch;
    private ServerLog _log = ServerLog.None;
    private int _unreliableLeft;
    private long _flushes;
    private long _flushesAtLastLook;
    private long _sent;
    private long _dropped;
    private bool _disposed;

    /// <summary>Whether the relay knows its loop's socket yet.</summary>
    public bool Bound => _socket is not null;

    /// <summary>Set while the receive thread relays a message: what it relays unreliably is held here.</summary>
    public bool Active { get; set; }

    /// <summary>Datagrams sent.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Messages the socket refused.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Binds the relay to the socket of the loop whose receive thread runs it (the first message tells which).</summary>
    public void Bind(Socket socket, ServerLog log)
    {
        _socket = socket;
        _log = log;
        _batch = DatagramBatch.For(socket, log);
    }

    /// <summary>Holds a message for its client; false when it must take the library's queue (too large).</summary>
    public bool Add(UnreliableRoute route, int senderSeat, ReadOnlySpan<byte> payload)
    {
        lock (_gate)
        {
            return _round.Add(route, senderSeat, payload);
        }
    }

    /// <summary>A datagram with <paramref name="unreliableMessages"/> unreliable messages in it is about to be handled.</summary>
    public void Arriving(int unreliableMessages)
    {
        lock (_gate)
        {
            // A datagram with unreliable messages decides at its last one; any other must not leave a round behind.
            _unreliableLeft = unreliableMessages;
            if (unreliableMessages == 0 && _round.Count > 0 && Drained())
            {
                Flush();
            }
        }
    }

    /// <summary>An unreliable message of the current datagram was handled (and what it relays held).</summary>
    public void Delivered()
    {
        lock (_gate)
        {
            _unreliableLeft--;
            if (_round.Count > 0 && (_round.Count >= MaxHeld || (_unreliableLeft <= 0 && Drained())))
            {
                Flush();
            }
        }
    }

    /// <summary>
    /// From another thread, now and then: sends what has been held since the last look. Only a datagram whose
    /// messages the transport did not all hand on (a client's malformed or stale packet) leaves a round held
    /// with nothing behind it; this bounds how long.
    /// </summary>
    public void FlushStale()
    {
        lock (_gate)
        {
            if (_round.Count > 0 && _flushes == _flushesAtLastLook)
            {
                Flush();
            }

            _flushesAtLastLook = _flushes;
        }
    }

    /// <summary>Sends everything held now (under the relay's lock).</summary>
    private void Flush()
    {
        _flushes++;
        if (_round.Count == 0 || _socket is null || _disposed)
        {
            _round.Clear();
            return;
        }

        long sent = 0, dropped = 0;
        try
        {
            _round.Send(_socket, _batch, ref sent, ref dropped);
        }
        catch (Exception ex) when (ex is not ObjectDisposedException)
        {
            // What is left of the round is lost, as the network may lose it.
            _log.Error($"Error in ReceiveRelay.Flush ()\n{ex}");
        }
        catch (ObjectDisposedException)
        {
            // The server is stopping.
        }

        Interlocked.Add(ref _sent, sent);
        Interlocked.Add(ref _dropped, dropped);
    }

    /// <summary>Once the receive thread has ended.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _batch?.Dispose();
            _batch = null;
        }
    }

    private bool Drained()
    {
        try
        {
            return _socket!.Available == 0;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            return true;
        }
    }
}
