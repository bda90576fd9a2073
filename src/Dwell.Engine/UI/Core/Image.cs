namespace Dwell.Engine.UI;

public enum ImageType
{
    Simple,

    /// <summary>Only <see cref="Image.FillAmount"/> of the rectangle is shown, from its left edge.</summary>
    Filled,
}

/// <summary>A sprite, a whole texture or a plain colour over the object's rectangle.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public float FillAmount { get; set; } = 1f;

    public bool PreserveAspect { get; set; }

    protected internal override void Populate(UiDrawBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var rect = RectTransform.Rect;
        Texture2D? texture = null;
        var uv = new Rect(0f, 0f, 1f, 1f);
        if (Sprite is { } s)
        {
            texture = s.Texture;
            uv = new Rect(s.Rect.X / texture.Width, s.Rect.Y / texture.Height, s.Rect.Width / texture.Width, s.Rect.Height / texture.Height);
            if (PreserveAspect && s.Rect.Height > 0 && rect.Height > 0)
            {
                rect = FitAspect(rect, s.Rect.Width / s.Rect.Height);
            }
        }

        if (Type == ImageType.Filled)
        {
            var f = Mathf.Clamp01(FillAmount);
            rect = rect with { Width = rect.Width * f };
            uv = uv with { Width = uv.Width * f };
        }

        builder.AddQuad(rect, DrawColor, texture, uv);
    }

    internal static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + ((rect.Width - w) / 2f), rect.Y, w, rect.Height);
        }

        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + ((rect.Height - h) / 2f), rect.Width, h);
    }
}

/// <summary>A texture (a video frame, a downloaded avatar) shown through a uv rectangle.</summary>
public class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown, 0 to 1, with y from the top row like the texture's pixels.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    protected internal override void Populate(UiDrawBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.AddQuad(RectTransform.Rect, DrawColor, Texture, UvRect);
    }
}
