using System.Buffers.Binary;
using System.Text;

namespace Dwell.Platform.Codec;

/// <summary>The format's length-prefixed UTF-8 strings and little-endian integers.</summary>
internal static class NrbfEncoding
{
    public static int StringSize(string value)
    {
        var bytes = Encoding.UTF8.GetByteCount(value);
        return LengthPrefixSize(bytes) + bytes;
    }

    public static int LengthPrefixSize(int length)
    {
        var size = 1;
        var v = (uint)length;
        while (v >= 0x80)
        {
            v >>= 7;
            size++;
        }

        return size;
    }

    /// <summary>Writes the string at <paramref name="offset"/> and returns the offset after it; the span must hold <see cref="StringSize"/> bytes.</summary>
    public static int WriteString(Span<byte> buffer, int offset, string value)
    {
        var bytes = Encoding.UTF8.GetByteCount(value);
        var v = (uint)bytes;
        while (v >= 0x80)
        {
            buffer[offset++] = (byte)(v | 0x80);
            v >>= 7;
        }

        buffer[offset++] = (byte)v;
        return offset + Encoding.UTF8.GetBytes(value, buffer[offset..]);
    }

    public static int WriteInt32(Span<byte> buffer, int offset, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer[offset..], value);
        return offset + 4;
    }
}
