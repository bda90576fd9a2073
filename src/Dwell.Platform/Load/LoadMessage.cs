using System.Buffers.Binary;

namespace Dwell.Platform.Load;

/// <summary>
/// The head of every load message: whether a flooder sent it and whether it was sent in the measured time
/// (one flags byte), the sender's client number, its sequence (reliable and unreliable counted apart) and
/// when it was sent, in microseconds of <see cref="MachineStamp"/>, so that any harness process on the
/// machine can tell how long it took.
/// </summary>
internal static class LoadMessage
{
    public const int HeaderBytes = 17;

    private const byte FlooderFlag = 1;
    private const byte MeasuredFlag = 2;

    public static void Write(Span<byte> payload, bool flooder, bool measured, int sender, int sequence, long sentMicroseconds)
    {
        payload[0] = (byte)((flooder ? FlooderFlag : 0) | (measured ? MeasuredFlag : 0));
        BinaryPrimitives.WriteInt32LittleEndian(payload[1..], sender);
        BinaryPrimitives.WriteInt32LittleEndian(payload[5..], sequence);
        BinaryPrimitives.WriteInt64LittleEndian(payload[9..], sentMicroseconds);
    }

    public static bool TryRead(ReadOnlySpan<byte> payload, out bool flooder, out bool measured, out int sender, out int sequence, out long sentMicroseconds)
    {
        if (payload.Length < HeaderBytes || payload[0] > (FlooderFlag | MeasuredFlag))
        {
            (flooder, measured, sender, sequence, sentMicroseconds) = (false, false, 0, 0, 0);
            return false;
        }

        flooder = (payload[0] & FlooderFlag) != 0;
        measured = (payload[0] & MeasuredFlag) != 0;
        sender = BinaryPrimitives.ReadInt32LittleEndian(payload[1..]);
        sequence = BinaryPrimitives.ReadInt32LittleEndian(payload[5..]);
        sentMicroseconds = BinaryPrimitives.ReadInt64LittleEndian(payload[9..]);
        return true;
    }
}
