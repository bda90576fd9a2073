using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>Rounded meshes for figures, made once per device and shared.</summary>
public static class Shapes
{
    private const int Segments = 16;

    private static readonly DeviceLocal<Dictionary<string, Mesh>> Made = new(static () => new Dictionary<string, Mesh>(StringComparer.Ordinal));

    /// <summary>
    /// A limb from its joint at the origin down -y for <paramref name="length"/>: a ball of
    /// <paramref name="topRadius"/> round the joint, one of <paramref name="bottomRadius"/> round the far end, and a
    /// taper between. Two limbs meeting at a joint both have a ball there, so no gap shows however the joint bends.
    /// </summary>
    public static Mesh Limb(float topRadius, float bottomRadius, float length)
    {
        var key = FormattableString.Invariant($"limb {topRadius:0.###} {bottomRadius:0.###} {length:0.###}");
        return Cached(key, () => BuildLimb(topRadius, bottomRadius, length));
    }

    /// <summary>A sphere of diameter 1 (scale it into an ellipsoid).</summary>
    public static Mesh Ball() => Cached("ball", () => PrimitiveMeshes.Sphere(Segments));

    /// <summary>
    /// The rounded stand-in for a box of <paramref name="size"/> placed at <paramref name="offset"/> from its bone's
    /// joint: a limb when the box hangs from the joint or stands on it, a ball when it is about as tall as wide or a
    /// flat slab centred on the joint; null for anything else (a gun, a backpack), which stays a box.
    /// </summary>
    public static (Mesh Mesh, Vector3 Position, Vector3 Scale)? Rounded(Vector3 size, Vector3 offset)
    {
        var across = MathF.Max(size.X, size.Z);
        var sideways = MathF.Abs(offset.X) + MathF.Abs(offset.Z);
        if (MathF.Abs(size.X - size.Y) < 0.25f * size.X && MathF.Abs(size.Z - size.Y) < 0.25f * size.Z)
        {
            return (Ball(), offset, size);
        }

        if (sideways < 1e-4f && size.Y > across * 1.5f && MathF.Abs(offset.Y + (size.Y / 2f)) < 1e-3f)
        {
            var r = across / 2f;
            return (Limb(r, r * 0.85f, size.Y - (r * 0.85f)), Vector3.Zero, new Vector3(size.X / across, 1f, size.Z / across));
        }

        if (sideways < 1e-4f && size.Y > across && MathF.Abs(offset.Y - (size.Y / 2f)) < 1e-3f)
        {
            var r = across / 2f;
            return (Limb(r, r * 0.85f, size.Y - (r * 1.85f)), new Vector3(0, size.Y - r, 0), new Vector3(size.X / across, 1f, size.Z / across));
        }

        var centredSlab = offset.LengthSquared() < 1e-6f && size.Y < across && size.Y > across * 0.3f;
        return centredSlab ? (Ball(), offset, size) : null;
    }

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        var made = Made.Get(Device.CurrentOrThrow);
        if (!made.TryGetValue(key, out var mesh))
        {
            mesh = make();
            made[key] = mesh;
        }

        return mesh;
    }

    private static Mesh BuildLimb(float r0, float r1, float length)
    {
        var b = new MeshBuilder("Limb");
        const int half = Segments / 4;
        var rows = 0;

        // Rows from the top down: the upper ball's top half, then the lower ball's bottom half; the band between
        // the two equators is the taper.
        for (var r = 0; r <= half; r++)
        {
            Row(MathF.PI * 0.5f * r / half, r0, 0f);
            rows++;
        }

        for (var r = 0; r <= half; r++)
        {
            Row((MathF.PI * 0.5f) + (MathF.PI * 0.5f * r / half), r1, -length);
            rows++;
        }

        var stride = Segments + 1;
        for (var r = 0; r < rows - 1; r++)
        {
            for (var s = 0; s < Segments; s++)
            {
                var a = (r * stride) + s;
                var c = a + stride;
                b.Quad(c, c + 1, a + 1, a);
            }
        }

        return b.Build();

        void Row(float phi, float radius, float centre)
        {
            for (var s = 0; s <= Segments; s++)
            {
                var theta = 2f * MathF.PI * s / Segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                var p = (n * radius) + new Vector3(0, centre, 0);
                b.Vertex(p, n, new Vector2((float)s / Segments, 1f + (p.Y / MathF.Max(length, 0.01f))));
            }
        }
    }
}
