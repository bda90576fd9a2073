using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// Flat drawing commands the UI hands to the host: coloured or textured quads and text runs, in the order given.
/// Screen lists use pixels from the top-left corner, y down; world lists use the canvas's local units, y up.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public void Clear() => _commands.Clear();

    public void Add(DrawCommand command) => _commands.Add(command);

    /// <summary>An axis-aligned rectangle; <paramref name="uv"/> picks the texture area (0 to 1, v up).</summary>
    public void Rect(Rect rect, Color color, Texture2D? texture = null, Rect? uv = null) =>
        _commands.Add(new DrawCommand(DrawCommandKind.Quad, rect, color, texture, uv ?? new Rect(0, 0, 1, 1), null, 0f, TextAnchor.UpperLeft));

    /// <summary>Text inside <paramref name="rect"/>, placed by <paramref name="anchor"/>; <paramref name="size"/> is the line height.</summary>
    public void Text(Rect rect, string text, float size, Color color, TextAnchor anchor = TextAnchor.UpperLeft) =>
        _commands.Add(new DrawCommand(DrawCommandKind.Text, rect, color, null, default, text, size, anchor));

    /// <summary>Restricts later commands to <paramref name="rect"/> until <see cref="PopClip"/> (screen lists only).</summary>
    public void PushClip(Rect rect) => _commands.Add(new DrawCommand(DrawCommandKind.PushClip, rect, default, null, default, null, 0f, default));

    public void PopClip() => _commands.Add(new DrawCommand(DrawCommandKind.PopClip, default, default, null, default, null, 0f, default));
}

public enum DrawCommandKind
{
    Quad,
    Text,
    PushClip,
    PopClip,
}

public readonly record struct DrawCommand(
    DrawCommandKind Kind, Rect Rect, Color Color, Texture2D? Texture, Rect Uv, string? Text, float Size, TextAnchor Anchor);

/// <summary>A world-space canvas: its draw list in local units and where that plane sits in the world.</summary>
public readonly record struct WorldDrawList(Matrix4x4 LocalToWorld, DrawList List, int SortingOrder);

/// <summary>
/// Set by the UI system as a device service; the host asks it for what to draw each frame. World canvases draw in
/// the 3D pass after opaque meshes (blended, depth-tested); the screen list draws over the finished view.
/// </summary>
public interface IUiDrawSource
{
    /// <summary>World-space canvases for this frame.</summary>
    void BuildWorld(List<WorldDrawList> into);

    /// <summary>Overlay canvases and the immediate-mode GUI, in pixels of a screen of <paramref name="screenSize"/>.
    /// Called after the host ran the GUI pass.</summary>
    void BuildScreen(DrawList into, Vector2 screenSize);
}

/// <summary>How wide text is, so layout without a window matches what the host draws. The host sets the real one.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of <paramref name="text"/> drawn with lines <paramref name="lineHeight"/> tall.</summary>
    Vector2 Measure(string text, float lineHeight);
}

/// <summary>An estimate for headless devices: 0.55 of the line height per character, the average of a sans font.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static ApproximateTextMeasurer Instance { get; } = new();

    public Vector2 Measure(string text, float lineHeight)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        var longest = lines.Max(static l => l.Length);
        return new Vector2(longest * lineHeight * 0.55f, lines.Length * lineHeight);
    }
}
