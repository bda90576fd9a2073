using System.Text;

namespace Dwell.Platform.Games.Names;

/// <summary>
/// The look-alike skeleton of a name, after Unicode TS 39: names whose skeletons are equal look the same.
/// The prototype table is a compact one made for the scripts that matter for names here: Cyrillic and Greek
/// letters drawn like Latin ones, Latin letters and digits drawn like each other (I, l, 1, |; O, 0; rn for
/// m), dotless and small-capital forms; full-width and other compatibility forms are folded by NFKC first.
/// It is not the whole confusables list of TS 39.
/// </summary>
internal static class Confusables
{
    /// <summary>"character=prototype" pairs, space-separated.</summary>
    private const string Table =
        // Cyrillic, capital and small.
        "А=A В=B Е=E Ѕ=S І=l Ј=J К=K М=M Н=H О=O Р=P С=C Т=T У=Y Х=X Ү=Y Ԛ=Q Ԝ=W Ӏ=l Һ=h " +
        "а=a е=e о=o р=p с=c у=y х=x ѕ=s і=i ј=j һ=h ԁ=d ԛ=q ԝ=w ӏ=l ү=y ɡ=g " +

        // Greek, capital and small.
        "Α=A Β=B Ε=E Ζ=Z Η=H Ι=l Κ=K Μ=M Ν=N Ο=O Ρ=P Τ=T Υ=Y Χ=X Ϲ=C Ϳ=J " +
        "α=a ι=i κ=k ν=v ο=o ρ=p υ=u χ=x ϲ=c ϳ=j " +

        // Latin letters, digits and signs drawn alike.
        "I=l 1=l |=l ǀ=l ℓ=l 0=O ı=i ɩ=i ɑ=a ʀ=R ʙ=B ʜ=H ɴ=N ᴏ=o ᴄ=c ᴠ=v ᴡ=w ᴢ=z m=rn";

    private static readonly Dictionary<int, string> Prototypes = Table
        .Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .ToDictionary(pair => char.ConvertToUtf32(pair, 0), pair => pair[(pair.IndexOf('=', 1) + 1)..]);

    /// <summary>
    /// The skeleton: decomposed, each character replaced by its prototype, lower-cased (names compare without
    /// regard to case) and replaced again, so capitals and small letters of other scripts meet the same prototypes.
    /// </summary>
    public static string Skeleton(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var once = Map(NameNormalisation.Nfkd(name));
        return Map(NameNormalisation.Nfkd(once.ToLowerInvariant()));
    }

    private static string Map(List<int> points)
    {
        var text = new StringBuilder(points.Count);
        foreach (var point in points)
        {
            if (Prototypes.TryGetValue(point, out var prototype))
            {
                text.Append(prototype);
            }
            else
            {
                text.Append(char.ConvertFromUtf32(point));
            }
        }

        return text.ToString();
    }
}
