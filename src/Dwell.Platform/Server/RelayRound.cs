using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dwell.Platform.Server;

/// <summary>
/// Unreliable relayed messages gathered to be sent together: their frames end to end in one buffer that is kept
/// from round to round, and for each client the chain of its own, in the order they came. Sending packs a
/// client's messages several to a datagram, in the transport's merged packet, as many as its MTU holds: one
/// datagram costs the system far more than its bytes, so the busier the server, the fewer datagrams a message.
/// </summary>
/// <remarks>Its packet buffers are written before they are read, so they are not cleared first.</remarks>
[SkipLocalsInit]
internal sealed class RelayRound
{
    /// <summary>Each message in a merged packet is preceded by its size.</summary>
    private const int MergedSizeBytes = 2;

    private readonly List<(int Offset, int Length, int Next)> _items = [];
    private readonly Dictionary<UnreliableRoute, (int First, int Last)> _routes = [];
    private byte[] _data = new byte[16 << 10];

    public int Bytes { get; private set; }

    public int Count => _items.Count;

    /// <summary>Frames a relayed message for its client; false when it must take the library's queue (too large).</summary>
    public bool Add(UnreliableRoute route, int senderSeat, ReadOnlySpan<byte> payload)
    {
        var length = route.FrameLength(payload.Length);
        if (length == 0)
        {
            return false;
        }

        route.Frame(Reserve(route, length), senderSeat, payload);
        return true;
    }

    /// <summary>
    /// Seals and sends every message of the round, then forgets them: by <paramref name="batch"/> many datagrams
    /// to a system call where there is one, else one call each. Counts the datagrams sent and the messages the
    /// socket refused.
    /// </summary>
    public void Send(Socket socket, DatagramBatch? batch, ref long sent, ref long dropped)
    {
        try
        {
            Span<byte> packet = stackalloc byte[UnreliableRoute.MaxPacket];
            foreach (var (route, chain) in _routes)
            {
                SendChain(socket, batch, route, chain.First, packet, ref sent, ref dropped);
            }

            batch?.Send(ref sent, ref dropped);
        }
        catch
        {
            batch?.Discard();
            throw;
        }
        finally
        {
            Clear();
        }
    }

    public void Clear()
    {
        _items.Clear();
        _routes.Clear();
        Bytes = 0;
    }

    private Span<byte> Reserve(UnreliableRoute route, int length)
    {
        if (Bytes + length > _data.Length)
        {
            var grown = new byte[Math.Max(_data.Length * 2, Bytes + length)];
            _data.AsSpan(0, Bytes).CopyTo(grown);
            _data = grown;
        }

        var index = _items.Count;
        _items.Add((Bytes, length, -1));
        ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(_routes, route, out var known);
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
        return _data.AsSpan(Bytes - length, length);
    }

    /// <summary>Sends one client's messages of the round, as few datagrams as its MTU allows.</summary>
    private void SendChain(Socket socket, DatagramBatch? batch, UnreliableRoute route, int first, Span<byte> packet, ref long sent, ref long dropped)
    {
        Span<byte> merged = stackalloc byte[UnreliableRoute.MaxPacket];
        var items = CollectionsMarshal.AsSpan(_items);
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
                _data.AsSpan(offset, frameLength).CopyTo(merged[(length + MergedSizeBytes)..]);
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

            var datagram = alone ? _data.AsSpan(items[i].Offset, items[i].Length) : merged[..length];
            if (batch is not null)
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
                switch (route.TrySend(socket, datagram, packet))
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
}
