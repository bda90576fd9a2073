/*
 * Describes a member of a class layout as an immutable triple of name, kind and layout. The
 * constructor is private, so the static factories decide which kinds carry a layout, and code that
 * dereferences Layout for record, list, enumeration and class array kinds relies on that pairing.
 * NrbfClassLayout takes the finished members, rejects duplicate names and encodes them into its
 * metadata once, which is why nothing here can change afterwards.
 */
namespace Dwell.Platform.Codec;

/// <summary>One member of a class layout: its wire name, its kind and, for records, lists and enumerations, their layout.</summary>
public sealed class NrbfMember
{
    private NrbfMember(string name, NrbfMemberKind kind, NrbfClassLayout? layout)
    {
        Name = name;
        Kind = kind;
        Layout = layout;
    }

    public string Name { get; }

    public NrbfMemberKind Kind { get; }

    /// <summary>The class of a Class member, the list class of a List member, the enumeration of an Enum member.</summary>
    public NrbfClassLayout? Layout { get; }

    /// <summary>
    /// Layout stays null for primitives because the kind alone selects the type byte in the class
    /// metadata.
    /// </summary>
    public static NrbfMember Int32(string name) => new(name, NrbfMemberKind.Int32, null);

    public static NrbfMember UInt32(string name) => new(name, NrbfMemberKind.UInt32, null);

    public static NrbfMember Single(string name) => new(name, NrbfMemberKind.Single, null);

    public static NrbfMember Int64(string name) => new(name, NrbfMemberKind.Int64, null);

    public static NrbfMember Boolean(string name) => new(name, NrbfMemberKind.Boolean, null);

    public static NrbfMember String(string name) => new(name, NrbfMemberKind.String, null);

    public static NrbfMember Object(string name) => new(name, NrbfMemberKind.Object, null);

    public static NrbfMember Int32Array(string name) => new(name, NrbfMemberKind.Int32Array, null);

    public static NrbfMember SingleArray(string name) => new(name, NrbfMemberKind.SingleArray, null);

    public static NrbfMember StringArray(string name) => new(name, NrbfMemberKind.StringArray, null);

    public static NrbfMember Class(string name, NrbfClassLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        // List and enumeration layouts have their own kinds: a list is encoded as a system class
        // without a library id, and an enumeration value is range-checked on reading.
        return layout.ListElement is not null || layout.EnumNames is not null
            ? throw new ArgumentException($"{layout.Name} is not a plain class", nameof(layout))
            : new(name, NrbfMemberKind.Class, layout);
    }

    public static NrbfMember List(string name, NrbfClassLayout listLayout)
    {
        ArgumentNullException.ThrowIfNull(listLayout);
        return listLayout.ListElement is null
            ? throw new ArgumentException($"{listLayout.Name} is not a list layout", nameof(listLayout))
            : new(name, NrbfMemberKind.List, listLayout);
    }

    public static NrbfMember Enum(string name, NrbfClassLayout enumLayout)
    {
        ArgumentNullException.ThrowIfNull(enumLayout);
        // Reading bounds the value by EnumNames, so three names admit 0 to 2.
        return enumLayout.EnumNames is null
            ? throw new ArgumentException($"{enumLayout.Name} is not an enumeration layout", nameof(enumLayout))
            : new(name, NrbfMemberKind.Enum, enumLayout);
    }

    public static NrbfMember ClassArray(string name, NrbfClassLayout elementLayout)
    {
        ArgumentNullException.ThrowIfNull(elementLayout);
        // Takes the element's layout, not an array's; "[]" is appended to its name when the
        // metadata is encoded.
        return new(name, NrbfMemberKind.ClassArray, elementLayout);
    }

    public override string ToString() => $"{Name} ({Kind})";
}
