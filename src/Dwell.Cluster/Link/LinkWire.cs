using System.Buffers.Binary;
using System.Text;

namespace Dwell.Cluster.Link;

/// <summary>
/// What travels between gateways. A link opens with "DWL1" in its connection request; the dialing gateway's
/// first message is a hello with its id and its token, answered by a welcome once the token is checked.
/// Then each datagram is a batch of relayed messages for members on the receiving gateway:
/// [kind][entry]..., an entry being [room key length][room key][sender seat][target seats, a bit each][payload length, 2 bytes][payload].
/// </summary>
internal static class LinkWire
{
    public const byte Hello = 1;
    public const byte Welcome = 2;
    public const byte Batch = 3;

    /// <summary>The entry's bytes besides its room key and payload.</summary>
    public const int EntryOverhead = 1 + 1 + 1 + 2;

    public const int MaxRoomKeyBytes = 64;

    public const int MaxTokenBytes = 64;

    public static ReadOnlySpan<byte> ConnectMagic => "DWL1"u8;

    public static int EntryLength(string roomKey, int payloadLength) => EntryOverhead + roomKey.Length + payloadLength;

    /// <summary>Writes an entry at the start of <paramref name="into"/>; the caller made room for it.</summary>
    public static int WriteEntry(Span<byte> into, string roomKey, int senderSeat, byte targets, ReadOnlySpan<byte> payload)
    {
        into[0] = (byte)roomKey.Length;
        var at = 1 + Encoding.ASCII.GetBytes(roomKey, into[1..]);
        into[at++] = (byte)senderSeat;
        into[at++] = targets;
        BinaryPrimitives.WriteUInt16LittleEndian(into[at..], (ushort)payload.Length);
        at += 2;
        payload.CopyTo(into[at..]);
        return at + payload.Length;
    }

    /// <summary>Reads the entry at the start of <paramref name="data"/>; false (the rest of the batch dropped) when it does not parse.</summary>
    public static bool TryReadEntry(ReadOnlySpan<byte> data, out ReadOnlySpan<byte> roomKey, out int senderSeat, out byte targets, out ReadOnlySpan<byte> payload, out int length)
    {
        roomKey = payload = default;
        senderSeat = targets = 0;
        length = 0;
        if (data.Length < EntryOverhead || data[0] == 0 || data[0] > MaxRoomKeyBytes || data.Length < EntryOverhead + data[0])
        {
            return false;
        }

        var keyLength = data[0];
        roomKey = data.Slice(1, keyLength);
        senderSeat = data[1 + keyLength];
        targets = data[2 + keyLength];
        var payloadLength = BinaryPrimitives.ReadUInt16LittleEndian(data[(3 + keyLength)..]);
        var start = EntryOverhead + keyLength;
        if (data.Length - start < payloadLength)
        {
            return false;
        }

        payload = data.Slice(start, payloadLength);
        length = start + payloadLength;
        return true;
    }

    public static byte[] HelloOf(string gatewayId, byte[] token)
    {
        var id = Encoding.ASCII.GetBytes(gatewayId);
        return [Hello, (byte)id.Length, .. id, (byte)token.Length, .. token];
    }

    public static bool TryReadHello(ReadOnlySpan<byte> data, out string gatewayId, out byte[] token)
    {
        gatewayId = string.Empty;
        token = [];
        if (data.Length < 3 || data[0] != Hello || data[1] == 0 || data[1] > MaxRoomKeyBytes || data.Length < 3 + data[1])
        {
            return false;
        }

        var idLength = data[1];
        var tokenLength = data[2 + idLength];
        if (tokenLength == 0 || tokenLength > MaxTokenBytes || data.Length != 3 + idLength + tokenLength)
        {
            return false;
        }

        foreach (var b in data.Slice(2, idLength))
        {
            if (b is < 0x21 or > 0x7e)
            {
                return false;
            }
        }

        gatewayId = Encoding.ASCII.GetString(data.Slice(2, idLength));
        token = data.Slice(3 + idLength, tokenLength).ToArray();
        return true;
    }

    /// <summary>Whether a room key can travel on the link (printable ASCII, short); others go by the cluster's calls.</summary>
    public static bool Carries(string roomKey)
    {
        if (roomKey.Length is 0 or > MaxRoomKeyBytes)
        {
            return false;
        }

        foreach (var c in roomKey)
        {
            if (c is < '!' or > '~')
            {
                return false;
            }
        }

        return true;
    }
}
