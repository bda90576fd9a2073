/*
 * Encodes and decodes the fields of a packet with a growable, reusable writer and a reader that
 * moves once through a span. The two must stay in step: a string is a 2-byte byte count plus
 * UTF-8, while raw bytes carry no length. A writer is Reset, filled by chained calls and then read
 * through Span; a reader takes fields in the same order and finishes with End or Rest.
 */
using System.Buffers.Binary;
using System.Text;

namespace Dwell.Platform.Server.Wire;

/// <summary>Writes a room-protocol packet: bytes, little-endian integers and length-prefixed UTF-8 strings.</summary>
internal sealed class WireWriter
{
    /// <summary>
    /// Only the first Length bytes belong to the packet; what lies beyond may be left from an
    /// earlier one. The array grows but does not shrink.
    /// </summary>
    private byte[] _buffer;

    public WireWriter(int capacity = 256) => _buffer = new byte[capacity];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the current array, not a copy: take it after the last write and finish with it
    /// before the next Reset, which lets later writes overwrite it.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    public WireWriter Reset()
    {
        Length = 0;
        return this;
    }

    public WireWriter Byte(int value)
    {
        Ensure(1);
        // A value outside 0 to 255 throws OverflowException; without checked, 256 would go out as
        // 0.
        _buffer[Length++] = checked((byte)value);
        return this;
    }

    public WireWriter Int(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(Length), value);
        Length += 4;
        return this;
    }

    public WireWriter UShort(int value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(Length), checked((ushort)value));
        Length += 2;
        return this;
    }

    /// <summary>
    /// The limit counts bytes, not characters, and is tested before anything is written. "é" is one
    /// character but goes out as 02 00 C3 A9.
    /// </summary>
    public WireWriter String(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > WireReader.MaxStringBytes)
        {
            throw new ArgumentException($"a {count}-byte string is over the wire limit", nameof(value));
        }

        UShort(count);
        Ensure(count);
        Length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(Length));
        return this;
    }

    public WireWriter Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(Length));
        Length += bytes.Length;
        return this;
    }

    private void Ensure(int more)
    {
        if (Length + more > _buffer.Length)
        {
            // Doubling keeps repeated small writes cheap, and the other term covers one large
            // write: 400 bytes onto 200 in a 256-byte buffer gives 600, not 512.
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + more));
        }
    }
}

/// <summary>Reads a room-protocol packet; anything short or out of range throws <see cref="FormatException"/>.</summary>
internal ref struct WireReader(ReadOnlySpan<byte> data)
{
    public const int MaxStringBytes = 1024;

    private readonly ReadOnlySpan<byte> _data = data;
    /// <summary>
    /// Moves only after Need has passed, so it stays between 0 and the data's length.
    /// </summary>
    private int _position;

    public readonly int Remaining => _data.Length - _position;

    public int Byte()
    {
        Need(1);
        return _data[_position++];
    }

    public int Int()
    {
        Need(4);
        var v = BinaryPrimitives.ReadInt32LittleEndian(_data[_position..]);
        _position += 4;
        return v;
    }

    public int UShort()
    {
        Need(2);
        var v = BinaryPrimitives.ReadUInt16LittleEndian(_data[_position..]);
        _position += 2;
        return v;
    }

    public string String()
    {
        var count = UShort();
        if (count > MaxStringBytes)
        {
            throw new FormatException($"a {count}-byte string is over the wire limit");
        }

        // A string claiming 5 bytes with 3 left throws here, before the slice.
        Need(count);
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(_data.Slice(_position, count));
        }
        catch (ArgumentException ex)
        {
            throw new FormatException("a string is not valid UTF-8", ex);
        }

        _position += count;
        return text;
    }

    /// <summary>
    /// Returns a view into the packet, so callers copy what they keep.
    /// </summary>
    public ReadOnlySpan<byte> Bytes(int count)
    {
        Need(count);
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    public ReadOnlySpan<byte> Rest()
    {
        var span = _data[_position..];
        _position = _data.Length;
        return span;
    }

    public readonly void End()
    {
        if (_position != _data.Length)
        {
            throw new FormatException($"{_data.Length - _position} unexpected bytes at the end");
        }
    }

    private readonly void Need(int count)
    {
        // A negative count needs its own test, since it would pass the comparison with the length.
        if (count < 0 || _position + count > _data.Length)
        {
            throw new FormatException("the packet ends early");
        }
    }
}
