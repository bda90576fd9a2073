using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Dwell.Platform.Server;

/// <summary>
/// The unreliable relayed messages one transport loop sends, each to its client's <see cref="UnreliableRoute"/>,
/// on a thread of their own. The loop's receive thread only frames a message here; sealing and sending it there
/// would have that thread wait on the socket (and give way to the client it woke), while the datagrams behind it
/// overflow the socket's buffer. The sending thread takes everything posted since its last round at once, so
/// under load a wake-up carries many messages, and it sleeps while there is nothing to send: no pass over idle
/// clients. A sleeping thread is woken at most once per wake gap; what comes sooner waits for the next wake-up
/// or for <see cref="TickMilliseconds"/>.
/// </summary>
internal sealed class LoopOutbox : IDisposable
{
    /// <summary>Bytes one round may hold; beyond it unreliable messages are dropped, as the network would, rather than memory growing without bound.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>How long what was posted within a wake gap waits at most when nothing else wakes the thread.</summary>
    public const int TickMilliseconds = 1;

    /// <summary>Each message in a merged packet is preceded by its size.</summary>
    private const int MergedSizeBytes = 2;

    private readonly object _gate = new();
    private readonly Func<double> _clock;
    private readonly double _wakeGap;
    private readonly Socket _socket;
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private readonly ServerLog _log;
    private readonly DatagramBatch? _batch;
    private Round _filling = new();
    private Round _sending = new();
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
        var length = route.FrameLength(payload.Length);
        if (length == 0)
        {
            return false;
        }

        bool wake;
        lock (_gate)
        {
            if (_filling.Bytes + length > MaxBytes)
            {
                _dropped++;
                return true;
            }

            route.Frame(_filling.Add(route, length), senderSeat, payload);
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
        Span<byte> packet = stackalloc byte[UnreliableRoute.MaxPacket];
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
                foreach (var (route, chain) in _sending.Routes)
                {
                    SendChain(route, chain.First, packet, ref sent, ref dropped);
                }

                _batch?.Send(ref sent, ref dropped);
            }
            catch (Exception ex)
            {
                _batch?.Discard();

                // What is left of the round is lost, as the network may lose it; the thread goes on.
                _log.Error($"Error in LoopOutbox.Run ()\n{ex}");
            }

            _sending.Clear();
            Interlocked.Add(ref _sent, sent);
            Interlocked.Add(ref _dropped, dropped);
        }
    }

    /// <summary>
    /// Sends one client's messages of the round: several to a datagram, in the transport's merged packet, as many
    /// as its MTU holds. One datagram costs the system far more than its bytes, so when a busy round holds more
    /// than one message for a client they leave together, and the busier the server, the fewer datagrams a message.
    /// </summary>
    private void SendChain(UnreliableRoute route, int first, Span<byte> packet, ref long sent, ref long dropped)
    {
        Span<byte> merged = stackalloc byte[UnreliableRoute.MaxPacket];
        var items = _sending.Items;
        var data = _sending.Data;
        var i = first;
        while (i >= 0)
        {
            merged[0] = route.MergedHeader;
            var length = 1;
            var count = 0;
            var next = i;
            while (next >= 0 && length + MergedSizeBytes + items[next].Length <= route.Mtu)
            {
                var (offset, frameLength, following) = items[next];
                BinaryPrimitives.WriteUInt16LittleEndian(merged[length..], (ushort)frameLength);
                data.AsSpan(offset, frameLength).CopyTo(merged[(length + MergedSizeBytes)..]);
                length += MergedSizeBytes + frameLength;
                count++;
                next = following;
            }

            // One message, or one too large to share a datagram, goes as it is.
            var alone = count <= 1;
            if (count == 0)
            {
                next = items[i].Next;
            }

            var datagram = alone ? data.AsSpan(items[i].Offset, items[i].Length) : merged[..length];
            if (_batch is { } batch)
            {
                // Sealed where the batch sends from; the batch counts it sent or dropped when it goes.
                var sealedLength = route.Seal(datagram, batch.Next);
                if (sealedLength >= 0)
                {
                    batch.Add(route.Destination, sealedLength, Math.Max(count, 1), ref sent, ref dropped);
                }
            }
            else
            {
                switch (route.TrySend(_socket, datagram, packet))
                {
                    case RouteResult.Sent:
                        sent++;
                        break;
                    case RouteResult.Refused:
                        dropped += Math.Max(count, 1);
                        break;
                }
            }

            i = next;
        }
    }

    /// <summary>
    /// The messages of one round: their frames end to end in one buffer that is kept from round to round, and
    /// for each client the chain of its own, in the order they came.
    /// </summary>
    private sealed class Round
    {
        private readonly List<(int Offset, int Length, int Next)> _items = [];

        public byte[] Data { get; private set; } = new byte[16 << 10];

        public ReadOnlySpan<(int Offset, int Length, int Next)> Items => CollectionsMarshal.AsSpan(_items);

        public Dictionary<UnreliableRoute, (int First, int Last)> Routes { get; } = [];

        public int Bytes { get; private set; }

        public int Count => _items.Count;

        public Span<byte> Add(UnreliableRoute route, int length)
        {
            if (Bytes + length > Data.Length)
            {
                var grown = new byte[Math.Max(Data.Length * 2, Bytes + length)];
                Data.AsSpan(0, Bytes).CopyTo(grown);
                Data = grown;
            }

            var index = _items.Count;
            _items.Add((Bytes, length, -1));
            ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(Routes, route, out var known);
            if (known)
            {
                CollectionsMarshal.AsSpan(_items)[chain.Last].Next = index;
                chain.Last = index;
            }
            else
            {
                chain = (index, index);
            }

            Bytes += length;
            return Data.AsSpan(Bytes - length, length);
        }

        public void Clear()
        {
            _items.Clear();
            Routes.Clear();
            Bytes = 0;
        }
    }
}
