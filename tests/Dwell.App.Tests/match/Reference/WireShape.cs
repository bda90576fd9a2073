/*
 * Bridges the application's message types and the mirror classes of the reference formatter. Of
 * renders either kind as text for comparison, and ToMirror copies an application graph into mirror
 * objects. Both walk the members listed in the wire layouts and read them by reflection, with
 * WireName finding the layout's key for an object of either kind. Each call keeps its own table of
 * visited objects, which handles sharing and cycles.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Dwell.App.Droids;
using Dwell.App.Match;
using Dwell.Platform.Codec;

namespace Dwell.App.Tests.Match.Reference;

/// <summary>
/// A graph as text by wire names and wire members, the same for the records and for their mirror classes, so two
/// graphs compare equal exactly when they carry the same message. Objects reached again show as "@n".
/// </summary>
public static class WireShape
{
    /// <summary>
    /// ToDictionary throws on a repeated key, so no two layouts of the match and droids messages
    /// may have the same name.
    /// </summary>
    private static readonly Dictionary<string, NrbfClassLayout> Layouts =
        MatchWire.Layouts.Concat(DroidsWire.Layouts).ToDictionary(l => l.Name, StringComparer.Ordinal);

    public static string Of(object? graph)
    {
        var text = new StringBuilder();
        // Objects are told apart by reference. Comparing by value would print two separate but
        // equal records as if they were one shared object.
        Write(text, graph, new Dictionary<object, int>(ReferenceEqualityComparer.Instance));
        return text.ToString();
    }

    private static void Write(StringBuilder text, object? value, Dictionary<object, int> seen)
    {
        switch (value)
        {
            case null:
                text.Append("null");
                return;
            case string s:
                text.Append('"').Append(s).Append('"');
                return;
            case float f:
                // The prefix keeps types apart, so 1.5f gives "f:1.5" and 1.5 gives "d:1.5", and
                // the invariant culture keeps the decimal point on each machine.
                text.Append("f:").Append(f.ToString("R", CultureInfo.InvariantCulture));
                return;
            case double d:
                text.Append("d:").Append(d.ToString("R", CultureInfo.InvariantCulture));
                return;
            // Only the value's name is written, so an application enum and its mirror match when
            // their names do.
            case Enum e:
                text.Append(e.ToString());
                return;
            case bool or int or uint or long:
                text.Append(value.GetType().Name).Append(':').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                return;
            // Arrays and lists look alike here: two ints give "[Int32:1,Int32:2,]". They aren't
            // entered in the table, so a shared array is written out in full each time.
            case IList list:
                text.Append('[');
                foreach (var item in list)
                {
                    Write(text, item, seen);
                    text.Append(',');
                }

                text.Append(']');
                return;
        }

        if (seen.TryGetValue(value, out var id))
        {
            text.Append('@').Append(id);
            return;
        }

        seen[value] = seen.Count + 1;
        var name = WireName(value.GetType());
        var layout = Layouts[name];
        text.Append(name).Append('{');
        foreach (var member in layout.Members)
        {
            text.Append(member.Name).Append('=');
            Write(text, MemberValue(value, member.Name), seen);
            text.Append(';');
        }

        text.Append('}');
    }

    /// <summary>The same graph built of mirror classes, sharing kept.</summary>
    public static object? ToMirror(object? real) => ToMirror(real, typeof(object), new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

    /// <summary>
    /// The target is the type of the slot that will hold the result, which decides the enum, array
    /// element or list type to create.
    /// </summary>
    private static object? ToMirror(object? value, Type target, Dictionary<object, object> done)
    {
        switch (value)
        {
            case null:
                return null;
            case string or bool or int or uint or long or float or double:
                return value;
            case Enum e:
                return Enum.ToObject(target, Convert.ToInt32(e, CultureInfo.InvariantCulture));
            case Array array:
                // An untyped slot keeps the source's element type; a typed field dictates its own,
                // since an array of records can't be stored where mirrors are expected.
                var element = target == typeof(object) ? array.GetType().GetElementType()! : target.GetElementType()!;
                var copy = Array.CreateInstance(element, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(ToMirror(array.GetValue(i), element, done), i);
                }

                return copy;
            case IList list:
                var mirrorList = (IList)Activator.CreateInstance(target)!;
                foreach (var item in list)
                {
                    mirrorList.Add(ToMirror(item, target.GetGenericArguments()[0], done));
                }

                return mirrorList;
        }

        if (done.TryGetValue(value, out var known))
        {
            return known;
        }

        var name = WireName(value.GetType());
        var mirrorType = ReferenceFormatter.MirrorType(name);
        var mirror = Activator.CreateInstance(mirrorType)!;
        // Registered before its fields are filled, so a reference back to this object finds the
        // mirror under construction.
        done[value] = mirror;
        foreach (var member in Layouts[name].Members)
        {
            var field = mirrorType.GetField(member.Name)!;
            field.SetValue(mirror, ToMirror(MemberValue(value, member.Name), field.FieldType, done));
        }

        return mirror;
    }

    private static string WireName(Type type)
    {
        if (ReferenceFormatter.WireName(type) is { } mirror)
        {
            return mirror;
        }

        // The layout is a non-public static field found by name; renaming it or making it public
        // would break this lookup.
        var layout = type.GetField("Layout", BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) as NrbfClassLayout;
        return layout?.Name ?? throw new InvalidOperationException($"{type} has no wire name");
    }

    private static object? MemberValue(object owner, string name)
    {
        var type = owner.GetType();
        // A member may be a field or a property; the field is tried first.
        if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { } field)
        {
            return field.GetValue(owner);
        }

        return type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance)?.GetValue(owner)
               ?? throw new InvalidOperationException($"{type.Name} has no member {name}");
    }
}
