/*
 * Loads raylib fonts on demand per engine font and style, and serves both drawing and text
 * measurement from the same cache. Get compares the version stored with an entry to the font's
 * current one and reloads through Load when they differ. RaylibFontMetrics asks the same cache for
 * its glyphs, so measuring text can itself load a font.
 */
using System.Text;
using Dwell.Engine;
using Dwell.Engine.UI;
using RlFont = Raylib_cs.Font;

namespace Dwell.Desktop.Ui;

/// <summary>
/// Rasterised fonts for the UI: each engine font (and style) is loaded from a TrueType file with exactly the
/// characters its set holds, and loaded again when texts have added characters. Needs the window's GL context.
/// </summary>
internal sealed class UiFontCache : IDisposable
{
    /// <summary>Pixels per em of the atlases; text is scaled from it.</summary>
    public const int BaseSize = 64;

    private const string FontFolder = "/usr/share/fonts/truetype/dejavu/";
    private readonly Dictionary<(Font Font, FontStyle Style), Entry> _fonts = [];
    private readonly Action<string> _warn;

    public UiFontCache(Action<string> warn) => _warn = warn;

    /// <summary>
    /// Callers should ask again for each use and not keep the result: a later call after a version
    /// change unloads the font returned here.
    /// </summary>
    public RlFont Get(Font font, FontStyle style)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (_fonts.TryGetValue((font, style), out var entry) && entry.Version == font.Version)
        {
            return entry.Loaded;
        }

        if (entry is not null)
        {
            // The entry may hold raylib's built-in font, which UnloadFont leaves alone.
            Raylib_cs.Raylib.UnloadFont(entry.Loaded);
        }

        var loaded = Load(font, style);
        // A fallback font is stored like a loaded one, so a missing file warns once per font,
        // style and version, not on each draw.
        _fonts[(font, style)] = new Entry(loaded, font.Version);
        return loaded;
    }

    public void Dispose()
    {
        foreach (var e in _fonts.Values)
        {
            Raylib_cs.Raylib.UnloadFont(e.Loaded);
        }

        _fonts.Clear();
    }

    private RlFont Load(Font font, FontStyle style)
    {
        var file = style switch
        {
            FontStyle.Bold => "DejaVuSans-Bold.ttf",
            FontStyle.Italic => "DejaVuSans-Oblique.ttf",
            FontStyle.BoldAndItalic => "DejaVuSans-BoldOblique.ttf",
            _ => "DejaVuSans.ttf",
        };
        var path = Path.Combine(FontFolder, file);
        if (!File.Exists(path))
        {
            _warn($"UI font file {path} is missing (package fonts-dejavu-core); using raylib's built-in font, which lacks non-ASCII letters");
            return Raylib_cs.Raylib.GetFontDefault();
        }

        // Only these characters get glyphs in the atlas; one added later shows up after the
        // version changes and Get loads again.
        var codepoints = font.Codepoints;
        var loaded = Raylib_cs.Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (!Raylib_cs.Raylib.IsFontValid(loaded))
        {
            _warn($"UI font file {path} could not be loaded; using raylib's built-in font");
            return Raylib_cs.Raylib.GetFontDefault();
        }

        Raylib_cs.Raylib.SetTextureFilter(loaded.Texture, Raylib_cs.TextureFilter.Bilinear);
        return loaded;
    }

    private sealed record Entry(RlFont Loaded, int Version);
}

/// <summary>Glyph advances from the rasterised font, so the engine's wrapping matches what is drawn.</summary>
internal sealed class RaylibFontMetrics : IFontMetrics
{
    private readonly UiFontCache _cache;
    private readonly Font _font;

    public RaylibFontMetrics(UiFontCache cache, Font font)
    {
        _cache = cache;
        _font = font;
    }

    public unsafe float GetAdvance(Rune character, float fontSize)
    {
        // Widths come from the normal style, whatever style the text is drawn in.
        var f = _cache.Get(_font, FontStyle.Normal);
        var index = Raylib_cs.Raylib.GetGlyphIndex(f, character.Value);
        // Glyphs and Recs are raw pointers without bounds checks, so an index outside the array
        // gets half the font size as its width.
        if (index < 0 || index >= f.GlyphCount)
        {
            return fontSize * 0.5f;
        }

        var advance = f.Glyphs[index].AdvanceX;
        // An advance of 0 falls back to the glyph's width in the atlas.
        var width = advance != 0 ? advance : f.Recs[index].Width;
        // Scales by the loaded font's own base size, as the built-in font's is not 64: an advance
        // of 40 at base 64 and size 16 gives 10.
        return width * fontSize / f.BaseSize;
    }

    /// <summary>
    /// Depends on the size alone, so it loads no font; size 20 gives 23.4.
    /// </summary>
    public float GetLineHeight(float fontSize) => fontSize * 1.17f;
}
