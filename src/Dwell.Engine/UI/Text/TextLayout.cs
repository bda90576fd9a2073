/*
 * Turns a string into positioned lines for drawing, or into a size for layout. Layout and Measure
 * both start from BreakLines, so the measured height and the drawn lines follow the same wrapping;
 * Layout then drops rows that do not fit and aligns the rest. The class holds no state, and its
 * widths and heights come from the font's metrics. An infinite width stands for no wrapping.
 */
using System.Numerics;
using System.Text;

namespace Dwell.Engine.UI;

/// <summary>One laid-out line: its text and the top-left corner of its box in the rectangle's space (y up).</summary>
public readonly record struct TextLine(string Text, Vector2 TopLeft, float Width);

/// <summary>Breaks text into lines that fit a width and places them by alignment; measurement comes from the font.</summary>
public static class TextLayout
{
    public static List<TextLine> Layout(string text, Font font, float fontSize, Rect rect, TextAnchor alignment, HorizontalWrapMode wrap, VerticalWrapMode overflow, float lineSpacing = 1f)
    {
        ArgumentNullException.ThrowIfNull(font);
        var lines = BreakLines(text ?? string.Empty, font, fontSize, wrap == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity);
        var lineHeight = font.LineHeight(fontSize) * lineSpacing;
        if (overflow == VerticalWrapMode.Truncate && lineHeight > 0f)
        {
            // Whole rows that fit: a height of 50 with rows of 16.38 gives 3. The small addition
            // keeps a row that fits exactly but falls short through rounding, and a negative
            // height counts as no rows. The check above keeps a zero line height out of the
            // division.
            var fit = Math.Max(0, (int)MathF.Floor((rect.Height + 0.01f) / lineHeight));
            if (lines.Count > fit)
            {
                lines.RemoveRange(fit, lines.Count - fit);
            }
        }

        // Taken after truncation, so that middle and lower alignment place only the rows that
        // remain.
        var total = lines.Count * lineHeight;
        // Depends on the numeric order of TextAnchor, three columns to a row: MiddleRight is 5, so
        // row 1 and column 2.
        var row = (int)alignment / 3;
        var col = (int)alignment % 3;
        // Top edge of the whole block, with y growing upwards. For a rectangle from 0 to 100 and a
        // block 40 high this is 100, 70 or 40.
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + ((rect.Height + total) / 2f),
            _ => rect.YMin + total,
        };

        var result = new List<TextLine>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            // Each line is aligned by its own width, so centred and right-aligned lines start at
            // different x positions.
            var w = font.MeasureWidth(lines[i], fontSize);
            var x = col switch
            {
                0 => rect.XMin,
                1 => rect.X + ((rect.Width - w) / 2f),
                _ => rect.XMax - w,
            };
            result.Add(new TextLine(lines[i], new Vector2(x, top - (i * lineHeight)), w));
        }

        return result;
    }

    /// <summary>Width and height the text needs unwrapped (or wrapped at <paramref name="maxWidth"/>).</summary>
    public static Vector2 Measure(string text, Font font, float fontSize, float maxWidth = float.PositiveInfinity, float lineSpacing = 1f)
    {
        ArgumentNullException.ThrowIfNull(font);
        var lines = BreakLines(text ?? string.Empty, font, fontSize, maxWidth);
        var w = 0f;
        foreach (var l in lines)
        {
            w = MathF.Max(w, font.MeasureWidth(l, fontSize));
        }

        // An empty text still counts as one line, so its height is one line and not zero.
        return new Vector2(w, lines.Count * font.LineHeight(fontSize) * lineSpacing);
    }

    /// <summary>Splits at newlines, then wraps at spaces; a word longer than the width is cut between characters.</summary>
    public static List<string> BreakLines(string text, Font font, float fontSize, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(font);
        var result = new List<string>();
        // Windows line ends become single newlines first, or a '\r' would stay at the end of each
        // line and be measured. Empty paragraphs are kept as empty lines.
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || font.MeasureWidth(paragraph, fontSize) <= maxWidth)
            {
                result.Add(paragraph);
                continue;
            }

            var line = new StringBuilder();
            var lineWidth = 0f;
            var space = font.MeasureWidth(" ", fontSize);
            foreach (var word in paragraph.Split(' '))
            {
                var ww = font.MeasureWidth(word, fontSize);
                // The joining space counts only when the line already holds a word. With words of
                // 30, 40 and 50, a space of 5 and a limit of 80, the second needs 75 and fits; the
                // third needs 130 and starts a new line.
                var needed = line.Length == 0 ? ww : lineWidth + space + ww;
                if (needed <= maxWidth)
                {
                    if (line.Length > 0)
                    {
                        line.Append(' ');
                    }

                    line.Append(word);
                    lineWidth = needed;
                    continue;
                }

                // The finished line is stored without the space at which it breaks.
                if (line.Length > 0)
                {
                    result.Add(line.ToString());
                    line.Clear();
                    lineWidth = 0f;
                }

                if (ww <= maxWidth)
                {
                    line.Append(word);
                    lineWidth = ww;
                    continue;
                }

                // A word wider than the line: cut it where it stops fitting, keeping at least one character a line.
                foreach (var r in word.EnumerateRunes())
                {
                    var rw = font.Metrics.GetAdvance(r, fontSize);
                    // Five characters of 10 at a limit of 25 give lines of two, two and one. The
                    // last piece stays in the builder with its width, so the next word can still
                    // join it.
                    if (line.Length > 0 && lineWidth + rw > maxWidth)
                    {
                        result.Add(line.ToString());
                        line.Clear();
                        lineWidth = 0f;
                    }

                    line.Append(r.ToString());
                    lineWidth += rw;
                }
            }

            result.Add(line.ToString());
        }

        return result;
    }
}
