/*
 * Checks how NrbfReader turns a message into values and how it refuses a bad one. The messages
 * come from CodecLayouts.HolderMessage, and Decode passes the root record and a context to a
 * mapping function, which checks types and reads members through that context. Whatever goes
 * wrong, from a broken limit to an exception in the mapping, must come back as a result that is
 * not OK and carries a reason.
 */
using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.Platform.Tests.Codec;

public sealed class NrbfReaderTests
{
    private sealed record Leaf(int N, string? S);

    private static Leaf ReadLeaf(ClassRecord r, NrbfReadContext c) => new(c.Int32(r, "n"), c.String(r, "s"));

    /// <summary>
    /// Reads just the members whose limits and ranges the tests bend: arrays, the list with its
    /// size, and the enumeration value.
    /// </summary>
    private static (int[]? Ints, List<Leaf>? Leaves, int Colour, string?[]? Strings) ReadHolder(SerializationRecord root, NrbfReadContext c)
    {
        var holder = c.Expect(root, CodecLayouts.Holder, "root");
        return (c.Int32Array(holder, "ia"), c.List(holder, "leaves", CodecLayouts.Leaves, ReadLeaf), c.Enum(holder, "colour", CodecLayouts.Colour), c.StringArray(holder, "sa"));
    }

    [Fact]
    public void AValidGraphMapsWithSharedRecordsKeptShared()
    {
        var result = NrbfReader.Decode(CodecLayouts.HolderMessage(["x"]), (root, c) =>
        {
            var holder = c.Expect(root, CodecLayouts.Holder, "root");
            // Shared maps a record once and hands out the same object afterwards. The list's first
            // item refers to this same record, so it must yield this very instance and not an
            // equal copy.
            var leaf = c.Shared(c.ClassOrNull(holder, "leaf", CodecLayouts.Leaf)!, ReadLeaf);
            return (leaf, c.List(holder, "leaves", CodecLayouts.Leaves, ReadLeaf)!);
        });

        Assert.True(result.IsOk, result.Reason);
        Assert.Same(result.Value.leaf, result.Value.Item2[0]);
        // The array has three slots but the size says 2, so the null in the last slot is never
        // reached.
        Assert.Equal(2, result.Value.Item2.Count);
    }

    /// <summary>
    /// The sample message exceeds each limit: it is longer than 100 bytes, has arrays of three
    /// elements, and nests objects below the root.
    /// </summary>
    public static TheoryData<string, NrbfLimits, string> Limits() => new()
    {
        { "message size", new NrbfLimits { MaxMessageBytes = 100 }, "over the limit of 100" },
        { "array length", new NrbfLimits { MaxArrayLength = 2 }, "3 elements is over the limit of 2" },
        { "depth", new NrbfLimits { MaxDepth = 0 }, "nested deeper than 0" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void LimitsAreCheckedBeforeTheValuesAreMaterialised(string what, NrbfLimits limits, string reason)
    {
        var result = NrbfReader.Decode(CodecLayouts.HolderMessage(["a"]), ReadHolder, limits);

        Assert.False(result.IsOk, what);
        Assert.Contains(reason, result.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Three items allow sizes 0 to 3, but size 3 takes in the null at index 2, which is refused as
    /// a missing leaf. Three names allow the values 0 to 2, so 3 is the first one too high.
    /// </summary>
    public static TheoryData<string, int, int, string?> Bounds() => new()
    {
        // case, list size (3 items, the last null), enumeration value (3 names), refusal or null when it reads
        { "a size inside its items", 2, 2, null },
        { "the first enumeration value", 2, 0, null },
        { "a size that reaches a hole", 3, 2, "leaves[2]: Ns.Leaf expected, found null" },
        { "a size past its items", 4, 2, "size 4 outside its 3 items" },
        { "a negative size", -1, 2, "size -1 outside its 3 items" },
        { "an enumeration value equal to the number of names", 2, 3, "3 is no value of Ns.Holder+Colour" },
        { "a negative enumeration value", 2, -1, "-1 is no value of Ns.Holder+Colour" },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void ListSizesAndEnumerationValuesAreCheckedAgainstWhatTheyCount(string what, int size, int colour, string? refusal)
    {
        var result = NrbfReader.Decode(CodecLayouts.HolderMessage(["a"], listSize: size, colour: colour), ReadHolder);

        if (refusal is null)
        {
            Assert.True(result.IsOk, $"{what}: {result.Reason}");
            Assert.Equal((size, colour), (result.Value.Leaves!.Count, result.Value.Colour));
        }
        else
        {
            Assert.False(result.IsOk, what);
            Assert.Contains(refusal, result.Reason, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AFailureInsideTheMappingIsARefusalNotAnException()
    {
        // The explicit type argument is needed because a lambda that only throws gives the
        // compiler no result type to infer.
        var result = NrbfReader.Decode<int>(CodecLayouts.HolderMessage([]), (_, _) => throw new NullReferenceException("bad map"));

        Assert.False(result.IsOk);
        Assert.Contains("bad map", result.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void AClassOfTheRightNameInAnotherLibraryIsRefused()
    {
        var result = NrbfReader.Decode(
            CodecLayouts.HolderMessage([]),
            (root, c) => c.Expect(root, new NrbfClassLayout("Ns.Holder", "Another.Lib", [.. CodecLayouts.Holder.Members]), "root"));

        Assert.Equal("root: Ns.Holder (Another.Lib) expected, found class Ns.Holder (Test.Lib)", result.Reason);
    }
}
