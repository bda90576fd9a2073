using Dwell.Engine;

namespace Dwell.Desktop.Hosting;

/// <summary>
/// Flat drawing commands of the host overlays: coloured or textured quads, text and clipping, in window pixels
/// from the top-left corner (y down), in the order given.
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

    /// <summary>Restricts later commands to <paramref name="rect"/> until <see cref="PopClip"/>.</summary>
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
