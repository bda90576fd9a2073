namespace Dwell.Engine.UI;

public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height are not drawn.</summary>
    Truncate,
    Overflow,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
