using System.Globalization;
using System.Text;

namespace Dwell.Platform.Games.Names;

/// <summary>
/// Unicode NFKC for display names, from <see cref="NormalisationTables"/> (the app runs with invariant
/// globalization, where <see cref="string.Normalize()"/> leaves non-ASCII text as it is): full-width letters,
/// ligatures, compatibility spaces and the like become their plain forms, and letters with marks are composed
/// the one canonical way. Covered: Latin, Greek, Cyrillic, their compatibility and full-width forms, the
/// spaces and kana voicing; other scripts pass through unchanged.
/// </summary>
internal static class NameNormalisation
{
    private static readonly Dictionary<int, int[]> Decompositions = Parse(NormalisationTables.Decompositions, '=', v => v.Split(' ').Select(Hex).ToArray());
    private static readonly Dictionary<int, int> Classes = Parse(NormalisationTables.CombiningClasses, ':', v => int.Parse(v, CultureInfo.InvariantCulture));
    private static readonly Dictionary<(int, int), int> Compositions = ParseCompositions(NormalisationTables.Compositions);

    /// <summary>The NFKC form of <paramref name="text"/>.</summary>
    public static string Nfkc(string text) => Compose(Nfkd(text));

    /// <summary>The full compatibility decomposition, marks in canonical order.</summary>
    public static List<int> Nfkd(string text)
    {
        var points = new List<int>(text.Length + 8);
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            var point = char.ConvertToUtf32(text, i);
            if (Decompositions.TryGetValue(point, out var parts))
            {
                points.AddRange(parts);
            }
            else
            {
                points.Add(point);
            }
        }

        // Canonical order: marks between two starters sorted by class, stable.
        for (var i = 1; i < points.Count; i++)
        {
            var ccc = ClassOf(points[i]);
            if (ccc == 0)
            {
                continue;
            }

            for (var j = i; j > 0 && ClassOf(points[j - 1]) > ccc; j--)
            {
                (points[j - 1], points[j]) = (points[j], points[j - 1]);
            }
        }

        return points;
    }

    public static int ClassOf(int point) => Classes.TryGetValue(point, out var ccc) ? ccc : 0;

    /// <summary>Canonical composition: each mark joins the last starter unless a mark of the same or a higher class, or a starter, stands between.</summary>
    private static string Compose(List<int> points)
    {
        var result = new List<int>(points.Count);
        var starter = -1;
        foreach (var point in points)
        {
            var ccc = ClassOf(point);
            if (starter >= 0)
            {
                var adjacent = result.Count - 1 == starter;
                var last = adjacent ? 0 : ClassOf(result[^1]);
                if ((adjacent || (last != 0 && last < ccc)) && Compositions.TryGetValue((result[starter], point), out var composed))
                {
                    result[starter] = composed;
                    continue;
                }
            }

            if (ccc == 0)
            {
                starter = result.Count;
            }

            result.Add(point);
        }

        var text = new StringBuilder(result.Count);
        foreach (var point in result)
        {
            text.Append(char.ConvertFromUtf32(point));
        }

        return text.ToString();
    }

    private static int Hex(string text) => int.Parse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static Dictionary<int, T> Parse<T>(string table, char separator, Func<string, T> value) =>
        table.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(entry => entry.Split(separator))
            .ToDictionary(p => Hex(p[0]), p => value(p[1]));

    private static Dictionary<(int, int), int> ParseCompositions(string table) =>
        table.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(entry => entry.Split('='))
            .ToDictionary(p => (Hex(p[0].Split(' ')[0]), Hex(p[0].Split(' ')[1])), p => Hex(p[1]));
}
