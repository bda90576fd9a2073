namespace Dwell.Platform.Codec;

/// <summary>
/// The wire shape of one class: its name, its library (none for the standard library's classes) and its members in
/// wire order. The class record's metadata is encoded once here, so writing an instance only adds its object id.
/// </summary>
public sealed class NrbfClassLayout
{
    /// <summary>The generic list's definition name; a list layout is named this plus its element in brackets.</summary>
    public const string ListDefinitionName = "System.Collections.Generic.List`1";

    private readonly Dictionary<string, NrbfMember> _byName;

    public NrbfClassLayout(string name, string? library, params NrbfMember[] members)
        : this(name, library, members, null, null)
    {
    }

    private NrbfClassLayout(string name, string? library, NrbfMember[] members, NrbfClassLayout? listElement, string[]? enumNames)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(members);
        Name = name;
        Library = library;
        Members = [.. members];
        ListElement = listElement;
        EnumNames = enumNames;
        _byName = new Dictionary<string, NrbfMember>(StringComparer.Ordinal);
        foreach (var member in Members)
        {
            if (!_byName.TryAdd(member.Name, member))
            {
                throw new ArgumentException($"{name} names member {member.Name} twice", nameof(members));
            }

            if (member.Kind is NrbfMemberKind.Class or NrbfMemberKind.Enum or NrbfMemberKind.ClassArray && member.Layout!.Library is null)
            {
                throw new ArgumentException($"{name}.{member.Name} refers to a class outside the library", nameof(members));
            }
        }

        Metadata = EncodeMetadata();
    }

    /// <summary>The class name as it travels, namespace and "+" for nesting included.</summary>
    public string Name { get; }

    /// <summary>The library name; null for a class of the standard library (a system class record).</summary>
    public string? Library { get; }

    public bool IsSystemClass => Library is null;

    public IReadOnlyList<NrbfMember> Members { get; }

    /// <summary>For a list layout, the layout of its elements.</summary>
    public NrbfClassLayout? ListElement { get; }

    /// <summary>For an enumeration layout, the names of its values 0, 1, 2...</summary>
    public IReadOnlyList<string>? EnumNames { get; }

    /// <summary>The class record after its object id: name, member names, member types, library id.</summary>
    internal byte[] Metadata { get; }

    public NrbfMember? FindMember(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The standard library's generic list of records of <paramref name="element"/>, as a system class.</summary>
    public static NrbfClassLayout ListOf(NrbfClassLayout element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (element.Library is null)
        {
            throw new ArgumentException("list elements must be classes of the library", nameof(element));
        }

        var name = $"{ListDefinitionName}[[{element.Name}, {element.Library}]]";
        return new NrbfClassLayout(
            name,
            null,
            [NrbfMember.ClassArray("_items", element), NrbfMember.Int32("_size"), NrbfMember.Int32("_version")],
            element,
            null);
    }

    /// <summary>An enumeration: a class record with the single Int32 member "value__".</summary>
    public static NrbfClassLayout Enumeration(string name, string library, params string[] valueNames)
    {
        ArgumentNullException.ThrowIfNull(valueNames);
        return new NrbfClassLayout(name, library, [NrbfMember.Int32("value__")], null, [.. valueNames]);
    }

    public override string ToString() => Name;

    private byte[] EncodeMetadata()
    {
        var size = NrbfEncoding.StringSize(Name) + 4;
        foreach (var m in Members)
        {
            size += NrbfEncoding.StringSize(m.Name) + 1 + AdditionalInfoSize(m);
        }

        if (!IsSystemClass)
        {
            size += 4;
        }

        var bytes = new byte[size];
        var span = bytes.AsSpan();
        var at = NrbfEncoding.WriteString(span, 0, Name);
        at = NrbfEncoding.WriteInt32(span, at, Members.Count);
        foreach (var m in Members)
        {
            at = NrbfEncoding.WriteString(span, at, m.Name);
        }

        foreach (var m in Members)
        {
            span[at++] = (byte)BinaryTypeOf(m.Kind);
        }

        foreach (var m in Members)
        {
            at = WriteAdditionalInfo(span, at, m);
        }

        if (!IsSystemClass)
        {
            at = NrbfEncoding.WriteInt32(span, at, NrbfWriter.LibraryId);
        }

        return at == size ? bytes : throw new InvalidOperationException("class metadata size mismatch");
    }

    private static NrbfBinaryType BinaryTypeOf(NrbfMemberKind kind) => kind switch
    {
        NrbfMemberKind.Int32 or NrbfMemberKind.UInt32 or NrbfMemberKind.Single or NrbfMemberKind.Int64 or NrbfMemberKind.Boolean => NrbfBinaryType.Primitive,
        NrbfMemberKind.String => NrbfBinaryType.String,
        NrbfMemberKind.Object => NrbfBinaryType.Object,
        NrbfMemberKind.Int32Array or NrbfMemberKind.SingleArray => NrbfBinaryType.PrimitiveArray,
        NrbfMemberKind.StringArray => NrbfBinaryType.StringArray,
        NrbfMemberKind.List => NrbfBinaryType.SystemClass,
        _ => NrbfBinaryType.Class,
    };

    internal static NrbfPrimitiveType PrimitiveOf(NrbfMemberKind kind) => kind switch
    {
        NrbfMemberKind.Int32 or NrbfMemberKind.Int32Array => NrbfPrimitiveType.Int32,
        NrbfMemberKind.UInt32 => NrbfPrimitiveType.UInt32,
        NrbfMemberKind.Single or NrbfMemberKind.SingleArray => NrbfPrimitiveType.Single,
        NrbfMemberKind.Int64 => NrbfPrimitiveType.Int64,
        NrbfMemberKind.Boolean => NrbfPrimitiveType.Boolean,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a primitive member"),
    };

    private static string? ClassTypeName(NrbfMember m) => m.Kind switch
    {
        NrbfMemberKind.Class or NrbfMemberKind.Enum => m.Layout!.Name,
        NrbfMemberKind.ClassArray => m.Layout!.Name + "[]",
        _ => null,
    };

    private static int AdditionalInfoSize(NrbfMember m) => BinaryTypeOf(m.Kind) switch
    {
        NrbfBinaryType.Primitive or NrbfBinaryType.PrimitiveArray => 1,
        NrbfBinaryType.SystemClass => NrbfEncoding.StringSize(m.Layout!.Name),
        NrbfBinaryType.Class => NrbfEncoding.StringSize(ClassTypeName(m)!) + 4,
        _ => 0,
    };

    private static int WriteAdditionalInfo(Span<byte> span, int at, NrbfMember m)
    {
        switch (BinaryTypeOf(m.Kind))
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                span[at] = (byte)PrimitiveOf(m.Kind);
                return at + 1;
            case NrbfBinaryType.SystemClass:
                return NrbfEncoding.WriteString(span, at, m.Layout!.Name);
            case NrbfBinaryType.Class:
                at = NrbfEncoding.WriteString(span, at, ClassTypeName(m)!);
                return NrbfEncoding.WriteInt32(span, at, NrbfWriter.LibraryId);
            default:
                return at;
        }
    }
}
