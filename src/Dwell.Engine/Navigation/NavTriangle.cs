using System.Numerics;

namespace Dwell.Engine;

/// <summary>A world-space triangle of static geometry; when <see cref="Walkable"/> is false its top never counts as ground.</summary>
public readonly record struct NavTriangle(Vector3 A, Vector3 B, Vector3 C, bool Walkable = true)
{
    /// <summary>The twelve triangles of a box given in an object's local space, placed by its matrix.</summary>
    public static IEnumerable<NavTriangle> Box(Vector3 center, Vector3 size, Matrix4x4 localToWorld, bool walkable = true)
    {
        var h = size / 2f;
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            corners[i] = Vector3.Transform(local, localToWorld);
        }

        int[] faces =
        [
            0, 1, 3, 0, 3, 2, // -z
            4, 6, 7, 4, 7, 5, // +z
            0, 4, 5, 0, 5, 1, // -y
            2, 3, 7, 2, 7, 6, // +y
            0, 2, 6, 0, 6, 4, // -x
            1, 5, 7, 1, 7, 3, // +x
        ];
        for (var i = 0; i < faces.Length; i += 3)
        {
            yield return new NavTriangle(corners[faces[i]], corners[faces[i + 1]], corners[faces[i + 2]], walkable);
        }
    }

    /// <summary>The triangles of a mesh given in an object's local space, placed by its matrix.</summary>
    public static IEnumerable<NavTriangle> FromMesh(Mesh mesh, Matrix4x4 localToWorld, bool walkable = true)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            yield return new NavTriangle(
                Vector3.Transform(vertices[triangles[i]], localToWorld),
                Vector3.Transform(vertices[triangles[i + 1]], localToWorld),
                Vector3.Transform(vertices[triangles[i + 2]], localToWorld),
                walkable);
        }
    }
}
