using System.Formats.Nrbf;

namespace Dwell.Platform.Codec;

/// <summary>
/// The state of mapping one decoded graph: checks every record against its layout, bounds arrays before they are
/// materialised, keeps shared records shared and bounds nesting (which also stops cycles). Each check that fails
/// throws a refusal. One context per thread is reused, so mapping a message allocates only its records.
/// </summary>
public sealed class NrbfReadContext
{
    [ThreadStatic]
    private static NrbfReadContext? t_cached;

    private readonly Dictionary<SerializationRecord, object> _shared = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SerializationRecord> _usedArrays = new(ReferenceEqualityComparer.Instance);
    private int _depth;
    private object? _checkedType;
    private NrbfClassLayout? _checkedLayout;

    private NrbfReadContext(NrbfLimits limits) => Limits = limits;

    public NrbfLimits Limits { get; private set; }

    internal static NrbfReadContext Rent(NrbfLimits limits)
    {
        var context = t_cached ?? new NrbfReadContext(limits);
        t_cached = null;
        context.Limits = limits;
        return context;
    }

    internal void Return()
    {
        // Cleared before it is cached, so no decoded graph outlives its message.
        if (_shared.Count > 0)
        {
            _shared.Clear();
        }

        if (_usedArrays.Count > 0)
        {
            _usedArrays.Clear();
        }

        _depth = 0;
        _checkedType = null;
        _checkedLayout = null;
        t_cached = this;
    }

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

        // Records that share their class metadata (a list of one class) share its parsed name: checked once.
        var type = cls.TypeName;
        if (ReferenceEquals(type, _checkedType) && ReferenceEquals(layout, _checkedLayout))
        {
            return cls;
        }

        if (!IsClass(cls, layout))
        {
            throw Refuse($"{where}: {Describe(layout)} expected, found class {Describe(cls)}");
        }

        CheckMembers(cls, layout);
        (_checkedType, _checkedLayout) = (type, layout);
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

        // The library record carries one plain identifier: its simple name, and no version, is the whole of it.
        return layout.Library is null
               || (type.AssemblyName is { Version: null, CultureName: null } library && string.Equals(library.Name, layout.Library, StringComparison.Ordinal));
    }

    /// <summary>The class a layout stands for, with its library: "Name (Library)", or the name alone for a standard class.</summary>
    public static string Describe(NrbfClassLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        return layout.Library is null ? layout.Name : $"{layout.Name} ({layout.Library})";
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
        var value = Raw(record, member);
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
        try
        {
            return record.GetRawValue(member);
        }
        catch (KeyNotFoundException)
        {
            throw Missing(record, member);
        }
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

        CheckLength(strings.Length, Where(record, member));
        return Owned(array, strings.GetArray(allowNulls: true));
    }

    /// <summary>An array the caller owns: primitive arrays, and strings arrays, of a record or an Object member.</summary>
    public T[] OwnedArray<T>(SZArrayRecord<T> array, string where)
    {
        ArgumentNullException.ThrowIfNull(array);
        CheckLength(array.Length, where);
        return Owned(array, array.GetArray(allowNulls: true))!;
    }

    /// <summary>A Class member: null, or a record of <paramref name="layout"/>.</summary>
    public ClassRecord? ClassOrNull(ClassRecord record, string member, NrbfClassLayout layout)
    {
        var value = Member(record, member);
        return value is null ? null : Expect(value, layout, Where(record, member));
    }

    /// <summary>An enumeration member, its value checked against the enumeration's names.</summary>
    public int Enum(ClassRecord record, string member, NrbfClassLayout enumLayout)
    {
        ArgumentNullException.ThrowIfNull(enumLayout);
        var value = Expect(Member(record, member), enumLayout, Where(record, member));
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
        var value = Member(record, member);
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
    /// Maps a record once however often it is reached, so a record referenced twice stays one object. Nesting is
    /// bounded, which also refuses a record that contains itself.
    /// </summary>
    public T Shared<T>(ClassRecord record, Func<ClassRecord, NrbfReadContext, T> read)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(read);
        if (_shared.TryGetValue(record, out var known))
        {
            return known is T typed ? typed : throw Refuse($"{record.TypeName.FullName} reached as two different things");
        }

        if (++_depth > Limits.MaxDepth)
        {
            throw Refuse($"records nested deeper than {Limits.MaxDepth}");
        }

        var value = read(record, this);
        _depth--;
        _shared[record] = value!;
        return value;
    }

    private static string Where(ClassRecord record, string member) => $"{record.TypeName.Name}.{member}";

    private static string Kind(object value) => value switch
    {
        SerializationRecord r => r is ClassRecord c ? $"class {c.TypeName.FullName}" : $"a {r.RecordType} record",
        _ => value.GetType().Name,
    };

    // The count here, each name when its member is read: a name that differs shows as that member missing.
    private static void CheckMembers(ClassRecord record, NrbfClassLayout layout)
    {
        var names = record.MemberNames;
        var count = names is ICollection<string> c ? c.Count : names.Count();
        if (count != layout.Members.Count)
        {
            var extra = names.FirstOrDefault(n => layout.FindMember(n) is null);
            var missing = layout.Members.FirstOrDefault(m => !record.HasMember(m.Name));
            throw Refuse(extra is not null ? $"{layout.Name}: unknown member {extra}" : $"{layout.Name}: member {missing?.Name} missing");
        }
    }

    private static NrbfRefusalException Missing(ClassRecord record, string member) => Refuse($"{record.TypeName.FullName}: member {member} missing");

    private static SerializationRecord? Member(ClassRecord record, string member)
    {
        ArgumentNullException.ThrowIfNull(record);
        try
        {
            return record.GetSerializationRecord(member);
        }
        catch (KeyNotFoundException)
        {
            throw Missing(record, member);
        }
        catch (InvalidOperationException)
        {
            throw Refuse($"{Where(record, member)}: a record expected, found {Kind(record.GetRawValue(member) ?? "null")}");
        }
    }

    private static T Primitive<T>(ClassRecord record, string member, Func<ClassRecord, string, T> get, string type)
    {
        ArgumentNullException.ThrowIfNull(record);
        try
        {
            return get(record, member);
        }
        catch (KeyNotFoundException)
        {
            throw Missing(record, member);
        }
        catch (InvalidOperationException)
        {
            throw Refuse($"{Where(record, member)}: {type} expected, found {Kind(record.GetRawValue(member) ?? "null")}");
        }
    }

    private static ArrayRecord? ArrayMember(ClassRecord record, string member)
    {
        var value = Member(record, member);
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

        CheckLength(typed.Length, where);
        return Owned(array, typed.GetArray(allowNulls: true));
    }

    // The decoder hands out one array per record: a second member sharing it gets its own copy.
    private T[] Owned<T>(ArrayRecord array, T[] values) => _usedArrays.Add(array) ? values : (T[])values.Clone();

    private void CheckLength(int length, string where)
    {
        if (length > Limits.MaxArrayLength)
        {
            throw Refuse($"{where}: {length} elements is over the limit of {Limits.MaxArrayLength}");
        }
    }
}
