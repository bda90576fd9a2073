/*
 * Builds the binary stream by walking the JSON and the schema's layouts side by side and passing
 * each value to an NrbfWriter. Encode opens the message, has WriteObject write the root, and
 * closes it; WriteObject goes through a layout's members, and WriteMember picks the writer call by
 * kind, returning to WriteObject for nested objects. Number, Single, String and Items check a
 * value and convert it, or throw the refusal made by Fail, which Encode turns into a refused
 * result. The writer and the table of ids hold state for one message, so Encode makes a new
 * encoder for each.
 */
using System.Globalization;
using System.Text.Json;

namespace Dwell.Platform.Codec.Json;

/// <summary>
/// Writes the stream of a message given in the JSON form of <see cref="NrbfJsonDecoder"/>. Every member of a class
/// must be present, nothing else may be, and each value must fit its member; the first mismatch is refused with its
/// path. "$ref" must follow its "$id".
/// </summary>
public sealed class NrbfJsonEncoder
{
    private const int MaxEchoedCharacters = 80;

    private readonly NrbfSchema _schema;
    private readonly NrbfWriter _writer = new();
    /// <summary>
    /// Maps a "$id" in the JSON to the object id the writer gave when that object was begun. The
    /// two numberings are independent, so a "$ref" has to be translated before it is written.
    /// </summary>
    private readonly Dictionary<int, int> _ids = [];

    private NrbfJsonEncoder(NrbfSchema schema) => _schema = schema;

    public static NrbfResult<byte[]> Encode(JsonElement root, NrbfSchema schema)
    {
        ArgumentNullException.ThrowIfNull(schema);
        var encoder = new NrbfJsonEncoder(schema);
        try
        {
            // Checked here because WriteObject takes null as a valid value, which would let a
            // message have no root object.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fail("$", "a message is a JSON object with a \"$class\"");
            }

            encoder._writer.BeginMessage(schema.Library);
            encoder.WriteObject(root, null, "$");
            encoder._writer.EndMessage();
            return NrbfResult<byte[]>.Ok(encoder._writer.ToArray());
        }
        catch (NrbfRefusalException e)
        {
            // Whatever the writer had built by then is dropped with the encoder, so checks may
            // come after part of an object has been written.
            return NrbfResult<byte[]>.Refused(e.Message);
        }
    }

    private static NrbfRefusalException Fail(string path, string reason) => new($"{path}: {reason}");

    /// <summary>
    /// A null expected layout accepts any ordinary class of the schema, as the root and Object
    /// members need; otherwise "$class" must name the expected one.
    /// </summary>
    private void WriteObject(JsonElement value, NrbfClassLayout? expected, string path)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            _writer.WriteNull();
            return;
        }

        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Fail(path, $"{expected?.Name ?? "an object"} expected, found {value.ValueKind}");
        }

        // Looked for before "$class", because a reference carries none and would otherwise be
        // refused as incomplete.
        if (value.TryGetProperty("$ref", out var reference))
        {
            if (!reference.TryGetInt32(out var refId) || !_ids.TryGetValue(refId, out var objectId))
            {
                throw Fail(path, $"\"$ref\": {Text(reference)} names no \"$id\" written before it");
            }

            _writer.WriteReference(objectId);
            return;
        }

        var name = value.TryGetProperty("$class", out var cls) && cls.ValueKind == JsonValueKind.String ? cls.GetString() : null;
        var layout = _schema.Find(name);
        if (name is null)
        {
            throw Fail(path, "\"$class\" missing");
        }

        // Lists and enumerations have layouts too, but their JSON forms are an array and a name,
        // so they cannot be given as a "$class" object.
        if (layout is null || layout.ListElement is not null || layout.EnumNames is not null)
        {
            throw Fail(path, $"unknown class \"{Short(name)}\"");
        }

        if (expected is not null && layout != expected)
        {
            throw Fail(path, $"{expected.Name} expected, found {Short(name)}");
        }

        var id = _writer.BeginObject(layout);
        // Registered before the members are written, so that a member can refer back to the object
        // around it. In {"$id": 1, ..., "next": {"$ref": 1}}, 1 is already in the table when
        // "next" is reached. A number used twice makes TryAdd fail and is refused.
        if (value.TryGetProperty("$id", out var idValue))
        {
            if (!idValue.TryGetInt32(out var n) || !_ids.TryAdd(n, id))
            {
                throw Fail(path, $"\"$id\": {Text(idValue)} is not a new whole number");
            }
        }

        // This loop refuses names the layout does not have; the next one refuses members that are
        // missing. A name given twice passes both, and TryGetProperty takes its last value.
        foreach (var property in value.EnumerateObject())
        {
            if (property.Name is not ("$class" or "$id") && layout.FindMember(property.Name) is null)
            {
                throw Fail(path, $"{name} has no member \"{Short(property.Name)}\"");
            }
        }

        // The order comes from the layout, not from the JSON: the writer calls carry no member
        // names, so a value's position is what ties it to its member.
        foreach (var member in layout.Members)
        {
            if (!value.TryGetProperty(member.Name, out var memberValue))
            {
                throw Fail(path, $"member \"{member.Name}\" of {name} missing");
            }

            WriteMember(memberValue, member, $"{path}.{member.Name}");
        }
    }

    private void WriteMember(JsonElement value, NrbfMember member, string path)
    {
        switch (member.Kind)
        {
            case NrbfMemberKind.Int32:
                _writer.WriteInt32(Number(value, path, (JsonElement e, out int v) => e.TryGetInt32(out v), "Int32"));
                break;
            case NrbfMemberKind.UInt32:
                _writer.WriteUInt32(Number(value, path, (JsonElement e, out uint v) => e.TryGetUInt32(out v), "UInt32"));
                break;
            case NrbfMemberKind.Int64:
                _writer.WriteInt64(Number(value, path, (JsonElement e, out long v) => e.TryGetInt64(out v), "Int64"));
                break;
            case NrbfMemberKind.Single:
                _writer.WriteSingle(Single(value, path));
                break;
            case NrbfMemberKind.Boolean:
                _writer.WriteBoolean(value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Fail(path, $"true or false expected, found {Text(value)}"),
                });
                break;
            case NrbfMemberKind.String:
                _writer.WriteString(String(value, path));
                break;
            case NrbfMemberKind.Object:
                WriteAny(value, path);
                break;
            case NrbfMemberKind.Int32Array:
                _writer.WriteInt32Array(Items(value, path, (e, p) => Number(e, p, (JsonElement x, out int v) => x.TryGetInt32(out v), "Int32")));
                break;
            case NrbfMemberKind.SingleArray:
                _writer.WriteSingleArray(Items(value, path, Single));
                break;
            case NrbfMemberKind.StringArray:
                _writer.WriteStringArray(Items(value, path, String));
                break;
            case NrbfMemberKind.Class:
                WriteObject(value, member.Layout, path);
                break;
            case NrbfMemberKind.List:
                WriteList(value, member.Layout!, path);
                break;
            case NrbfMemberKind.Enum:
                var names = member.Layout!.EnumNames!;
                // The match is exact, including case, and the position found is the number
                // written: with names "A", "B", "C", "C" gives 2. A number in the JSON is refused
                // even if it lies in range.
                var index = value.ValueKind == JsonValueKind.String ? names.ToList().IndexOf(value.GetString()!) : -1;
                if (index < 0)
                {
                    throw Fail(path, $"one of {string.Join(", ", names.Select(n => $"\"{n}\""))} expected, found {Text(value)}");
                }

                // An enumeration travels as an object with a single Int32, which the decoder reads
                // as "value__". It has no "$id" in JSON, so the returned id is not kept.
                _writer.BeginObject(member.Layout);
                _writer.WriteInt32(index);
                break;
            default:
                throw Fail(path, $"no JSON form for {member.Kind}");
        }
    }

    private void WriteList(JsonElement value, NrbfClassLayout listLayout, string path)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            _writer.WriteNull();
            return;
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(path, $"a list (JSON array) expected, found {value.ValueKind}");
        }

        var count = value.GetArrayLength();
        _writer.BeginObject(listLayout);
        // The items and their path travel in the state object to the callback, which writes the
        // elements when the writer runs it. Their "$id" numbers enter the table at that moment, so
        // its timing decides which ones a "$ref" can find.
        _writer.WriteClassArray(listLayout.ListElement!, count, new PendingList(value, path), (_, state) =>
        {
            var list = (PendingList)state;
            var i = 0;
            foreach (var item in list.Items.EnumerateArray())
            {
                var itemPath = $"{list.Path}[{i++}]";
                if (item.ValueKind == JsonValueKind.Null)
                {
                    // The decoder takes each element below "_size" as an object and has no form
                    // for a null one.
                    throw Fail(itemPath, "a list holds no nulls");
                }

                WriteObject(item, listLayout.ListElement, itemPath);
            }
        });
        // The same count gives the array's length and the list's size, so a list of three is
        // written with three slots and no spare ones.
        _writer.WriteInt32(count);
        _writer.WriteInt32(0);
    }

    /// <summary>
    /// Reverses the decoder's WriteAny. The "$primitive" and "$array" cases must stay ahead of the
    /// plain object case, or WriteObject would refuse both for lacking a "$class".
    /// </summary>
    private void WriteAny(JsonElement value, string path)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                _writer.WriteNull();
                return;
            case JsonValueKind.Number:
                // A bare number can only mean Int32. 3000000000 does not fit and is refused; it
                // has to be given as {"$primitive": "Int64", "value": 3000000000}.
                _writer.WriteBoxedInt32(Number(value, path, (JsonElement e, out int v) => e.TryGetInt32(out v), "Int32 (other numbers need \"$primitive\")"));
                return;
            case JsonValueKind.String:
                _writer.WriteString(value.GetString());
                return;
            case JsonValueKind.Object when value.TryGetProperty("$primitive", out var type):
                // Without a "value" the default element is passed, whose kind is Undefined. It
                // fits no primitive, so the refusal can report it as missing or as "nothing".
                WritePrimitive(type.GetString(), value.TryGetProperty("value", out var v) ? v : default, path);
                return;
            case JsonValueKind.Object when value.TryGetProperty("$array", out var type):
                var items = value.TryGetProperty("items", out var i) ? i : default;
                switch (type.GetString())
                {
                    case "Int32":
                        _writer.WriteInt32Array(Items(items, path, (e, p) => Number(e, p, (JsonElement x, out int n) => x.TryGetInt32(out n), "Int32")));
                        return;
                    case "Single":
                        _writer.WriteSingleArray(Items(items, path, Single));
                        return;
                    case "String":
                        _writer.WriteStringArray(Items(items, path, String));
                        return;
                    default:
                        throw Fail(path, $"\"$array\" is \"Int32\", \"Single\" or \"String\", not {Text(type)}");
                }

            case JsonValueKind.Object:
                WriteObject(value, null, path);
                return;
            default:
                // Bare true and false end here, since the decoder writes a boxed Boolean as a
                // "$primitive" object.
                throw Fail(path, $"no value of an Object member is written {Text(value)}");
        }
    }

    private void WritePrimitive(string? type, JsonElement value, string path)
    {
        switch (type)
        {
            case "Int32":
                _writer.WriteBoxedInt32(Number(value, path, (JsonElement e, out int v) => e.TryGetInt32(out v), "Int32"));
                break;
            case "UInt32":
                _writer.WriteBoxedUInt32(Number(value, path, (JsonElement e, out uint v) => e.TryGetUInt32(out v), "UInt32"));
                break;
            case "Int64":
                _writer.WriteBoxedInt64(Number(value, path, (JsonElement e, out long v) => e.TryGetInt64(out v), "Int64"));
                break;
            case "Single":
                _writer.WriteBoxedSingle(Single(value, path));
                break;
            case "Double":
                // A string is tried first, because the decoder writes a Double's NaN and
                // infinities that way. One that does not parse falls through to Number, which
                // refuses it for not being a JSON number.
                _writer.WriteBoxedDouble(value.ValueKind == JsonValueKind.String && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
                    ? s
                    : Number(value, path, (JsonElement e, out double v) => e.TryGetDouble(out v), "Double"));
                break;
            // With any other value this case does not match, and the default below refuses it.
            case "Boolean" when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                _writer.WriteBoxedBoolean(value.GetBoolean());
                break;
            default:
                throw Fail(path, $"\"$primitive\" {(type is null ? "null" : Short(type))} with value {(value.ValueKind == JsonValueKind.Undefined ? "missing" : Text(value))} is not one the wire carries");
        }
    }

    /// <summary>
    /// Declared because Func cannot have an out parameter, which the TryGet methods of JsonElement
    /// need.
    /// </summary>
    private delegate bool TryGet<T>(JsonElement element, out T value);

    /// <summary>
    /// The kind is tested first because those TryGet methods throw on an element that is not a
    /// number, where a refusal with its path is wanted. They return false for a number that does
    /// not fit, such as 1.5 or 3000000000 for Int32.
    /// </summary>
    private static T Number<T>(JsonElement value, string path, TryGet<T> get, string type) =>
        value.ValueKind == JsonValueKind.Number && get(value, out var result) ? result : throw Fail(path, $"{type} expected, found {Text(value)}");

    private static float Single(JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.String && value.GetString() is "NaN" or "Infinity" or "-Infinity")
        {
            return float.Parse(value.GetString()!, CultureInfo.InvariantCulture);
        }

        // Parsed from the text itself, so the shortest round-trip form written by the decoder reads back exactly.
        if (value.ValueKind == JsonValueKind.Number && float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
        {
            return f;
        }

        // Numbers too large for a float end here as well: 1e39 parses to infinity, and the
        // IsFinite test keeps it from being written as one. Infinity has to be asked for by name.
        throw Fail(path, $"Single expected, found {Text(value)}");
    }

    private static string? String(JsonElement value, string path) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Null => null,
        _ => throw Fail(path, $"a string or null expected, found {Text(value)}"),
    };

    /// <summary>
    /// A null array stays null and [] becomes an empty one, so the two remain distinct. The
    /// element's index is added to the path, so a bad third element is reported at a path ending in
    /// [2].
    /// </summary>
    private static T[]? Items<T>(JsonElement value, string path, Func<JsonElement, string, T> item)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(path, $"a JSON array expected, found {Text(value)}");
        }

        var result = new T[value.GetArrayLength()];
        var i = 0;
        foreach (var element in value.EnumerateArray())
        {
            result[i] = item(element, $"{path}[{i}]");
            i++;
        }

        return result;
    }

    /// <summary>A value as it appears in a refusal: its JSON, cut short, so a huge input is never echoed back.</summary>
    private static string Text(JsonElement value) => value.ValueKind == JsonValueKind.Undefined ? "nothing" : Short(value.GetRawText());

    /// <summary>
    /// A text of 80 characters is returned whole; one of 200 becomes its first 80 followed by "...
    /// (200 characters)".
    /// </summary>
    private static string Short(string text) =>
        text.Length <= MaxEchoedCharacters ? text : string.Create(CultureInfo.InvariantCulture, $"{text[..MaxEchoedCharacters]}... ({text.Length} characters)");

    private sealed record PendingList(JsonElement Items, string Path);
}
