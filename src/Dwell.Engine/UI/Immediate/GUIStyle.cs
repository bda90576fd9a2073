/*
 * Holds the looks that GUI draws with and the sizes that GUILayout starts from. A GUISkin owns
 * four built-in styles plus custom ones, and GetStyle finds them by name. GUI.DrawControl picks
 * colours from a style by state, while CalcSize turns text into the size a layout requests. Styles
 * are mutable and shared, so a change shows in every later control that uses the same instance;
 * use the copying constructor for a variation.
 */
using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>How an immediate-mode control looks: font size, colours per state, padding, alignment and wrapping.</summary>
public sealed class GUIStyle
{
    public GUIStyle(string name) => Name = name ?? string.Empty;

    /// <summary>
    /// Copies property by property, so a new property must be added here too. GUI.Toggle draws its
    /// label with such a copy and would otherwise lose the setting.
    /// </summary>
    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        HoverTextColor = other.HoverTextColor;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        BorderColor = other.BorderColor;
        Padding = other.Padding;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        StretchWidth = other.StretchWidth;
        StretchHeight = other.StretchHeight;
        Font = other.Font;
    }

    /// <summary>
    /// AddStyle uses the name as key at the time of the call; renaming the style later does not
    /// move its entry.
    /// </summary>
    public string Name { get; set; }

    /// <summary>Pixels per em; 0 uses the skin's default size.</summary>
    public int FontSize { get; set; }

    /// <summary>The style's own font; the skin's font when none.</summary>
    public Font? Font { get; set; }

    public Color TextColor { get; set; } = Color.White;

    /// <summary>
    /// Also applies while the control is pressed, as there is no separate text colour for that
    /// state.
    /// </summary>
    public Color HoverTextColor { get; set; } = Color.White;

    /// <summary>
    /// With alpha 0 no fill is drawn at all; the same holds for the hover and active backgrounds.
    /// </summary>
    public Color Background { get; set; } = Color.Clear;

    public Color HoverBackground { get; set; } = Color.Clear;

    public Color ActiveBackground { get; set; } = Color.Clear;

    /// <summary>
    /// One colour for all states; alpha 0 draws no border.
    /// </summary>
    public Color BorderColor { get; set; } = Color.Clear;

    /// <summary>
    /// CalcSize adds it around the text and GUI.DrawControl takes it off again, so the two must
    /// treat it alike.
    /// </summary>
    public RectOffset Padding { get; set; } = new();

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Affects drawing only; CalcSize does not read it.
    /// </summary>
    public bool WordWrap { get; set; }

    /// <summary>Width a layout gives the control (0: from its content).</summary>
    public float FixedWidth { get; set; }

    /// <summary>
    /// Like FixedWidth, replaces both the content size and the padding when above 0.
    /// </summary>
    public float FixedHeight { get; set; }

    /// <summary>Whether a layout stretches the control across spare width.</summary>
    public bool StretchWidth { get; set; }

    /// <summary>
    /// Only the default for a layout: the Height and ExpandHeight options override it.
    /// </summary>
    public bool StretchHeight { get; set; }

    /// <summary>The size the content needs with padding, unwrapped.</summary>
    public Vector2 CalcSize(string? content, Font font, int defaultFontSize)
    {
        ArgumentNullException.ThrowIfNull(font);
        var size = TextLayout.Measure(content ?? string.Empty, Font ?? font, FontSize > 0 ? FontSize : defaultFontSize);
        // Text of 40 by 16 in the default button style needs 40 + 12 by 16 + 6, so 52 by 22. A
        // FixedWidth of 100 is the whole width, leaving 88 for the text.
        var w = FixedWidth > 0 ? FixedWidth : size.X + Padding.Horizontal;
        var h = FixedHeight > 0 ? FixedHeight : size.Y + Padding.Vertical;
        return new Vector2(w, h);
    }

    public override string ToString() => $"GUIStyle \"{Name}\"";
}

/// <summary>The styles of the immediate-mode GUI ("box", "button", "label", "toggle") and its default font and size.</summary>
public sealed class GUISkin
{
    /// <summary>
    /// Ignores case, as GetStyle does for the built-in names.
    /// </summary>
    private readonly Dictionary<string, GUIStyle> _custom = new(StringComparer.OrdinalIgnoreCase);

    public Font? Font { get; set; }

    public int DefaultFontSize { get; set; } = 14;

    /// <summary>
    /// The three backgrounds are equal, so the box looks the same in every state. It does not
    /// stretch by default, unlike buttons and labels.
    /// </summary>
    public GUIStyle Box { get; set; } = new("box")
    {
        Background = new Color(0.1f, 0.1f, 0.12f, 0.6f),
        HoverBackground = new Color(0.1f, 0.1f, 0.12f, 0.6f),
        ActiveBackground = new Color(0.1f, 0.1f, 0.12f, 0.6f),
        BorderColor = new Color(1f, 1f, 1f, 0.25f),
        Padding = new RectOffset(4, 4, 4, 4),
        Alignment = TextAnchor.UpperCenter,
        TextColor = new Color(0.95f, 0.95f, 0.95f),
        HoverTextColor = new Color(0.95f, 0.95f, 0.95f),
    };

    public GUIStyle Button { get; set; } = new("button")
    {
        Background = new Color(0.24f, 0.25f, 0.28f, 0.95f),
        HoverBackground = new Color(0.34f, 0.36f, 0.42f, 0.95f),
        ActiveBackground = new Color(0.14f, 0.15f, 0.18f, 0.95f),
        BorderColor = new Color(0f, 0f, 0f, 0.6f),
        Padding = new RectOffset(6, 6, 3, 3),
        Alignment = TextAnchor.MiddleCenter,
        StretchWidth = true,
        TextColor = new Color(0.92f, 0.92f, 0.92f),
        HoverTextColor = Color.White,
    };

    /// <summary>
    /// Backgrounds and border stay clear, so a label adds only text commands.
    /// </summary>
    public GUIStyle Label { get; set; } = new("label")
    {
        Padding = new RectOffset(2, 2, 2, 2),
        WordWrap = true,
        StretchWidth = true,
        TextColor = new Color(0.92f, 0.92f, 0.92f),
        HoverTextColor = new Color(0.92f, 0.92f, 0.92f),
    };

    /// <summary>
    /// The left padding of 22 covers the check box of GUI.Toggle: 2 pixels of margin, 16 of box and
    /// 4 of gap. The backgrounds colour that box, not the row.
    /// </summary>
    public GUIStyle Toggle { get; set; } = new("toggle")
    {
        Padding = new RectOffset(22, 2, 2, 2),
        Alignment = TextAnchor.MiddleLeft,
        TextColor = new Color(0.92f, 0.92f, 0.92f),
        HoverTextColor = Color.White,
        Background = new Color(0.24f, 0.25f, 0.28f, 0.95f),
        HoverBackground = new Color(0.34f, 0.36f, 0.42f, 0.95f),
        ActiveBackground = new Color(0.14f, 0.15f, 0.18f, 0.95f),
    };

    /// <summary>An empty style: no background, no padding (groups without a look).</summary>
    public GUIStyle None { get; } = new(string.Empty);

    /// <summary>
    /// Replaces a custom style of the same name. GetStyle tests the built-in names first, so a
    /// custom style called "box" is not found through it.
    /// </summary>
    public void AddStyle(GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        _custom[style.Name] = style;
    }

    /// <summary>A style by name; an unknown name is logged by the caller's device and gives the empty style.</summary>
    public GUIStyle GetStyle(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        switch (name.ToUpperInvariant())
        {
            case "BOX":
                return Box;
            case "BUTTON":
                return Button;
            case "LABEL":
                return Label;
            case "TOGGLE":
                return Toggle;
            case "":
                return None;
        }

        if (_custom.TryGetValue(name, out var s))
        {
            return s;
        }

#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
        Device.Current?.Log.Warning($"Unable to find style '{name}' in skin");
#pragma warning restore RS0030
        // Gives callers a usable style, so the GUI pass goes on. This is the skin's one shared
        // instance; changing it would alter every group without a look.
        return None;
    }
}
