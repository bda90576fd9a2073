using System.Globalization;
using System.Text;

namespace Dwell.App.Room;

/// <summary>
/// The shared room's text messages: ASCII (a character outside it becomes "?"), fields joined by "," with no
/// quoting; the first field is the message code, the second the sender's position index.
/// </summary>
public static class RoomText
{
    public const int SpawnCode = 0;
    public const int TransformCode = 1;
    public const int DestroyCode = 5;
    public const int MethodCode = 6;

    public static byte[] Encode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = new byte[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            bytes[i] = text[i] < 128 ? (byte)text[i] : (byte)'?';
        }

        return bytes;
    }

    /// <summary>Bytes as ASCII text; a byte of 128 or more reads as "?".</summary>
    public static string Decode(ReadOnlySpan<byte> data)
    {
        var text = new StringBuilder(data.Length);
        foreach (var b in data)
        {
            text.Append(b < 128 ? (char)b : '?');
        }

        return text.ToString();
    }

    public static string[] Split(string text) => text.Split(',');

    public static string Join(params object[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return string.Join(',', fields.Select(Field));
    }

    public static string Spawn(int position, int element) => Join(SpawnCode, position, element);

    public static string Destroy(int position) => Join(DestroyCode, position);

    public static string Method(int position, string operation) => Join(MethodCode, position, operation);

    /// <summary>An integer field: decimal digits with an optional leading "-".</summary>
    public static bool TryInt(string[] fields, int index, out int value)
    {
        value = 0;
        return index < fields.Length
            && int.TryParse(fields[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryFloat(string[] fields, int index, out float value)
    {
        value = 0f;
        return index < fields.Length && NeutralFloat.TryParse(fields[index], out value);
    }

    private static string Field(object value) => value switch
    {
        float f => NeutralFloat.Format(f),
        int i => i.ToString(CultureInfo.InvariantCulture),
        string s => s,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };
}
