using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Dwell.Platform.Codec;

/// <summary>
/// Writes one MS-NRBF stream: header, the one library, records and the end record. Class records and strings are
/// written inline where they are first met; arrays, as BinaryFormatter expects them, become a reference whose array
/// record follows the root object. An object met again becomes a reference. The writer works in a pooled buffer and
/// keeps its tables between messages, so a message costs no allocation beyond the array <see cref="ToArray"/> returns.
/// </summary>
public sealed class NrbfWriter
{
    /// <summary>The id of the library record; class metadata is encoded against it once.</summary>
    public const int LibraryId = 2;

    private const int RootId = 1;
    private const int FirstObjectId = 3;
    private const int KeptBufferSize = 64 * 1024;

    [ThreadStatic]
    private static NrbfWriter? t_cached;

    private readonly Dictionary<NrbfClassLayout, int> _classIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
    private readonly List<PendingArray> _pending = [];
    private byte[] _buffer;
    private int _length;
    private int _nextId;
    private bool _rootPending;
    private string? _library;

    public NrbfWriter() => _buffer = ArrayPool<byte>.Shared.Rent(256);

    /// <summary>The bytes written so far.</summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    public int Length => _length;

    /// <summary>A writer of this thread's cache, or a new one; give it back with <see cref="Return"/>.</summary>
    public static NrbfWriter Rent()
    {
        var writer = t_cached ?? new NrbfWriter();
        t_cached = null;
        writer.Reset();
        return writer;
    }

    public void Return()
    {
        Reset();
        if (_buffer.Length > KeptBufferSize)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = ArrayPool<byte>.Shared.Rent(256);
        }

        t_cached = this;
    }

    public void Reset()
    {
        _length = 0;
        _nextId = FirstObjectId;
        _rootPending = false;
        _library = null;
        _classIds.Clear();
        _objectIds.Clear();
        _pending.Clear();
    }

    /// <summary>Starts a stream whose classes belong to <paramref name="library"/>; the next object begun is the root.</summary>
    public void BeginMessage(string library)
    {
        ArgumentException.ThrowIfNullOrEmpty(library);
        Reset();
        _library = library;
        _rootPending = true;
        var span = Grow(17);
        span[0] = (byte)NrbfRecordType.SerializedStreamHeader;
        BinaryPrimitives.WriteInt32LittleEndian(span[1..], RootId);
        BinaryPrimitives.WriteInt32LittleEndian(span[5..], -1);
        BinaryPrimitives.WriteInt32LittleEndian(span[9..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[13..], 0);
        WriteRecordType(NrbfRecordType.BinaryLibrary);
        WriteInt32(LibraryId);
        WriteRawString(library);
    }

    public void EndMessage()
    {
        if (_library is null || _rootPending)
        {
            throw new InvalidOperationException("a message needs BeginMessage and a root object");
        }

        // Writing an array may defer further arrays (records inside records): the queue runs until it is empty.
        for (var i = 0; i < _pending.Count; i++)
        {
            WritePendingArray(_pending[i]);
        }

        WriteRecordType(NrbfRecordType.MessageEnd);
    }

    /// <summary>The message as a new array of exactly its length.</summary>
    public byte[] ToArray() => WrittenSpan.ToArray();

    public void CopyTo(IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Write(WrittenSpan);
    }

    // Primitive members, written in place.
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value);

    public void WriteBoolean(bool value) => Grow(1)[0] = value ? (byte)1 : (byte)0;

    /// <summary>A String member or element: a string record, or the null record.</summary>
    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteNull();
            return;
        }

        WriteRecordType(NrbfRecordType.BinaryObjectString);
        WriteInt32(NewId());
        WriteRawString(value);
    }

    public void WriteNull() => WriteRecordType(NrbfRecordType.ObjectNull);

    /// <summary>A run of null elements of an array, in the shortest records.</summary>
    public void WriteNulls(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == 1)
        {
            WriteNull();
        }
        else if (count is > 1 and < 256)
        {
            var span = Grow(2);
            span[0] = (byte)NrbfRecordType.ObjectNullMultiple256;
            span[1] = (byte)count;
        }
        else if (count >= 256)
        {
            WriteRecordType(NrbfRecordType.ObjectNullMultiple);
            WriteInt32(count);
        }
    }

    public void WriteReference(int objectId)
    {
        WriteRecordType(NrbfRecordType.MemberReference);
        WriteInt32(objectId);
    }

    /// <summary>When <paramref name="identity"/> was written before in this message, writes a reference to it and returns true.</summary>
    public bool TryWriteReference(object identity)
    {
        ArgumentNullException.ThrowIfNull(identity);
        if (_objectIds.TryGetValue(identity, out var id))
        {
            WriteReference(id);
            return true;
        }

        return false;
    }

    /// <summary>A boxed primitive in an Object member.</summary>
    public void WriteBoxedInt32(int value)
    {
        WritePrimitiveTyped(NrbfPrimitiveType.Int32);
        WriteInt32(value);
    }

    public void WriteBoxedUInt32(uint value)
    {
        WritePrimitiveTyped(NrbfPrimitiveType.UInt32);
        WriteUInt32(value);
    }

    public void WriteBoxedSingle(float value)
    {
        WritePrimitiveTyped(NrbfPrimitiveType.Single);
        WriteSingle(value);
    }

    public void WriteBoxedInt64(long value)
    {
        WritePrimitiveTyped(NrbfPrimitiveType.Int64);
        WriteInt64(value);
    }

    public void WriteBoxedBoolean(bool value)
    {
        WritePrimitiveTyped(NrbfPrimitiveType.Boolean);
        WriteBoolean(value);
    }

    public void WriteBoxedDouble(double value)
    {
        WritePrimitiveTyped(NrbfPrimitiveType.Double);
        BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), value);
    }

    /// <summary>
    /// Begins a record of <paramref name="layout"/> and returns its object id; its members follow in layout order.
    /// The first record of a class carries its metadata, later ones point at it.
    /// </summary>
    public int BeginObject(NrbfClassLayout layout, object? identity = null)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (layout.Library is not null && !string.Equals(layout.Library, _library, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"{layout.Name} belongs to {layout.Library}, not to {_library ?? "no message"}");
        }

        var id = NewId();
        if (identity is not null)
        {
            _objectIds.Add(identity, id);
        }

        if (_classIds.TryGetValue(layout, out var metadataId))
        {
            var span = Grow(9);
            span[0] = (byte)NrbfRecordType.ClassWithId;
            BinaryPrimitives.WriteInt32LittleEndian(span[1..], id);
            BinaryPrimitives.WriteInt32LittleEndian(span[5..], metadataId);
        }
        else
        {
            _classIds.Add(layout, id);
            var span = Grow(5 + layout.Metadata.Length);
            span[0] = (byte)(layout.IsSystemClass ? NrbfRecordType.SystemClassWithMembersAndTypes : NrbfRecordType.ClassWithMembersAndTypes);
            BinaryPrimitives.WriteInt32LittleEndian(span[1..], id);
            layout.Metadata.CopyTo(span[5..]);
        }

        return id;
    }

    /// <summary>
    /// A member holding an array of <paramref name="length"/> records of <paramref name="element"/>: a reference now,
    /// the array record later, whose elements <paramref name="writeElements"/> writes (records, references, null runs)
    /// given <paramref name="state"/>. A static delegate keeps this free of allocation.
    /// </summary>
    public void WriteClassArray(NrbfClassLayout element, int length, object state, Action<NrbfWriter, object> writeElements)
    {
        ArgumentNullException.ThrowIfNull(element);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(writeElements);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Defer(new PendingArray(state, NewId(), PendingKind.Class, length, element, writeElements));
    }

    public void WriteInt32Array(int[]? values) => WritePrimitiveArray(values, PendingKind.Int32);

    public void WriteSingleArray(float[]? values) => WritePrimitiveArray(values, PendingKind.Single);

    public void WriteStringArray(string?[]? values) => WritePrimitiveArray(values, PendingKind.String);

    private void WritePrimitiveArray(Array? values, PendingKind kind)
    {
        if (values is null)
        {
            WriteNull();
            return;
        }

        if (TryWriteReference(values))
        {
            return;
        }

        var id = NewId();
        _objectIds.Add(values, id);
        Defer(new PendingArray(values, id, kind, values.Length, null, null));
    }

    private void Defer(PendingArray array)
    {
        WriteReference(array.Id);
        _pending.Add(array);
    }

    private void WritePendingArray(in PendingArray array)
    {
        switch (array.Kind)
        {
            case PendingKind.Int32:
                var ints = (int[])array.Value;
                var intSpan = ArrayHeader(array.Id, ints.Length, NrbfPrimitiveType.Int32, 4 * ints.Length);
                for (var i = 0; i < ints.Length; i++)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(intSpan[(4 * i)..], ints[i]);
                }

                break;
            case PendingKind.Single:
                var floats = (float[])array.Value;
                var floatSpan = ArrayHeader(array.Id, floats.Length, NrbfPrimitiveType.Single, 4 * floats.Length);
                for (var i = 0; i < floats.Length; i++)
                {
                    BinaryPrimitives.WriteSingleLittleEndian(floatSpan[(4 * i)..], floats[i]);
                }

                break;
            case PendingKind.String:
                var strings = (string?[])array.Value;
                WriteRecordType(NrbfRecordType.ArraySingleString);
                WriteInt32(array.Id);
                WriteInt32(strings.Length);
                var nulls = 0;
                foreach (var value in strings)
                {
                    if (value is null)
                    {
                        nulls++;
                        continue;
                    }

                    WriteNulls(nulls);
                    nulls = 0;
                    WriteString(value);
                }

                WriteNulls(nulls);
                break;
            default:
                var span = Grow(15);
                span[0] = (byte)NrbfRecordType.BinaryArray;
                BinaryPrimitives.WriteInt32LittleEndian(span[1..], array.Id);
                span[5] = 0; // single-dimension
                BinaryPrimitives.WriteInt32LittleEndian(span[6..], 1);
                BinaryPrimitives.WriteInt32LittleEndian(span[10..], array.Length);
                span[14] = (byte)NrbfBinaryType.Class;
                WriteRawString(array.Element!.Name);
                WriteInt32(LibraryId);
                array.WriteElements!(this, array.Value);
                break;
        }
    }

    private Span<byte> ArrayHeader(int id, int length, NrbfPrimitiveType type, int dataBytes)
    {
        var span = Grow(10 + dataBytes);
        span[0] = (byte)NrbfRecordType.ArraySinglePrimitive;
        BinaryPrimitives.WriteInt32LittleEndian(span[1..], id);
        BinaryPrimitives.WriteInt32LittleEndian(span[5..], length);
        span[9] = (byte)type;
        return span[10..];
    }

    private void WritePrimitiveTyped(NrbfPrimitiveType type)
    {
        var span = Grow(2);
        span[0] = (byte)NrbfRecordType.MemberPrimitiveTyped;
        span[1] = (byte)type;
    }

    private void WriteRecordType(NrbfRecordType type) => Grow(1)[0] = (byte)type;

    private void WriteRawString(string value)
    {
        var span = Grow(5 + Encoding.UTF8.GetMaxByteCount(value.Length));
        var end = NrbfEncoding.WriteString(span, 0, value);
        _length -= span.Length - end;
    }

    private int NewId()
    {
        if (_rootPending)
        {
            _rootPending = false;
            return RootId;
        }

        return _nextId++;
    }

    /// <summary>Reserves <paramref name="count"/> bytes at the end and returns them.</summary>
    private Span<byte> Grow(int count)
    {
        if (_length + count > _buffer.Length)
        {
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + count));
            _buffer.AsSpan(0, _length).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = bigger;
        }

        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    private enum PendingKind : byte
    {
        Int32,
        Single,
        String,
        Class,
    }

    private readonly record struct PendingArray(
        object Value, int Id, PendingKind Kind, int Length, NrbfClassLayout? Element, Action<NrbfWriter, object>? WriteElements);
}
