namespace Dwell.Engine.UI;

// TextAnchor and FontStyle are the engine's own (Rendering/TextMesh.cs), shared by 3D text and UI text.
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
