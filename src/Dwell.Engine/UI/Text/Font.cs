using System.Text;

namespace Dwell.Engine.UI;

/// <summary>
/// Measures glyphs for layout and wrapping. The host that rasterises the font supplies the real one; headless
/// devices use <see cref="FallbackFontMetrics"/>, whose widths are fixed per character class.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one character at a font size (canvas units per em).</summary>
    float GetAdvance(Rune character, float fontSize);

    /// <summary>Distance between baselines at a font size.</summary>
    float GetLineHeight(float fontSize);
}

/// <summary>Deterministic metrics without a font file: narrow, normal and wide classes of characters.</summary>
public sealed class FallbackFontMetrics : IFontMetrics
{
    public static FallbackFontMetrics Instance { get; } = new();

    public float GetAdvance(Rune character, float fontSize)
    {
        var c = character.Value;
        float em = c switch
        {
            ' ' => 0.32f,
            '\t' => 1.28f,
            'i' or 'j' or 'l' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.28f,
            'm' or 'w' or 'M' or 'W' or '@' => 0.9f,
            >= 'A' and <= 'Z' => 0.68f,
            >= 0x3000 => 1f,
            _ => 0.56f,
        };
        return em * fontSize;
    }

    public float GetLineHeight(float fontSize) => fontSize * 1.17f;
}

/// <summary>
/// A typeface by name, with the metrics used for layout and the set of characters it must be able to draw. The
/// base set covers ASCII and the Latin, Greek and Cyrillic letters and punctuation that player names use;
/// texts add any other character they show, and the host re-rasterises when <see cref="Version"/> changes.
/// </summary>
public sealed class Font
{
    private readonly SortedSet<int> _codepoints;
    private readonly object _gate = new();

    public Font(string name, IFontMetrics? metrics = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Metrics = metrics ?? FallbackFontMetrics.Instance;
        _codepoints = [.. BaseCodepoints()];
    }

    public string Name { get; }

    public IFontMetrics Metrics { get; set; }

    /// <summary>Grows when characters are added to the set.</summary>
    public int Version { get; private set; }

    /// <summary>The characters to rasterise, ascending.</summary>
    public int[] Codepoints
    {
        get
        {
            lock (_gate)
            {
                return [.. _codepoints];
            }
        }
    }

    public bool Covers(Rune r)
    {
        lock (_gate)
        {
            return _codepoints.Contains(r.Value);
        }
    }

    /// <summary>Adds the characters of <paramref name="text"/> the set lacks; true when any was added.</summary>
    public bool RequestCharacters(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var added = false;
        lock (_gate)
        {
            foreach (var r in text.EnumerateRunes())
            {
                if (r.Value >= 32 && _codepoints.Add(r.Value))
                {
                    added = true;
                }
            }

            if (added)
            {
                Version++;
            }
        }

        return added;
    }

    public float LineHeight(float fontSize) => Metrics.GetLineHeight(fontSize);

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var width = 0f;
        foreach (var r in text.EnumerateRunes())
        {
            width += Metrics.GetAdvance(r, fontSize);
        }

        return width;
    }

    /// <summary>ASCII, Latin-1, Latin Extended-A and B, Greek, Cyrillic (without its combining marks) and common punctuation.</summary>
    public static IEnumerable<int> BaseCodepoints()
    {
        static IEnumerable<int> Span(int from, int to) => Enumerable.Range(from, to - from + 1);
        return Span(0x20, 0x7E)
            .Concat(Span(0xA0, 0x24F))
            .Concat(Span(0x370, 0x3FF))
            .Concat(Span(0x400, 0x482))
            .Concat(Span(0x48A, 0x4FF))
            .Concat(Span(0x2010, 0x2027))
            .Concat([0x20AC, 0x2122]);
    }

    public override string ToString() => $"{Name} ({_codepoints.Count} characters)";
}
