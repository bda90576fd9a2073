/*
 * Draws a string inside a UI rectangle by handing the string and its settings to TextLayout, then
 * passing each resulting line to the draw builder. No layout is cached: drawing, the preferred
 * sizes and the caret position each compute it again from the current rectangle, font and
 * settings. The setters for the string and the font both register the string's characters with the
 * font, so that the host can rasterise them.
 */
using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>A text in the object's rectangle: font, size, colour, alignment and wrapping.</summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = string.Empty;
    private int _fontSize = 14;
    private Font? _font;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value)
            {
                return;
            }

            _text = value;
            // Goes through the property, so a text without its own font registers its characters
            // with the shared default font.
            Font.RequestCharacters(value);
            SetLayoutDirty();
        }
    }

    /// <summary>The font; the device's default font when none is set.</summary>
    public Font Font
    {
        get => _font ?? Device.GetSystem<UiSystem>().DefaultFont;
        set
        {
            _font = value;
            // The new font may lack characters that were registered only with the former one.
            _font?.RequestCharacters(_text);
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = Math.Max(1, value);
            SetLayoutDirty();
        }
    }

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    public float LineSpacing { get; set; } = 1f;

    public float PreferredWidth => TextLayout.Measure(_text, Font, _fontSize, lineSpacing: LineSpacing).X;

    /// <summary>
    /// Wraps at the rectangle's present width, so that width must be settled before this height is
    /// read.
    /// </summary>
    public float PreferredHeight =>
        TextLayout.Measure(_text, Font, _fontSize, HorizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Size.X : float.PositiveInfinity, LineSpacing).Y;

    public float MinWidth => 0f;

    public float MinHeight => 0f;

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    /// <summary>The lines as they are drawn now, in the object's own space.</summary>
    public List<TextLine> GetLines() =>
        TextLayout.Layout(_text, Font, _fontSize, RectTransform.Rect, Alignment, HorizontalOverflow, VerticalOverflow, LineSpacing);

    protected internal override void Populate(UiDrawBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var color = DrawColor;
        foreach (var line in GetLines())
        {
            // An empty line still takes up its row, because the layout has already placed the
            // lines after it.
            if (line.Text.Length > 0)
            {
                builder.AddText(line.Text, line.TopLeft, _fontSize, Font, color, FontStyle);
            }
        }
    }

    public override string ToString() => $"{Name} (Text) \"{_text}\"";

    internal Vector2 CaretPoint(int index)
    {
        var lines = GetLines();
        // BreakLines yields a line even for an empty string, so an empty list means truncation
        // removed every line.
        if (lines.Count == 0)
        {
            var r = RectTransform.Rect;
            var h = Font.LineHeight(_fontSize);
            var x = (int)Alignment % 3 switch { 0 => r.XMin, 1 => r.Center.X, _ => r.XMax };
            var y = ((int)Alignment / 3) switch { 0 => r.YMax, 1 => r.Center.Y + (h / 2f), _ => r.YMin + h };
            return new Vector2(x, y);
        }

        var remaining = index;
        foreach (var line in lines)
        {
            if (remaining <= line.Text.Length)
            {
                return new Vector2(line.TopLeft.X + Font.MeasureWidth(line.Text.AsSpan(0, remaining), _fontSize), line.TopLeft.Y);
            }

            // The extra one steps over the separator, which is in no line's text: in "ab\ncd",
            // index 4 becomes 4 - 3 = 1, just after the 'c'.
            remaining -= line.Text.Length + 1;
        }

        // The index lies beyond the lines that were kept, so the caret stays at the end of the
        // last one.
        var last = lines[^1];
        return new Vector2(last.TopLeft.X + last.Width, last.TopLeft.Y);
    }
}
