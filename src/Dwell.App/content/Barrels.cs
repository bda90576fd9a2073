using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>
/// Barrel shapes for the barrel demo, made from a cylinder: normal, three dents, mashed and opened. Each differs
/// from the normal barrel enough to be seen from across the court.
/// </summary>
public static class Barrels
{
    public static Mesh[] Shapes()
    {
        var normal = PrimitiveMeshes.Cylinder(20);
        normal.Name = "barrel";
        return
        [
            normal,
            Deform(normal, "dented 1", v => v with { X = v.X * (1f - (1.2f * MathF.Max(0f, v.Z))) }),
            Deform(normal, "dented 2", v => v with { Z = v.Z * (1f - (0.6f * MathF.Max(0f, v.Y))), Y = v.Y > 0f ? v.Y * 0.8f : v.Y }),
            Deform(normal, "dented 3", v => new Vector3(v.X * (1f - (0.45f * MathF.Abs(MathF.Sin(v.Y * 2f)))), v.Y * 0.9f, v.Z * (1f - (0.45f * MathF.Abs(MathF.Sin(v.Y * 2f)))))),
            Deform(normal, "mashed", v => new Vector3(v.X * 1.25f, v.Y * 0.35f, v.Z * 1.25f)),

            // The lid (the top cap, facing up) lifted off and tilted above a flared rim.
            Deform(normal, "opened", (v, n) => n.Y > 0.5f ? new Vector3(v.X * 1.1f, 1.35f + (0.5f * v.X), v.Z * 1.1f) : v.Y > 0.9f ? v with { X = v.X * 1.3f, Z = v.Z * 1.3f } : v),
        ];
    }

    private static Mesh Deform(Mesh source, string name, Func<Vector3, Vector3> move) => Deform(source, name, (v, _) => move(v));

    private static Mesh Deform(Mesh source, string name, Func<Vector3, Vector3, Vector3> move)
    {
        var mesh = source.Copy();
        mesh.Name = name;
        var normals = source.Normals;
        mesh.SetGeometry([.. source.Vertices.Select((v, i) => move(v, i < normals.Length ? normals[i] : Vector3.Zero))], source.Triangles);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A short wooden knock: a decaying low tone with a little noise, made from samples.</summary>
    public static AudioClip Knock(RandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        const int frequency = 22050;
        var samples = new float[frequency / 4];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)frequency;
            var envelope = MathF.Exp(-t * 18f);
            samples[i] = envelope * ((0.6f * MathF.Sin(2f * MathF.PI * 140f * t)) + (0.2f * ((random.Value * 2f) - 1f)));
        }

        return AudioClip.Create("knock", samples.Length, 1, frequency, samples);
    }
}
