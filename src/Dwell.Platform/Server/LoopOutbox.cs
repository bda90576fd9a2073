using System.Net.Sockets;

namespace Dwell.Platform.Server;

/// <summary>
/// The unreliable relayed messages that reach a transport loop from threads other than its receive thread (a
/// back end delivering a batch from another gateway), each to its client's <see cref="UnreliableRoute"/>, sent
/// on a thread of their own: the receive threads send what they relay themselves (<see cref="ReceiveRelay"/>).
/// The sending thread takes everything posted since its last round at once, so under load a wake-up carries
/// many messages, and it sleeps while there is nothing to send: no pass over idle clients. A sleeping thread is
/// woken at most once per wake gap; what comes sooner waits for the next wake-up or for <see cref="TickMilliseconds"/>.
/// </summary>
internal sealed class LoopOutbox : IDisposable
{
    /// <summary>Bytes one round may hold; beyond it unreliable messages are dropped, as the network would, rather than memory growing without bound.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>How long what was posted within a wake gap waits at most when nothing else wakes the thread.</summary>
    public const int TickMilliseconds = 1;

    private readonly object _gate = new();
    private readonly Func<double> _clock;
    private readonly double _wakeGap;
    private readonly Socket _socket;
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private readonly ServerLog _log;
    private readonly DatagramBatch? _batch;
    private RelayRound _filling = new();
    private RelayRound _sending = new();
    private bool _idle;
    private double _lastWake = double.NegativeInfinity;
    private volatile bool _stopping;
    private long _dropped;
    private long _sent;

    /// <param name="wakeGap">The least time between two wake-ups of the sleeping thread, in seconds of <paramref name="clock"/>.</param>
    public LoopOutbox(Socket socket, string name, Func<double> clock, double wakeGap, ServerLog log)
    {
        _socket = socket;
        _log = log;
        _clock = clock;
        _wakeGap = wakeGap;
        _batch = DatagramBatch.For(socket, log);
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Messages dropped because the round was full or the socket refused them (not those for clients that had gone).</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Datagrams sent (a datagram may carry several messages).</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Frames a relayed message for its client and wakes the sending thread if it sleeps; false when it must take the library's queue (too large).</summary>
    public bool Post(UnreliableRoute route, int senderSeat, ReadOnlySpan<byte> payload)
    {
        bool wake;
        lock (_gate)
        {
            if (_filling.Bytes + payload.Length > MaxBytes)
            {
                _dropped++;
                return true;
            }

            if (!_filling.Add(route, senderSeat, payload))
            {
                return false;
            }

            wake = false;
            if (_idle)
            {
                var now = _clock();
                if (now - _lastWake >= _wakeGap)
                {
                    (wake, _idle, _lastWake) = (true, false, now);
                }
            }
        }

        if (wake)
        {
            _wake.Set();
        }

        return true;
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _thread.Join();
        _wake.Dispose();
        _batch?.Dispose();
    }

    private void Run()
    {
        while (!_stopping)
        {
            bool recent;
            lock (_gate)
            {
                (_filling, _sending) = (_sending, _filling);
                _idle = _sending.Count == 0;

                // Within the gap a post does not wake the thread, so it looks again at the tick; after it, any post does.
                recent = _clock() - _lastWake < _wakeGap;
            }

            if (_sending.Count == 0)
            {
                _wake.WaitOne(recent ? TickMilliseconds : Timeout.Infinite);
                continue;
            }

            long sent = 0, dropped = 0;
            try
            {
                _sending.Send(_socket, _batch, ref sent, ref dropped);
            }
            catch (Exception ex)
            {
                // What is left of the round is lost, as the network may lose it; the thread goes on.
                _log.Error($"Error in LoopOutbox.Run ()\n{ex}");
            }

            Interlocked.Add(ref _sent, sent);
            Interlocked.Add(ref _dropped, dropped);
        }
    }
}
