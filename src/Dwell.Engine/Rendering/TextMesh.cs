namespace Dwell.Engine;

/// <summary>
/// Text drawn in the world on the object's local x-y plane, read from the side its forward points away from.
/// A line is <see cref="CharacterSize"/> × <see cref="FontSize"/> / 100 world units tall (font size 0 reads as 13).
/// Hidden when the object is inactive or a <see cref="MeshRenderer"/> on it is disabled.
/// </summary>
public sealed class TextMesh : Component
{
    public const int DefaultFontSize = 13;

    public string Text { get; set; } = string.Empty;

    public int FontSize { get; set; }

    public float CharacterSize { get; set; } = 1f;

    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public Color Color { get; set; } = Color.White;

    public FontStyle FontStyle { get; set; }

    /// <summary>World height of one line, before the transform's scale.</summary>
    public float LineHeight => CharacterSize * (FontSize > 0 ? FontSize : DefaultFontSize) / 100f;

    public bool IsVisible
    {
        get
        {
            if (IsDestroyed || !GameObject.ActiveInHierarchy || string.IsNullOrEmpty(Text))
            {
                return false;
            }

            var r = GameObject.GetComponent<MeshRenderer>();
            return r is null || r.Enabled;
        }
    }
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
