using System.Numerics;

namespace Dwell.Engine;

/// <summary>A rectangle of a texture with a pivot, as UI images and sprite renderers draw it.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public string Name { get; set; } = "sprite";

    public Texture2D Texture { get; }

    /// <summary>The area of the texture in pixels.</summary>
    public Rect Rect { get; }

    /// <summary>0 to 1 within the rectangle; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }
}
