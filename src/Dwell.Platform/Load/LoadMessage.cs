using System.Buffers.Binary;

namespace Dwell.Platform.Load;

/// <summary>
/// The head of every load message: whether a flooder sent it, the sender's client number, its sequence
/// (reliable and unreliable counted apart) and when it was sent, in microseconds of the run's clock.
/// </summary>
internal static class LoadMessage
{
    public const int HeaderBytes = 17;

    public static void Write(Span<byte> payload, bool flooder, int sender, int sequence, long sentMicroseconds)
    {
        payload[0] = flooder ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(payload[1..], sender);
        BinaryPrimitives.WriteInt32LittleEndian(payload[5..], sequence);
        BinaryPrimitives.WriteInt64LittleEndian(payload[9..], sentMicroseconds);
    }

    public static bool TryRead(ReadOnlySpan<byte> payload, out bool flooder, out int sender, out int sequence, out long sentMicroseconds)
    {
        if (payload.Length < HeaderBytes || payload[0] > 1)
        {
            (flooder, sender, sequence, sentMicroseconds) = (false, 0, 0, 0);
            return false;
        }

        flooder = payload[0] == 1;
        sender = BinaryPrimitives.ReadInt32LittleEndian(payload[1..]);
        sequence = BinaryPrimitives.ReadInt32LittleEndian(payload[5..]);
        sentMicroseconds = BinaryPrimitives.ReadInt64LittleEndian(payload[9..]);
        return true;
    }
}
