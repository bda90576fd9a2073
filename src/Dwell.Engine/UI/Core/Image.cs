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

    /// <summary>Radius of the corners of a plain-colour image in its own units; negative picks one from its size.</summary>
    public float CornerRadius { get; set; } = -1f;

    /// <summary>Whether a soft shadow lies below and behind it (panels standing in the world).</summary>
    public bool CastsShadow { get; set; }

    /// <summary>The radius drawn for a rectangle of this size: a fifth of its short side, at most 22 units.</summary>
    public float RadiusFor(Rect rect) => Sprite is not null ? 0f : CornerRadius >= 0f ? CornerRadius : MathF.Min(22f, MathF.Min(rect.Width, rect.Height) * 0.2f);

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

        var radius = RadiusFor(rect);
        if (CastsShadow && DrawColor.A > 0f)
        {
            // Down and a little wider than the panel, fading over its own width: light from above the viewer.
            var soft = Math.Clamp(MathF.Min(rect.Width, rect.Height) * 0.1f, 8f, 34f);
            var shadow = new Rect(rect.X - (soft * 0.3f), rect.Y - (soft * 0.9f), rect.Width + (soft * 0.6f), rect.Height + (soft * 0.6f));
            builder.AddQuad(shadow, new Color(0f, 0f, 0f, 0.45f * DrawColor.A), null, uv, radius + soft, soft);
        }

        builder.AddQuad(rect, DrawColor, texture, uv, radius, 0f);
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
