/*
 * Defines the class layouts the codec tests share and builds one sample message from them.
 * HolderMessage writes values by position, so its calls must follow the member order of Holder,
 * and its optional arguments let a test bend single values, such as the list size, out of range.
 */
using Dwell.Platform.Codec;

namespace Dwell.Platform.Tests.Codec;

/// <summary>A small class family covering every member kind.</summary>
internal static class CodecLayouts
{
    public const string Library = "Test.Lib";

    public static readonly NrbfClassLayout Leaf = new("Ns.Leaf", Library, NrbfMember.Int32("n"), NrbfMember.String("s"));

    public static readonly NrbfClassLayout Colour = NrbfClassLayout.Enumeration("Ns.Holder+Colour", Library, "Red", "Green", "Blue");

    public static readonly NrbfClassLayout Leaves = NrbfClassLayout.ListOf(Leaf);

    /// <summary>
    /// A member added or moved here needs the same change in HolderMessage, or the values land in
    /// the wrong members.
    /// </summary>
    public static readonly NrbfClassLayout Holder = new(
        "Ns.Holder",
        Library,
        NrbfMember.Int32("i"),
        NrbfMember.UInt32("u"),
        NrbfMember.Single("f"),
        NrbfMember.Int64("l"),
        NrbfMember.Boolean("b"),
        NrbfMember.String("s"),
        NrbfMember.Object("o"),
        NrbfMember.Int32Array("ia"),
        NrbfMember.SingleArray("fa"),
        NrbfMember.StringArray("sa"),
        NrbfMember.Class("leaf", Leaf),
        NrbfMember.List("leaves", Leaves),
        NrbfMember.Enum("colour", Colour));

    public static void WriteLeaf(NrbfWriter w, object leaf)
    {
        // The first call for an object writes it in full under its identity; later calls with the
        // same object write just a reference.
        if (!w.TryWriteReference(leaf))
        {
            w.BeginObject(Leaf, leaf);
            // An arbitrary number from 0 up to 99 in size, possibly negative, and different
            // between runs, so tests cannot expect a fixed "n".
            w.WriteInt32(leaf.GetHashCode() % 100);
            w.WriteString("leaf");
        }
    }

    /// <summary>A holder whose "leaf" is also the first of its three leaves.</summary>
    public static byte[] HolderMessage(string?[] strings, string text = "héllo ✓", int listSize = 2, int colour = 2)
    {
        var shared = new object();
        var writer = new NrbfWriter();
        writer.BeginMessage(Library);
        writer.BeginObject(Holder);
        writer.WriteInt32(-7);
        writer.WriteUInt32(uint.MaxValue);
        writer.WriteSingle(0.1f);
        writer.WriteInt64(long.MinValue);
        writer.WriteBoolean(true);
        writer.WriteString(text);
        writer.WriteBoxedInt32(42);
        writer.WriteInt32Array([1, 2, 3]);
        writer.WriteSingleArray([1.5f, -0f]);
        writer.WriteStringArray(strings);
        WriteLeaf(writer, shared);
        writer.BeginObject(Leaves);
        // Fills exactly the three announced slots: a reference to the shared leaf, a new leaf and
        // a null.
        writer.WriteClassArray(Leaf, 3, shared, static (w, s) =>
        {
            WriteLeaf(w, s);
            WriteLeaf(w, new object());
            w.WriteNulls(1);
        });
        // The size is written apart from the three items, so a caller can make the two disagree.
        writer.WriteInt32(listSize);
        writer.WriteInt32(0);
        // An enumeration value is written as an object of its own holding one integer.
        writer.BeginObject(Colour);
        writer.WriteInt32(colour);
        writer.EndMessage();
        return writer.ToArray();
    }
}
