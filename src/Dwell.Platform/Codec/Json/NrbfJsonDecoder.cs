/*
 * Renders a graph of class records as JSON in two passes over the same objects. Write makes one
 * decoder per call; Count walks from the root and tallies how often each object is reached, then
 * WriteObject walks again and numbers the shared ones as it meets them. The tally has to be
 * complete before writing starts, because "$id" goes out ahead of an object's members, when a
 * later repeat has not been met yet. The schema's layouts decide which members are written and in
 * what form, except that WriteAny goes by the value found.
 */
using System.Formats.Nrbf;
using System.Globalization;
using System.Text.Json;

namespace Dwell.Platform.Codec.Json;

/// <summary>
/// Writes a decoded message as JSON: objects as {"$class": NAME, member: value...} in wire order, lists and arrays as
/// JSON arrays (lists show their "_size" elements), enumerations by name, a boxed Int32 as a plain number, other
/// boxed primitives as {"$primitive": TYPE, "value": V}, arrays in Object members as {"$array": TYPE, "items": [...]},
/// and an object reached twice as {"$id": n, ...} where first reached and {"$ref": n} after. The graph must already
/// have been accepted by the records' reader: this only renders it.
/// </summary>
public sealed class NrbfJsonDecoder
{
    private readonly NrbfSchema _schema;
    /// <summary>
    /// Both tables compare by reference, so two records with equal contents stay two objects. This
    /// one holds arrivals from the first pass; _ids holds numbers given in the second, for shared
    /// objects only.
    /// </summary>
    private readonly Dictionary<ClassRecord, int> _reached = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ClassRecord, int> _ids = new(ReferenceEqualityComparer.Instance);

    private NrbfJsonDecoder(NrbfSchema schema) => _schema = schema;

    public static void Write(SerializationRecord root, NrbfSchema schema, Utf8JsonWriter json)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(schema);
        ArgumentNullException.ThrowIfNull(json);
        var decoder = new NrbfJsonDecoder(schema);
        var rootClass = root as ClassRecord ?? throw new NrbfRefusalException($"the root is a {root.RecordType} record, not an object");
        decoder.Count(rootClass);
        decoder.WriteObject(json, rootClass);
    }

    /// <summary>Shortest text that reads back as the same float.</summary>
    public static void WriteSingle(Utf8JsonWriter json, float value)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (float.IsFinite(value))
        {
            json.WriteNumberValue(value);
        }
        else
        {
            // JSON has no number for these values and the writer would throw on them. They go out
            // as "NaN", "Infinity" or "-Infinity", the spellings that the encoder's Single
            // accepts.
            json.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    private NrbfClassLayout Layout(ClassRecord record) =>
        _schema.Find(record.TypeName.FullName) ?? throw new NrbfRefusalException($"unknown class {record.TypeName.FullName}");

    // First pass: how often each object is reached, so the shared ones get an id where first written.
    private void Count(ClassRecord record)
    {
        _reached[record] = _reached.GetValueOrDefault(record) + 1;
        // Stopping at the second arrival keeps a cycle from recursing without end and counts an
        // object's members once. If A holds B and C and both hold D, D reaches 2 while whatever D
        // holds is counted from D a single time.
        if (_reached[record] > 1)
        {
            return;
        }

        foreach (var member in Layout(record).Members)
        {
            // These cases must match the places where the second pass calls WriteObject. An object
            // missed here would get no "$id" and be written in full at each place, without end if
            // it is in a cycle. The list record itself is not counted: a list reached twice
            // becomes two arrays, the second made of "$ref" entries.
            switch (member.Kind)
            {
                case NrbfMemberKind.Object:
                    if (record.GetRawValue(member.Name) is ClassRecord inner)
                    {
                        Count(inner);
                    }

                    break;
                case NrbfMemberKind.Class:
                    if (record.GetClassRecord(member.Name) is { } cls)
                    {
                        Count(cls);
                    }

                    break;
                case NrbfMemberKind.List:
                    foreach (var item in ListItems(record.GetClassRecord(member.Name)))
                    {
                        Count(item);
                    }

                    break;
            }
        }
    }

    private static IEnumerable<ClassRecord> ListItems(ClassRecord? list)
    {
        if (list is null)
        {
            yield break;
        }

        var size = list.GetInt32("_size");
        // The backing array may be longer than the list, with null in its spare slots, so nulls
        // have to be allowed. With "_size" 3 and four slots, the loop yields the first three and
        // leaves the last alone.
        var items = ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray(allowNulls: true);
        for (var i = 0; i < size; i++)
        {
            yield return (ClassRecord)items[i]!;
        }
    }

    private void WriteObject(Utf8JsonWriter json, ClassRecord record)
    {
        if (_ids.TryGetValue(record, out var known))
        {
            json.WriteStartObject();
            json.WriteNumber("$ref", known);
            json.WriteEndObject();
            return;
        }

        var layout = Layout(record);
        json.WriteStartObject();
        if (_reached.GetValueOrDefault(record) > 1)
        {
            // Numbers run from 1 in the order shared objects are first written. The number is
            // stored before the members are written, so an object that refers back to itself comes
            // out as {"$id": 1, ..., "self": {"$ref": 1}}.
            var id = _ids.Count + 1;
            _ids[record] = id;
            json.WriteNumber("$id", id);
        }

        json.WriteString("$class", layout.Name);
        foreach (var member in layout.Members)
        {
            json.WritePropertyName(member.Name);
            WriteMember(json, record, member);
        }

        json.WriteEndObject();
    }

    private void WriteMember(Utf8JsonWriter json, ClassRecord record, NrbfMember member)
    {
        var name = member.Name;
        switch (member.Kind)
        {
            case NrbfMemberKind.Int32:
                json.WriteNumberValue(record.GetInt32(name));
                break;
            case NrbfMemberKind.UInt32:
                json.WriteNumberValue(record.GetUInt32(name));
                break;
            case NrbfMemberKind.Int64:
                json.WriteNumberValue(record.GetInt64(name));
                break;
            case NrbfMemberKind.Single:
                WriteSingle(json, record.GetSingle(name));
                break;
            case NrbfMemberKind.Boolean:
                json.WriteBooleanValue(record.GetBoolean(name));
                break;
            case NrbfMemberKind.String:
                WriteString(json, record.GetString(name));
                break;
            case NrbfMemberKind.Object:
                WriteAny(json, record.GetRawValue(name));
                break;
            // One call serves the three kinds, since WriteArrayItems picks the form from the
            // record's own type.
            case NrbfMemberKind.Int32Array or NrbfMemberKind.SingleArray or NrbfMemberKind.StringArray:
                WriteArrayItems(json, record.GetArrayRecord(name));
                break;
            case NrbfMemberKind.Class:
                if (record.GetClassRecord(name) is { } cls)
                {
                    WriteObject(json, cls);
                }
                else
                {
                    json.WriteNullValue();
                }

                break;
            case NrbfMemberKind.List:
                var list = record.GetClassRecord(name);
                // A null list is written as null and an empty one as [], so the encoder can tell
                // them apart.
                if (list is null)
                {
                    json.WriteNullValue();
                    break;
                }

                json.WriteStartArray();
                foreach (var item in ListItems(list))
                {
                    WriteObject(json, item);
                }

                json.WriteEndArray();
                break;
            case NrbfMemberKind.Enum:
                // An enumeration is a class record whose "value__" number serves as an index into
                // EnumNames: 0 gives the first name, 2 the third. The names must therefore be in
                // value order, and the number must already be known to lie within them.
                var value = record.GetClassRecord(name)!.GetInt32("value__");
                json.WriteStringValue(member.Layout!.EnumNames![value]);
                break;
            default:
                throw new NrbfRefusalException($"{name}: no JSON form for {member.Kind}");
        }
    }

    /// <summary>
    /// An Object member declares no type, so the JSON form has to carry it. Int32 5 is written as
    /// 5, but Int64 5 as {"$primitive": "Int64", "value": 5}, or the encoder would read it back as
    /// an Int32.
    /// </summary>
    private void WriteAny(Utf8JsonWriter json, object? raw)
    {
        switch (raw)
        {
            case null:
                json.WriteNullValue();
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            case ClassRecord record:
                WriteObject(json, record);
                break;
            case ArrayRecord array:
                json.WriteStartObject();
                // The fallback label holds for string arrays only; an array of another element
                // type is refused by WriteArrayItems just below.
                json.WriteString("$array", array switch
                {
                    SZArrayRecord<int> => "Int32",
                    SZArrayRecord<float> => "Single",
                    _ => "String",
                });
                json.WritePropertyName("items");
                WriteArrayItems(json, array);
                json.WriteEndObject();
                break;
            default:
                json.WriteStartObject();
                json.WriteString("$primitive", raw.GetType().Name);
                json.WritePropertyName("value");
                switch (raw)
                {
                    case float f:
                        WriteSingle(json, f);
                        break;
                    case double d when double.IsFinite(d):
                        json.WriteNumberValue(d);
                        break;
                    case double d:
                        json.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                        break;
                    case bool b:
                        json.WriteBooleanValue(b);
                        break;
                    default:
                        // Whole numbers of other widths go out as their own digits, with no detour
                        // through a floating-point value that could round a large Int64.
                        // WriteRawValue checks its input, so a value whose text is not valid JSON
                        // would throw.
                        json.WriteRawValue(Convert.ToString(raw, CultureInfo.InvariantCulture)!);
                        break;
                }

                json.WriteEndObject();
                break;
        }
    }

    private static void WriteArrayItems(Utf8JsonWriter json, ArrayRecord? array)
    {
        switch (array)
        {
            case null:
                json.WriteNullValue();
                // Returns instead of breaking, because no array was opened and the shared
                // WriteEndArray below would have nothing to close.
                return;
            case SZArrayRecord<int> ints:
                json.WriteStartArray();
                foreach (var v in ints.GetArray())
                {
                    json.WriteNumberValue(v);
                }

                break;
            case SZArrayRecord<float> floats:
                json.WriteStartArray();
                foreach (var v in floats.GetArray())
                {
                    WriteSingle(json, v);
                }

                break;
            case SZArrayRecord<string> strings:
                json.WriteStartArray();
                foreach (var v in strings.GetArray(allowNulls: true))
                {
                    WriteString(json, v);
                }

                break;
            default:
                throw new NrbfRefusalException($"no JSON form for an array of {array.TypeName.FullName}");
        }

        json.WriteEndArray();
    }

    private static void WriteString(Utf8JsonWriter json, string? value)
    {
        if (value is null)
        {
            json.WriteNullValue();
        }
        else
        {
            json.WriteStringValue(value);
        }
    }
}
