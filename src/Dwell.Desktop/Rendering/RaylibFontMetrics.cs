/*
 * Answers the UI layout's questions about character advance and line height from the renderer's
 * font, scaling measures kept per em to the size asked for.
 */
using System.Text;
using Dwell.Engine.UI;
using Raylib_cs;

namespace Dwell.Desktop.Rendering;

/// <summary>The UI's layout measures taken from the font the host draws with, so wrapped text fits what is drawn.</summary>
internal sealed class RaylibFontMetrics : IFontMetrics
{
    public const float LineHeightPerEm = 1.17f;

    private readonly Dictionary<int, float> _advancePerEm = [];
    private readonly TextRenderer _text;

    public RaylibFontMetrics(TextRenderer text) => _text = text;

    public float GetAdvance(Rune character, float fontSize)
    {
        if (!_advancePerEm.TryGetValue(character.Value, out var em))
        {
            var glyph = Raylib.GetGlyphInfo(_text.Font, character.Value);
            var index = Raylib.GetGlyphIndex(_text.Font, character.Value);
            unsafe
            {
                // A glyph with no advance falls back to its atlas rectangle's width. Dividing by
                // BaseSize gives ems: 16 pixels at base 32 is 0.5, which becomes 10 at font size
                // 20.
                var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : _text.Font.Recs[index].Width;
                em = advance / _text.Font.BaseSize;
            }

            _advancePerEm[character.Value] = em;
        }

        return em * fontSize;
    }

    public float GetLineHeight(float fontSize) => fontSize * LineHeightPerEm;
}
