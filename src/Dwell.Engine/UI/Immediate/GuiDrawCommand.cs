using System.Numerics;

namespace Dwell.Engine.UI;

public enum GuiDrawKind
{
    /// <summary>A filled rectangle (textured when a texture is set).</summary>
    Rect,

    /// <summary>A rectangle outline one pixel wide.</summary>
    Frame,

    /// <summary>One line of text; <see cref="GuiDrawCommand.Rect"/> is its line box.</summary>
    Text,
}

/// <summary>One thing the immediate-mode GUI drew this frame, in screen pixels from the top-left corner (y down).</summary>
public readonly record struct GuiDrawCommand(GuiDrawKind Kind, Rect Rect, Color Color, string? Text, float FontSize, Font? Font, Texture2D? Texture)
{
    public Vector2 TopLeft => new(Rect.X, Rect.Y);
}
