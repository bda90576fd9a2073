using System.Formats.Nrbf;

namespace Dwell.Platform.Codec;

/// <summary>
/// The state of mapping one decoded graph: checks every record against its layout, bounds arrays before they are
/// materialised, keeps shared records shared and refuses cycles. Each check that fails throws a refusal.
/// </summary>
public sealed class NrbfReadContext
{
    private Dictionary<SerializationRecord, object>? _shared;
    private HashSet<SerializationRecord>? _open;
    private HashSet<SerializationRecord>? _usedArrays;
    private int _depth;

    internal NrbfReadContext(NrbfLimits limits) => Limits = limits;

    public NrbfLimits Limits { get; }

    public static NrbfRefusalException Refuse(string reason) => new(reason);

    /// <summary>The record as a class record of <paramref name="layout"/>: name, library and member names must match exactly.</summary>
    public ClassRecord Expect(SerializationRecord? record, NrbfClassLayout layout, string where)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (record is null)
        {
            throw Refuse($"{where}: {layout.Name} expected, found null");
        }

        if (record is not ClassRecord cls)
        {
            throw Refuse($"{where}: {layout.Name} expected, found a {record.RecordType} record");
        }

        if (!IsClass(cls, layout))
        {
            throw Refuse($"{where}: {layout.Name} expected, found class {Describe(cls)}");
        }

        CheckMembers(cls, layout);
        return cls;
    }

    /// <summary>Whether the record is of this class and library (members not checked).</summary>
    public static bool IsClass(ClassRecord record, NrbfClassLayout layout)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(layout);
        var type = record.TypeName;
        if (!string.Equals(type.FullName, layout.Name, StringComparison.Ordinal))
        {
            return false;
        }

        return layout.Library is null || string.Equals(type.AssemblyName?.FullName, layout.Library, StringComparison.Ordinal);
    }

    public static string Describe(ClassRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var library = record.TypeName.AssemblyName?.FullName;
        return library is null ? record.TypeName.FullName : $"{record.TypeName.FullName} ({library})";
    }

    public int Int32(ClassRecord record, string member) => Primitive(record, member, static (r, m) => r.GetInt32(m), "Int32");

    public uint UInt32(ClassRecord record, string member) => Primitive(record, member, static (r, m) => r.GetUInt32(m), "UInt32");

    public float Single(ClassRecord record, string member) => Primitive(record, member, static (r, m) => r.GetSingle(m), "Single");

    public long Int64(ClassRecord record, string member) => Primitive(record, member, static (r, m) => r.GetInt64(m), "Int64");

    public bool Boolean(ClassRecord record, string member) => Primitive(record, member, static (r, m) => r.GetBoolean(m), "Boolean");

    public string? String(ClassRecord record, string member)
    {
        ArgumentNullException.ThrowIfNull(record);
        var value = record.GetRawValue(member);
        return value switch
        {
            null => null,
            string s => s,
            _ => throw Refuse($"{Where(record, member)}: String expected, found {Kind(value)}"),
        };
    }

    /// <summary>The raw value of an Object member: null, a boxed primitive, a string or a record.</summary>
    public object? Raw(ClassRecord record, string member)
    {
        ArgumentNullException.ThrowIfNull(record);
        return record.GetRawValue(member);
    }

    public int[]? Int32Array(ClassRecord record, string member, int exactLength = -1) =>
        PrimitiveArray<int>(record, member, exactLength, "Int32");

    public float[]? SingleArray(ClassRecord record, string member, int exactLength = -1) =>
        PrimitiveArray<float>(record, member, exactLength, "Single");

    public string?[]? StringArray(ClassRecord record, string member)
    {
        var array = ArrayMember(record, member);
        if (array is null)
        {
            return null;
        }

        if (array is not SZArrayRecord<string> strings)
        {
            throw Refuse($"{Where(record, member)}: String[] expected, found {array.TypeName.FullName}");
        }

        return Materialise(array, strings.Length, () => strings.GetArray(allowNulls: true));
    }

    /// <summary>An array the caller owns: primitive arrays, and strings arrays, of a record or an Object member.</summary>
    public T[] OwnedArray<T>(SZArrayRecord<T> array, string where)
    {
        ArgumentNullException.ThrowIfNull(array);
        return Materialise(array, array.Length, () => array.GetArray(allowNulls: true), where)!;
    }

    /// <summary>A Class member: null, or a record of <paramref name="layout"/>.</summary>
    public ClassRecord? ClassOrNull(ClassRecord record, string member, NrbfClassLayout layout)
    {
        ArgumentNullException.ThrowIfNull(record);
        var value = record.GetSerializationRecord(member);
        return value is null ? null : Expect(value, layout, Where(record, member));
    }

    /// <summary>An enumeration member, its value checked against the enumeration's names.</summary>
    public int Enum(ClassRecord record, string member, NrbfClassLayout enumLayout)
    {
        ArgumentNullException.ThrowIfNull(enumLayout);
        var value = Expect(record.GetSerializationRecord(member), enumLayout, Where(record, member));
        var number = Int32(value, "value__");
        var names = enumLayout.EnumNames!;
        return number >= 0 && number < names.Count ? number : throw Refuse($"{Where(record, member)}: {number} is no value of {enumLayout.Name}");
    }

    /// <summary>
    /// A list member: null, or the first "_size" elements of its "_items", each mapped by <paramref name="read"/>.
    /// Null elements inside the size are refused.
    /// </summary>
    public List<T>? List<T>(ClassRecord record, string member, NrbfClassLayout listLayout, Func<ClassRecord, NrbfReadContext, T> read)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(listLayout);
        ArgumentNullException.ThrowIfNull(read);
        var value = record.GetSerializationRecord(member);
        if (value is null)
        {
            return null;
        }

        var where = Where(record, member);
        var list = Expect(value, listLayout, where);
        var element = listLayout.ListElement!;
        var size = Int32(list, "_size");
        var items = list.GetArrayRecord("_items") ?? throw Refuse($"{where}: list without items");
        if (items is not SZArrayRecord<SerializationRecord> records || !string.Equals(items.TypeName.FullName, element.Name + "[]", StringComparison.Ordinal))
        {
            throw Refuse($"{where}: {element.Name}[] expected, found {items.TypeName.FullName}");
        }

        CheckLength(records.Length, where);
        if (size < 0 || size > records.Length)
        {
            throw Refuse($"{where}: size {size} outside its {records.Length} items");
        }

        var result = new List<T>(size);
        if (size == 0)
        {
            return result;
        }

        var elements = records.GetArray(allowNulls: true);
        for (var i = 0; i < size; i++)
        {
            var item = Expect(elements[i], element, $"{where}[{i}]");
            result.Add(Shared(item, read));
        }

        return result;
    }

    /// <summary>
    /// Maps a record once however often it is reached, so a record referenced twice stays one object; a record that is
    /// reached again while it is being mapped (a cycle) is refused.
    /// </summary>
    public T Shared<T>(ClassRecord record, Func<ClassRecord, NrbfReadContext, T> read)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(read);
        if (_shared is not null && _shared.TryGetValue(record, out var known))
        {
            return known is T typed ? typed : throw Refuse($"{record.TypeName.FullName} reached as two different things");
        }

        _open ??= new HashSet<SerializationRecord>(ReferenceEqualityComparer.Instance);
        if (!_open.Add(record))
        {
            throw Refuse($"{record.TypeName.FullName} refers to itself");
        }

        if (++_depth > Limits.MaxDepth)
        {
            throw Refuse($"records nested deeper than {Limits.MaxDepth}");
        }

        var value = read(record, this);
        _depth--;
        _open.Remove(record);
        _shared ??= new Dictionary<SerializationRecord, object>(ReferenceEqualityComparer.Instance);
        _shared[record] = value!;
        return value;
    }

    private static string Where(ClassRecord record, string member) => $"{record.TypeName.Name}.{member}";

    private static string Kind(object value) => value switch
    {
        SerializationRecord r => r is ClassRecord c ? $"class {c.TypeName.FullName}" : $"a {r.RecordType} record",
        _ => value.GetType().Name,
    };

    private static void CheckMembers(ClassRecord record, NrbfClassLayout layout)
    {
        var names = record.MemberNames;
        var count = names is ICollection<string> c ? c.Count : names.Count();
        var members = layout.Members;
        for (var i = 0; i < members.Count; i++)
        {
            if (!record.HasMember(members[i].Name))
            {
                throw Refuse($"{layout.Name}: member {members[i].Name} missing");
            }
        }

        if (count != members.Count)
        {
            var extra = names.FirstOrDefault(n => layout.FindMember(n) is null);
            throw Refuse($"{layout.Name}: unknown member {extra}");
        }
    }

    private static T Primitive<T>(ClassRecord record, string member, Func<ClassRecord, string, T> get, string type)
    {
        ArgumentNullException.ThrowIfNull(record);
        try
        {
            return get(record, member);
        }
        catch (InvalidOperationException)
        {
            throw Refuse($"{Where(record, member)}: {type} expected, found {Kind(record.GetRawValue(member) ?? "null")}");
        }
    }

    private ArrayRecord? ArrayMember(ClassRecord record, string member)
    {
        ArgumentNullException.ThrowIfNull(record);
        var value = record.GetSerializationRecord(member);
        return value switch
        {
            null => null,
            ArrayRecord array => array,
            _ => throw Refuse($"{Where(record, member)}: array expected, found {Kind(value)}"),
        };
    }

    private T[]? PrimitiveArray<T>(ClassRecord record, string member, int exactLength, string type)
        where T : unmanaged
    {
        var array = ArrayMember(record, member);
        if (array is null)
        {
            return null;
        }

        var where = Where(record, member);
        if (array is not SZArrayRecord<T> typed)
        {
            throw Refuse($"{where}: {type}[] expected, found {array.TypeName.FullName}");
        }

        if (exactLength >= 0 && typed.Length != exactLength)
        {
            throw Refuse($"{where}: {exactLength} elements expected, found {typed.Length}");
        }

        return Materialise(array, typed.Length, () => typed.GetArray(allowNulls: true), where);
    }

    private T[] Materialise<T>(ArrayRecord array, int length, Func<T[]> get, string? where = null)
    {
        CheckLength(length, where ?? array.TypeName.FullName);
        var values = get();
        _usedArrays ??= new HashSet<SerializationRecord>(ReferenceEqualityComparer.Instance);

        // The decoder hands out one array per record: a second member sharing it gets its own copy.
        return _usedArrays.Add(array) ? values : (T[])values.Clone();
    }

    private void CheckLength(int length, string where)
    {
        if (length > Limits.MaxArrayLength)
        {
            throw Refuse($"{where}: {length} elements is over the limit of {Limits.MaxArrayLength}");
        }
    }
}
