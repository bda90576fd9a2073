using System.Buffers.Binary;

namespace Dwell.Platform.Network;

/// <summary>
/// What the packet layers need to know of the transport's own packets: the kind in the low five bits of the
/// first byte, the fragmented flag, and where a fragment says how many parts its message has.
/// </summary>
internal static class TransportPacket
{
    public const byte Unreliable = 0;
    public const byte Channeled = 1;
    public const byte ReliableMerged = 2;
    public const byte ConnectRequest = 6;
    public const byte ConnectAccept = 7;
    public const byte Disconnect = 8;
    public const byte UnconnectedMessage = 9;
    public const byte Merged = 13;
    public const byte ShutdownOk = 14;
    public const byte PeerNotFound = 15;
    public const byte InvalidProtocol = 16;

    /// <summary>The first byte of an encrypted packet: a kind the transport never uses.</summary>
    public const byte Sealed = 0x1F;

    private const byte KindMask = 0x1F;
    private const byte FragmentedFlag = 0x80;
    private const int FragmentHeaderEnd = 10;

    public static byte KindOf(ReadOnlySpan<byte> packet) => packet.IsEmpty ? byte.MaxValue : (byte)(packet[0] & KindMask);

    /// <summary>True with the fragment's message id, part and part count when the packet is one fragment of a larger message.</summary>
    public static bool TryReadFragment(ReadOnlySpan<byte> packet, out ushort id, out ushort part, out ushort total)
    {
        id = part = total = 0;
        if (packet.Length < FragmentHeaderEnd || (packet[0] & FragmentedFlag) == 0 || KindOf(packet) is not (Channeled or ReliableMerged))
        {
            return false;
        }

        id = BinaryPrimitives.ReadUInt16LittleEndian(packet[4..]);
        part = BinaryPrimitives.ReadUInt16LittleEndian(packet[6..]);
        total = BinaryPrimitives.ReadUInt16LittleEndian(packet[8..]);
        return true;
    }

    /// <summary>How many unreliable messages the packet (or the packets inside a merged one) carries.</summary>
    public static int UnreliableParts(ReadOnlySpan<byte> packet)
    {
        var count = 0;
        foreach (var part in Parts(packet))
        {
            if (KindOf(part) == Unreliable)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// The packet, or each packet inside a merged one, in order, without a delegate or a copy: the guard walks every
    /// incoming datagram. A merged packet whose sizes run past its end stops there.
    /// </summary>
    public static PacketParts Parts(ReadOnlySpan<byte> packet) => new(packet, KindOf(packet) == Merged);
}

/// <summary>The parts of one transport packet, for <c>foreach</c> (see <see cref="TransportPacket.Parts"/>).</summary>
internal ref struct PacketParts(ReadOnlySpan<byte> packet, bool merged)
{
    private ReadOnlySpan<byte> _rest = merged ? packet[1..] : packet;
    private bool _single = !merged;

    public ReadOnlySpan<byte> Current { get; private set; }

    public readonly PacketParts GetEnumerator() => this;

    public bool MoveNext()
    {
        if (!merged)
        {
            Current = _rest;
            var first = _single;
            _single = false;
            return first;
        }

        if (_rest.Length < 2)
        {
            return false;
        }

        var size = BinaryPrimitives.ReadUInt16LittleEndian(_rest);
        var body = _rest[2..];
        if (size > body.Length)
        {
            _rest = default;
            return false;
        }

        Current = body[..size];
        _rest = body[size..];
        return true;
    }
}
