using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>Barrel shapes for the barrel demo, made from a cylinder: normal, three dents, mashed and opened.</summary>
public static class Barrels
{
    public static Mesh[] Shapes()
    {
        var normal = PrimitiveMeshes.Cylinder(20);
        normal.Name = "barrel";
        return
        [
            normal,
            Deform(normal, "dented 1", v => v with { X = v.X * (1f - (0.25f * MathF.Max(0f, v.Z))) }),
            Deform(normal, "dented 2", v => v with { Z = v.Z * (1f - (0.3f * MathF.Max(0f, v.Y))) }),
            Deform(normal, "dented 3", v => v * (1f - (0.15f * MathF.Abs(MathF.Sin(v.Y * 3f))))),
            Deform(normal, "mashed", v => new Vector3(v.X * 1.25f, v.Y * 0.35f, v.Z * 1.25f)),
            Deform(normal, "opened", v => v.Y > 0.9f ? v with { X = v.X * 1.35f, Z = v.Z * 1.35f, Y = 0.8f } : v),
        ];
    }

    private static Mesh Deform(Mesh source, string name, Func<Vector3, Vector3> move)
    {
        var mesh = source.Copy();
        mesh.Name = name;
        mesh.SetGeometry([.. source.Vertices.Select(move)], source.Triangles);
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
