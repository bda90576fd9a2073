using System.Text;

namespace Dwell.Cluster.Link;

/// <summary>
/// What travels between gateways. A link opens with "DWL1" in its connection request; the dialing gateway's
/// first message is a hello with its id and its token, answered by a welcome once the token is checked.
/// Then each datagram is a batch of relayed messages for members on the receiving gateway:
/// [kind][entry]..., an entry being [room key length][room key][sender seat][target seats, a bit each][payload
/// length, 7 bits a byte, low first][payload]. An entry with no target seats says that the sender left the
/// room: it comes after the sender's last messages, on the same ordered channel.
/// </summary>
internal static class LinkWire
{
    public const byte Hello = 1;
    public const byte Welcome = 2;
    public const byte Batch = 3;

    /// <summary>The entry's bytes besides its room key, payload and payload length.</summary>
    public const int EntryOverhead = 1 + 1 + 1;

    /// <summary>The largest payload an entry carries (three bytes of length).</summary>
    public const int MaxPayloadBytes = (1 << 21) - 1;

    public const int MaxRoomKeyBytes = 64;

    public const int MaxTokenBytes = 64;

    public static ReadOnlySpan<byte> ConnectMagic => "DWL1"u8;

    public static int EntryLength(string roomKey, int payloadLength) => EntryOverhead + roomKey.Length + LengthBytes(payloadLength) + payloadLength;

    private static int LengthBytes(int length) => length < 1 << 7 ? 1 : length < 1 << 14 ? 2 : 3;

    /// <summary>Writes an entry at the start of <paramref name="into"/>; the caller made room for it.</summary>
    public static int WriteEntry(Span<byte> into, string roomKey, int senderSeat, byte targets, ReadOnlySpan<byte> payload)
    {
        into[0] = (byte)roomKey.Length;
        var at = 1 + Encoding.ASCII.GetBytes(roomKey, into[1..]);
        into[at++] = (byte)senderSeat;
        into[at++] = targets;
        var length = payload.Length;
        while (length >= 0x80)
        {
            into[at++] = (byte)(length | 0x80);
            length >>= 7;
        }

        into[at++] = (byte)length;
        payload.CopyTo(into[at..]);
        return at + payload.Length;
    }

    /// <summary>Reads the entry at the start of <paramref name="data"/>; false (the rest of the batch dropped) when it does not parse.</summary>
    public static bool TryReadEntry(ReadOnlySpan<byte> data, out ReadOnlySpan<byte> roomKey, out int senderSeat, out byte targets, out ReadOnlySpan<byte> payload, out int length)
    {
        roomKey = payload = default;
        senderSeat = targets = 0;
        length = 0;
        if (data.Length < EntryOverhead + 1 || data[0] == 0 || data[0] > MaxRoomKeyBytes || data.Length < EntryOverhead + 1 + data[0])
        {
            return false;
        }

        var keyLength = data[0];
        roomKey = data.Slice(1, keyLength);
        senderSeat = data[1 + keyLength];
        targets = data[2 + keyLength];
        var start = EntryOverhead + keyLength;
        var payloadLength = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (start >= data.Length || shift > 14)
            {
                return false;
            }

            var b = data[start++];
            payloadLength |= (b & 0x7f) << shift;
            if (b < 0x80)
            {
                break;
            }
        }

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
