using System.Globalization;

namespace Dwell.App.Room;

/// <summary>
/// The float form of the room's text messages, the same on every device whatever its language: the shortest
/// digits that read back to the same value, "." as the point, no grouping, and the exponent form
/// (mantissa, "E", sign, two or more digits) for non-zero magnitudes below 0.0001 or of ten million and more.
/// </summary>
public static class NeutralFloat
{
    public static string Format(float value)
    {
        if (float.IsNaN(value) || float.IsInfinity(value))
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        var magnitude = MathF.Abs(value);
        if (magnitude == 0f)
        {
            return "0";
        }

        // "R" gives the shortest round-trip digits; re-lay them in the form above.
        var roundTrip = value.ToString("R", CultureInfo.InvariantCulture);
        var (digits, exponent) = Decompose(roundTrip);
        var sign = value < 0 ? "-" : string.Empty;
        if (magnitude < 0.0001f || magnitude >= 1e7f)
        {
            var mantissa = digits.Length == 1 ? digits : digits[0] + "." + digits[1..];
            return $"{sign}{mantissa}E{(exponent < 0 ? "-" : "+")}{Math.Abs(exponent):00}";
        }

        // Plain decimal: digits with the point after (exponent + 1) of them.
        var point = exponent + 1;
        if (point <= 0)
        {
            return sign + "0." + new string('0', -point) + digits;
        }

        if (point >= digits.Length)
        {
            return sign + digits + new string('0', point - digits.Length);
        }

        return sign + digits[..point] + "." + digits[point..];
    }

    /// <summary>Reads a float in the neutral form (plain or exponent); false for anything else.</summary>
    public static bool TryParse(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value)
        && !float.IsInfinity(value);

    /// <summary>The significant digits (no leading or trailing zeros) and the decimal exponent of the first.</summary>
    private static (string Digits, int Exponent) Decompose(string roundTrip)
    {
        var text = roundTrip.TrimStart('-');
        var exponent = 0;
        var e = text.IndexOfAny(['E', 'e']);
        if (e >= 0)
        {
            exponent = int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            text = text[..e];
        }

        var dot = text.IndexOf('.', StringComparison.Ordinal);
        var integerPart = dot >= 0 ? text[..dot] : text;
        var fraction = dot >= 0 ? text[(dot + 1)..] : string.Empty;
        var all = integerPart + fraction;
        var lead = 0;
        while (lead < all.Length - 1 && all[lead] == '0')
        {
            lead++;
        }

        var digits = all[lead..].TrimEnd('0');
        if (digits.Length == 0)
        {
            digits = "0";
        }

        // The first significant digit sits (integer length - 1 - leading zeros) places from the point.
        return (digits, exponent + integerPart.Length - 1 - lead);
    }
}
