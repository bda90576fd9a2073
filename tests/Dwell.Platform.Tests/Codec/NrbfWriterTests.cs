/*
 * Checks the bytes NrbfWriter produces, mostly by reading them back with the platform's own
 * NrbfDecoder, so that a mistake shared by this codec's writer and reader cannot hide. DecodeRoot
 * is the common way in for those tests. Others look at the raw bytes for details a decoder would
 * smooth over, and the last ones cover allocation and the misuse the writer must refuse.
 */
using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.Platform.Tests.Codec;

public sealed class NrbfWriterTests
{
    private static ClassRecord DecodeRoot(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(stream, leaveOpen: true));
        // The decoder must have consumed the whole message; bytes left behind would mean the end
        // record came too early. The stream is left open so that its position can still be read.
        Assert.Equal(bytes.Length, stream.Position);
        return root;
    }

    [Fact]
    public void EveryMemberKindReadsBackThroughTheSafeDecoderWithItsBinaryType()
    {
        var root = DecodeRoot(CodecLayouts.HolderMessage(["a", null, "c"]));

        Assert.Equal(("Ns.Holder", CodecLayouts.Library), (root.TypeName.FullName, root.TypeName.AssemblyName!.FullName));
        // Compares the order of the names as well, since values are matched to members by
        // position.
        Assert.Equal(CodecLayouts.Holder.Members.Select(m => m.Name), root.MemberNames);
        Assert.Equal((-7, uint.MaxValue, 0.1f, long.MinValue, true), (root.GetInt32("i"), root.GetUInt32("u"), root.GetSingle("f"), root.GetInt64("l"), root.GetBoolean("b")));
        Assert.Equal("héllo ✓", root.GetString("s"));
        Assert.Equal(42, root.GetRawValue("o"));
        Assert.Equal([1, 2, 3], Assert.IsAssignableFrom<SZArrayRecord<int>>(root.GetArrayRecord("ia")).GetArray());
        Assert.Equal([1.5f, -0f], Assert.IsAssignableFrom<SZArrayRecord<float>>(root.GetArrayRecord("fa")).GetArray());
        // The array contains a null, which GetArray rejects unless nulls are allowed.
        Assert.Equal<string?>(["a", null, "c"], Assert.IsAssignableFrom<SZArrayRecord<string>>(root.GetArrayRecord("sa")).GetArray(allowNulls: true).AsEnumerable());
        Assert.Equal(2, root.GetClassRecord("colour")!.GetInt32("value__"));
        Assert.Equal("Ns.Holder+Colour", root.GetClassRecord("colour")!.TypeName.FullName);
    }

    [Fact]
    public void AListIsTheStandardGenericListAndASharedRecordIsOneRecord()
    {
        var root = DecodeRoot(CodecLayouts.HolderMessage([]));

        var list = root.GetClassRecord("leaves")!;
        var items = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(list.GetArrayRecord("_items")).GetArray(allowNulls: true);
        Assert.Equal("System.Collections.Generic.List`1[[Ns.Leaf, Test.Lib]]", list.TypeName.FullName);
        Assert.Equal(["_items", "_size", "_version"], list.MemberNames);
        Assert.Equal("Ns.Leaf[]", list.GetArrayRecord("_items")!.TypeName.FullName);
        Assert.Equal(2, list.GetInt32("_size"));
        Assert.Equal(3, items.Length);
        // The list's first slot holds a reference, which the decoder resolves to the very record
        // stored under "leaf".
        Assert.Same(root.GetClassRecord("leaf"), items[0]);
        Assert.Equal("Ns.Leaf", Assert.IsAssignableFrom<ClassRecord>(items[1]).TypeName.FullName);
        Assert.Null(items[2]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(70_000)]
    public void NullRunsOfAnyLengthReadBackAsThatManyNulls(int nulls)
    {
        // The lengths surround the point where a run's count no longer fits in one byte, between
        // 255 and 256. The string after the run exposes a wrong count, because it would land at
        // another index.
        string?[] strings = [.. new string?[nulls], "end"];

        var root = DecodeRoot(CodecLayouts.HolderMessage(strings));

        var read = Assert.IsAssignableFrom<SZArrayRecord<string>>(root.GetArrayRecord("sa")).GetArray(allowNulls: true);
        Assert.Equal(nulls + 1, read.Length);
        Assert.Equal("end", read[^1]);
        Assert.All(read[..^1], Assert.Null);
    }

    [Theory]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(20_000)]
    [InlineData(3_000_000)]
    public void StringsOfAnyLengthKeepTheirLengthPrefixRight(int length)
    {
        // This letter takes two bytes in UTF-8, and the prefix counts bytes in groups of seven
        // bits. So 127 letters are 254 bytes and already need a two-byte prefix, 20,000 letters
        // need three and 3,000,000 need four; a prefix that counted letters would be wrong.
        var text = new string('ß', length);

        Assert.Equal(text, DecodeRoot(CodecLayouts.HolderMessage([], text)).GetString("s"));
    }

    [Fact]
    public void TheStreamStartsWithTheHeaderAndTheLibraryAndEndsWithTheEndRecord()
    {
        var bytes = CodecLayouts.HolderMessage([]);

        // The 31 bytes are 17 of header, 5 that open the library record, and 9 for the length 8
        // followed by "Test.Lib".
        Assert.Equal(Convert.FromHexString("0001000000FFFFFFFF0100000000000000" + "0C02000000" + "08546573742E4C6962"), bytes[..31]);
        Assert.Equal(11, bytes[^1]);
    }

    [Fact]
    public void ASecondRecordOfAClassPointsAtTheFirstOnesMetadata()
    {
        var bytes = CodecLayouts.HolderMessage([]);
        byte[] name = [7, .. "Ns.Leaf"u8];

        // A full class record: type 5, object id, then the name; "Ns.Leaf" also appears in member and array types.
        var full = Enumerable.Range(5, bytes.Length - name.Length - 5).Where(i => bytes[i - 5] == 5 && bytes.AsSpan(i, name.Length).SequenceEqual(name)).ToList();
        // The object id is the four bytes just before the name. Exactly one full record may exist,
        // as the second leaf must not repeat the class description.
        var firstId = BitConverter.ToInt32(bytes, Assert.Single(full) - 4);
        // A short record is type 1, its own object id, then the id of the record whose metadata it
        // reuses, which starts 5 bytes in. Stopping 9 bytes before the end keeps that read inside
        // the array.
        var byId = Enumerable.Range(0, bytes.Length - 9).Where(i => bytes[i] == 1 && BitConverter.ToInt32(bytes, i + 5) == firstId);

        Assert.Single(byId);
    }

    [Fact]
    public void WritingASmallMessageAllocatesOnlyItsOutput()
    {
        var writer = NrbfWriter.Rent();
        writer.Return();
        var floats = new float[] { 1, 2, 3 };
        var identity = new object();
        // A first run outside the measurement, so that one-time costs such as compiling and buffer
        // growth are not counted.
        Write(identity, floats);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var bytes = Write(identity, floats);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The returned array costs its contents plus an object header and padding, 24 and up to 7
        // bytes on a 64-bit runtime, so 32 leaves no room for another object.
        Assert.InRange(allocated, bytes.Length, bytes.Length + 32);
    }

    [Fact]
    public void ObjectsAndClassesOutsideTheMessageLibraryAreRefusedByTheWriter()
    {
        var writer = new NrbfWriter();
        writer.BeginMessage("Other.Lib");

        // Leaf belongs to "Test.Lib" while the message was begun for "Other.Lib". The next two
        // cases are ending a message that was never begun and a layout with two members of the
        // same name.
        Assert.Throws<InvalidOperationException>(() => writer.BeginObject(CodecLayouts.Leaf));
        Assert.Throws<InvalidOperationException>(() => new NrbfWriter().EndMessage());
        Assert.Throws<ArgumentException>(() => new NrbfClassLayout("X", "L", NrbfMember.Int32("a"), NrbfMember.Int32("a")));
    }

    private static byte[] Write(object identity, float[] floats)
    {
        var writer = NrbfWriter.Rent();
        try
        {
            writer.BeginMessage(CodecLayouts.Library);
            writer.BeginObject(CodecLayouts.Leaf, identity);
            writer.WriteInt32(3);
            writer.WriteString("leaf");
            writer.EndMessage();
            // The bytes are copied out before the finally block gives the writer back, after which
            // it may be rented again.
            return writer.ToArray();
        }
        finally
        {
            writer.Return();
        }
    }
}
