/*
 * Translates between the match's objects and the records of the binary message format, and limits
 * what a message may contain. WriteValue picks the encoding from the value's runtime type, and
 * ReadValue accepts the matching record kinds and refuses the rest. A received message enters
 * through ReadRoot, which reads the envelope and then compares its payload with the class the tag
 * promises. Nested records go through ReadRecord, which finds the class in the Readers table, so a
 * class missing there cannot be read from an Object member.
 */
using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>The match's classes on the wire, and the values an Object member may hold.</summary>
internal static class MatchWire
{
    /// <summary>
    /// Keyed by the layout's own name, so a key cannot drift from the layout it stands for. Each
    /// entry pairs the layout, used to check a record, with the function that builds the object
    /// from it. PayloadWrapper is listed too, so an Object member may itself hold an envelope.
    /// </summary>
    private static readonly Dictionary<string, (NrbfClassLayout Layout, Func<ClassRecord, NrbfReadContext, object> Read)> Readers =
        new(StringComparer.Ordinal)
        {
            [PayloadWrapper.Layout.Name] = (PayloadWrapper.Layout, PayloadWrapper.Read),
            [ReqInitRoomData.Layout.Name] = (ReqInitRoomData.Layout, ReqInitRoomData.Read),
            [InitRoomData.Layout.Name] = (InitRoomData.Layout, InitRoomData.Read),
            [RoomMemberIntroductionData.Layout.Name] = (RoomMemberIntroductionData.Layout, RoomMemberIntroductionData.Read),
            [TeamData.Layout.Name] = (TeamData.Layout, TeamData.Read),
            [InitGameData.Layout.Name] = (InitGameData.Layout, InitGameData.Read),
            [RoundData.Layout.Name] = (RoundData.Layout, RoundData.Read),
            [EndRoundData.Layout.Name] = (EndRoundData.Layout, EndRoundData.Read),
            [PlayerGameData.Layout.Name] = (PlayerGameData.Layout, PlayerGameData.Read),
            [DamageData.Layout.Name] = (DamageData.Layout, DamageData.Read),
            [FireRayData.Layout.Name] = (FireRayData.Layout, FireRayData.Read),
            [GrenadeData.Layout.Name] = (GrenadeData.Layout, GrenadeData.Read),
            [DestroyItemData.Layout.Name] = (DestroyItemData.Layout, DestroyItemData.Read),
            [SerializeVector3.Layout.Name] = (SerializeVector3.Layout, SerializeVector3.Read),
        };

    /// <summary>Every class layout of the match, for tools that walk messages generically.</summary>
    public static IEnumerable<NrbfClassLayout> Layouts => Readers.Values.Select(r => r.Layout);

    /// <summary>Writes the value of an Object member: null, a boxed primitive, a string, a primitive or string array, a record.</summary>
    public static void WriteValue(NrbfWriter writer, object? value)
    {
        // The match is on the runtime type, with no conversion between number types: a boxed 5
        // goes out as Int32 and a boxed 5L as Int64, and ReadValue hands back the same type.
        switch (value)
        {
            case null:
                writer.WriteNull();
                break;
            case int i:
                writer.WriteBoxedInt32(i);
                break;
            case uint u:
                writer.WriteBoxedUInt32(u);
                break;
            case float f:
                writer.WriteBoxedSingle(f);
                break;
            case long l:
                writer.WriteBoxedInt64(l);
                break;
            case bool b:
                writer.WriteBoxedBoolean(b);
                break;
            case double d:
                writer.WriteBoxedDouble(d);
                break;
            case string s:
                writer.WriteString(s);
                break;
            case int[] ints:
                writer.WriteInt32Array(ints);
                break;
            case float[] floats:
                writer.WriteSingleArray(floats);
                break;
            case string?[] strings:
                writer.WriteStringArray(strings);
                break;
            case IWireRecord record:
                // A record already written to this message goes out as a reference to it. Only
                // when that is not possible are the object header and then its members written, in
                // that order.
                if (!writer.TryWriteReference(record))
                {
                    writer.BeginObject(record.WireLayout, record);
                    record.WriteMembers(writer);
                }

                break;
            default:
                // Fails on the sending side, before the receiver would have to refuse the value. A
                // new kind of value needs a case here and one in ReadValue.
                throw new ArgumentException($"a {value.GetType().Name} cannot travel in a match message", nameof(value));
        }
    }

    /// <summary>Reads an Object member, accepting exactly what <see cref="WriteValue"/> writes.</summary>
    public static object? ReadValue(ClassRecord owner, NrbfReadContext c, string member)
    {
        var raw = c.Raw(owner, member);
        // Names the place in refusal messages as class and member, for example
        // "PayloadWrapper.payload".
        var where = $"{owner.TypeName.Name}.{member}";
        switch (raw)
        {
            case null:
            case int or uint or float or long or bool or double:
            case string:
                return raw;
            case ClassRecord record:
                return ReadRecord(record, c, where);
            case SZArrayRecord<int> ints:
                // Arrays are taken through the context, which gets the member's name so that a
                // refusal can tell where it arose.
                return c.OwnedArray(ints, where);
            case SZArrayRecord<float> floats:
                return c.OwnedArray(floats, where);
            case SZArrayRecord<string> strings:
                return c.OwnedArray(strings, where);
            case SerializationRecord other:
                // Record kinds without a case of their own end here, so adding one to the format
                // does not silently widen what is accepted.
                throw NrbfReadContext.Refuse($"{where}: unsupported {other.RecordType} record");
            default:
                throw NrbfReadContext.Refuse($"{where}: unsupported {raw.GetType().Name} value");
        }
    }

    /// <summary>The root of a match message: an envelope whose payload is of the class its tag carries.</summary>
    public static PayloadWrapper ReadRoot(SerializationRecord root, NrbfReadContext c)
    {
        var record = c.Expect(root, PayloadWrapper.Layout, "message");
        var wrapper = c.Shared(record, PayloadWrapper.Read);
        // The check runs after the payload has been built, because it compares the finished
        // object's type. A null tag or one absent from the table skips it, and the wrapper is
        // returned as read.
        if (wrapper.tag is not null && MatchTags.PayloadTypes.TryGetValue(wrapper.tag, out var expected))
        {
            var actual = wrapper.payload?.GetType();
            // The types must be identical, so a null payload fails too. For example, "ready" with
            // a string payload is refused with "carries a boxed Int32, found String".
            if (actual != expected)
            {
                throw NrbfReadContext.Refuse($"tag \"{wrapper.tag}\" carries {Name(expected)}, found {(actual is null ? "null" : Name(actual))}");
            }
        }

        return wrapper;
    }

    private static object ReadRecord(ClassRecord record, NrbfReadContext c, string where)
    {
        // Two conditions must hold: the full class name is in the table, and the record passes the
        // class check against that entry's layout. Knowing the name alone is not enough.
        if (!Readers.TryGetValue(record.TypeName.FullName, out var entry) || !NrbfReadContext.IsClass(record, entry.Layout))
        {
            throw NrbfReadContext.Refuse($"{where}: unknown class {NrbfReadContext.Describe(record)}");
        }

        // Expect checks the record against the layout before the entry's reader sees it, and
        // Shared runs that reader, as ReadRoot does for the envelope.
        return c.Shared(c.Expect(record, entry.Layout, where), entry.Read);
    }

    private static string Name(Type type) => type == typeof(int) ? "a boxed Int32" : type.Name;
}
