using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>The materials rooms are made of.</summary>
public enum Surface
{
    Plain,
    Planks,
    Carpet,
    Plaster,
    Concrete,
    Fabric,
    BrushedMetal,
    ScreenBezel,
}

/// <summary>
/// The material kit: textures made in code for each <see cref="Surface"/>, made once per device and shared by every
/// material that uses them. The textures are near-grey, so a material's colour (the palette) still decides its hue;
/// each repeats once per <see cref="TileMetres"/> and is sampled again at a second, finer scale (the lit shader's
/// "_Detail") so large floors and walls do not show the repeat.
/// </summary>
public static class Surfaces
{
    /// <summary>Lit shader property: x strength of the detail, y its scale over the main tiling, z the texture's mean brightness.</summary>
    public const string DetailProperty = "_Detail";

    /// <summary>The share of the screen bezel's texture, at each edge, that its frame takes; the rest is the screen.</summary>
    public const float BezelFrame = 0.06f;

    private const int Size = 128;

    private static readonly DeviceLocal<Dictionary<Surface, (Texture2D Texture, float Mean)>> Made = new(static () => []);

    /// <summary>Metres one repeat of the texture covers.</summary>
    public static float TileMetres(Surface surface) => surface switch
    {
        Surface.Planks => 1.6f,
        Surface.Carpet => 1.2f,
        Surface.Plaster => 2.5f,
        Surface.Concrete => 2f,
        Surface.Fabric => 0.5f,
        Surface.BrushedMetal => 1f,
        _ => 1f,
    };

    /// <summary>The surface's texture on the current device, made on first use.</summary>
    public static Texture2D Texture(Surface surface) => Entry(Device.CurrentOrThrow, surface).Texture;

    /// <summary>
    /// Gives <paramref name="material"/> the surface's texture tiled over a face of <paramref name="faceMetres"/>
    /// (width, height), with its detail scale. <see cref="Surface.Plain"/> leaves the material as it is; the screen
    /// bezel is stretched once over the face.
    /// </summary>
    public static Material Apply(Material material, Surface surface, Vector2 faceMetres)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (surface == Surface.Plain)
        {
            return material;
        }

        var (texture, mean) = Entry(Device.CurrentOrThrow, surface);
        material.MainTexture = texture;
        if (surface == Surface.ScreenBezel)
        {
            material.MainTextureScale = Vector2.One;
            return material;
        }

        var tile = TileMetres(surface);
        material.MainTextureScale = new Vector2(MathF.Max(faceMetres.X / tile, 0.05f), MathF.Max(faceMetres.Y / tile, 0.05f));
        material.SetVector(DetailProperty, new Vector4(DetailStrength(surface), DetailScale(surface), mean, 0f));
        return material;
    }

    /// <summary>
    /// Gives <paramref name="material"/> the screen bezel over a face of <paramref name="outer"/> metres (width,
    /// height) so that its frame fills exactly the margin around a centred opening of <paramref name="inner"/> metres,
    /// the bright bevel on the opening's edge, however the two are shaped. What the opening shows stays for the
    /// picture in front of it.
    /// </summary>
    public static Material Bezel(Material material, Vector2 outer, Vector2 inner)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (!(inner.X > 0f && inner.Y > 0f && outer.X > inner.X && outer.Y > inner.Y) || !float.IsFinite(outer.X) || !float.IsFinite(outer.Y))
        {
            throw new ArgumentException($"a bezel of {outer} m cannot frame an opening of {inner} m", nameof(inner));
        }

        material.MainTexture = Entry(Device.CurrentOrThrow, Surface.ScreenBezel).Texture;

        // Texture coordinates u' = s u + o, the same about the middle: the margin's share of the face maps to the frame's.
        var margin = (outer - inner) / 2f / outer;
        var scale = new Vector2((0.5f - BezelFrame) / (0.5f - margin.X), (0.5f - BezelFrame) / (0.5f - margin.Y));
        material.MainTextureScale = scale;
        material.MainTextureOffset = (Vector2.One - scale) / 2f;
        return material;
    }

    /// <summary>
    /// The width and height of a box's largest face (the one across its thinnest side), in the order the unit
    /// cube lays its texture on that face.
    /// </summary>
    public static Vector2 LargestFace(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        if (s.Y <= s.X && s.Y <= s.Z)
        {
            return new Vector2(s.X, s.Z);
        }

        return s.Z <= s.X ? new Vector2(s.X, s.Y) : new Vector2(s.Z, s.Y);
    }

    /// <summary>
    /// The surface a part of a room is made of, from the words of its name ("Floor", "Wall N", "Sofa 2"...);
    /// <see cref="Surface.Plain"/> for anything else, so figures and props keep their flat colour.
    /// </summary>
    public static Surface ForName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var first = name.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? string.Empty;
        return first.ToLowerInvariant() switch
        {
            "floor" or "stage" or "table" or "desk" or "shelf" or "door" or "bench" or "plinth" or "tier" or "media" => Surface.Planks,
            "rug" or "carpet" or "path" or "aisle" => Surface.Carpet,
            "wall" or "ceiling" or "backdrop" or "lintel" or "column" or "pillar" => Surface.Plaster,
            "slab" or "stone" or "ground" or "step" or "steps" => Surface.Concrete,
            "sofa" or "seat" or "chair" or "cushion" or "curtain" or "armrest" => Surface.Fabric,
            "post" or "pole" or "rail" or "rim" or "mullion" or "lamp" or "frame" or "leg" => Surface.BrushedMetal,
            "bezel" => Surface.ScreenBezel,
            _ => Surface.Plain,
        };
    }

    // Planks and plaster vary over several repeats (a broad mottling); the rest take a finer grain.
    private static float DetailScale(Surface surface) => surface is Surface.Planks or Surface.Plaster or Surface.Concrete ? 0.27f : 3.7f;

    private static float DetailStrength(Surface surface) => surface switch
    {
        Surface.Planks => 0.35f,
        Surface.Carpet => 0.5f,
        Surface.Plaster => 0.6f,
        Surface.Concrete => 0.6f,
        Surface.Fabric => 0.3f,
        _ => 0.25f,
    };

    private static (Texture2D Texture, float Mean) Entry(Device device, Surface surface)
    {
        var made = Made.Get(device);
        if (!made.TryGetValue(surface, out var entry))
        {
            var texture = Make(surface);
            entry = (texture, MeanBrightness(texture));
            made[surface] = entry;
        }

        return entry;
    }

    private static Texture2D Make(Surface surface)
    {
        var texture = new Texture2D(Size, Size) { Name = surface.ToString().ToLowerInvariant() };
        if (surface == Surface.ScreenBezel)
        {
            texture.Wrap = TextureWrap.Clamp;
        }

        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                texture.SetPixel(x, y, Pixel(surface, x, y));
            }
        }

        texture.Apply();
        return texture;
    }

    private static Color Pixel(Surface surface, int x, int y)
    {
        var u = x / (float)Size;
        var v = y / (float)Size;
        switch (surface)
        {
            case Surface.Planks:
                {
                    // Eight rows of planks, end joints staggered, each plank its own tone, grain stretched along it.
                    const int rows = 8;
                    var row = y * rows / Size;
                    var within = (y * rows % Size) / (float)Size;
                    var shift = Noise.Hash(row, 7) * Size;
                    var along = (x + shift) % Size;
                    var piece = along < Size / 2 ? 0 : 1;
                    var tone = 0.82f + (0.16f * Noise.Hash(row, piece, 3));
                    var grain = Noise.Fractal(u * 2f, v * 0.25f + (row * 0.37f), 8, 3, 11);
                    var rings = 0.5f + (0.5f * MathF.Sin((grain * 28f) + (row * 2.1f)));
                    var seam = within < 0.06f || along % (Size / 2) < 1f;
                    var b = seam ? 0.45f : tone * (0.86f + (0.14f * rings));
                    return new Color(b * 1.04f, b, b * 0.94f);
                }

            case Surface.Carpet:
                {
                    var pile = Noise.Hash(x, y, 21);
                    var cloud = Noise.Fractal(u, v, 4, 3, 23);
                    var loops = ((x / 2) + (y / 2)) % 2 == 0 ? 0.03f : 0f;
                    return Grey(0.74f + (0.12f * pile) + (0.1f * cloud) + loops);
                }

            case Surface.Plaster:
                {
                    var mottle = Noise.Fractal(u, v, 4, 4, 31);
                    var speck = Noise.Hash(x, y, 33) > 0.97f ? -0.04f : 0f;
                    return Grey(0.86f + (0.12f * mottle) + speck);
                }

            case Surface.Concrete:
                {
                    var cloud = Noise.Fractal(u, v, 8, 4, 41);
                    var pit = Noise.Hash(x, y, 43) > 0.985f ? -0.18f : 0f;
                    var joint = y % (Size / 2) == 0 ? -0.15f : 0f;
                    return Grey(0.72f + (0.22f * cloud) + pit + joint);
                }

            case Surface.Fabric:
                {
                    // A plain weave: threads over and under, with a little unevenness.
                    var warp = 0.5f + (0.5f * MathF.Sin(x * MathF.PI / 2f));
                    var weft = 0.5f + (0.5f * MathF.Sin(y * MathF.PI / 2f));
                    var over = ((x / 4) + (y / 4)) % 2 == 0 ? warp : weft;
                    var slub = Noise.Fractal(u, v, 8, 2, 51);
                    return Grey(0.72f + (0.16f * over) + (0.1f * slub));
                }

            case Surface.BrushedMetal:
                {
                    var streak = Noise.Value(u * 3f, v * 96f, 96, 61);
                    var fine = Noise.Hash(x / 4, y, 63);
                    var sheen = 0.5f + (0.5f * MathF.Cos(v * MathF.PI * 2f));
                    return Grey(0.72f + (0.12f * streak) + (0.06f * fine) + (0.1f * sheen));
                }

            case Surface.ScreenBezel:
                {
                    // A dark satin frame with a bright bevel on its inner edge around a matte white screen.
                    const float frame = BezelFrame;
                    var edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
                    if (edge > frame)
                    {
                        return Grey(0.94f + (0.03f * Noise.Hash(x, y, 71)));
                    }

                    var bevel = edge > frame - 0.012f ? 0.55f : 0.12f + (0.06f * (edge / frame));
                    return Grey(bevel);
                }

            default:
                return Color.White;
        }
    }

    private static Color Grey(float b)
    {
        var c = Math.Clamp(b, 0f, 1f);
        return new Color(c, c, c);
    }

    private static float MeanBrightness(Texture2D texture)
    {
        var pixels = texture.Pixels;
        double sum = 0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            sum += (0.299 * pixels[i]) + (0.587 * pixels[i + 1]) + (0.114 * pixels[i + 2]);
        }

        return (float)(sum / (pixels.Length / 4) / 255.0);
    }
}
