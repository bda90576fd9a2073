using System.Numerics;
using Dwell.Engine;

namespace Dwell.Platform.Vr;

/// <summary>
/// The reticle meshes. Vertex z is not a position but a marker the reticle shaders read: the shader sets the
/// size and the depth from the material's diameter and distance properties, so the mark keeps its angular size.
/// </summary>
public static class ReticleMeshes
{
    /// <summary>A disc: vertex 0 is the centre, vertices 1.. go round from the top, all with marker 1.</summary>
    public static Mesh Dot(int segments = 20)
    {
        segments = Math.Max(3, segments);
        var vertices = new Vector3[segments + 1];
        vertices[0] = new Vector3(0, 0, 1);
        for (var i = 0; i < segments; i++)
        {
            var a = (float)i / segments * 2f * MathF.PI;
            vertices[i + 1] = new Vector3(MathF.Sin(a), MathF.Cos(a), 1f);
        }

        var triangles = new int[segments * 3];
        for (var k = 1; k <= segments; k++)
        {
            triangles[(k - 1) * 3] = 0;
            triangles[((k - 1) * 3) + 1] = k;
            triangles[((k - 1) * 3) + 2] = k == segments ? 1 : k + 1;
        }

        var mesh = new Mesh { Name = "ReticleDot" };
        mesh.SetGeometry(vertices, triangles);
        return mesh;
    }

    /// <summary>A ring: pairs of vertices round from the top, inner edge (marker 0) then outer edge (marker 1), the last pair repeating the first angle.</summary>
    public static Mesh Ring(int segments = 20)
    {
        segments = Math.Max(3, segments);
        var vertices = new Vector3[(segments + 1) * 2];
        for (var i = 0; i <= segments; i++)
        {
            var a = (float)i / segments * 2f * MathF.PI;
            vertices[2 * i] = new Vector3(MathF.Sin(a), MathF.Cos(a), 0f);
            vertices[(2 * i) + 1] = new Vector3(MathF.Sin(a), MathF.Cos(a), 1f);
        }

        // The index array has room for one more segment; its last six entries stay 0 (a degenerate pair).
        var triangles = new int[(6 * segments) + 6];
        for (var j = 0; j < segments; j++)
        {
            var n = 2 * j;
            var t = 6 * j;
            triangles[t] = n + 1;
            triangles[t + 1] = n;
            triangles[t + 2] = n + 2;
            triangles[t + 3] = n + 1;
            triangles[t + 4] = n + 2;
            triangles[t + 5] = n + 3;
        }

        var mesh = new Mesh { Name = "ReticleRing" };
        mesh.SetGeometry(vertices, triangles);
        return mesh;
    }
}
