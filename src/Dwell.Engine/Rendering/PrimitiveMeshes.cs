/*
 * Builds six basic shapes from formulas and hands out a new Mesh on each call; nothing is cached,
 * so changing one result leaves the others alone. A shape method adds vertices to its own
 * MeshBuilder, joins them by index into quads or triangles, and ends with Build. Sphere, capsule
 * and the cylinder's side share one layout: rows of segments + 1 vertices from top to bottom, with
 * theta turning from +z towards +x, which GridTriangles stitches together. Reversing the row order
 * or the direction of theta alone would turn those surfaces inside out.
 */
using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// Primitive meshes made in code, centred on the origin, front faces wound clockwise seen from outside (the
/// left-handed convention the host flips once for OpenGL). Sizes follow the familiar primitives: a unit cube, a
/// sphere of diameter 1, a 10 × 10 plane facing up, a 1 × 1 quad facing -z, a cylinder and a capsule 2 tall.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// The faces share no vertices (6 × 4 = 24), because a shared corner could hold only one normal
    /// and the flat shading would be lost.
    /// </summary>
    public static Mesh Cube()
    {
        var b = new MeshBuilder("Cube");
        // Each face: centre normal n, axes u (right) and v (up) as seen from outside.
        AddFace(b, Vector3.UnitZ * -1, Vector3.UnitX, Vector3.UnitY);
        AddFace(b, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        AddFace(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        AddFace(b, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        AddFace(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        AddFace(b, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return b.Build();

        // The axes must satisfy v × u = n, or the face is wound backwards: for the first face, y ×
        // x = -z. Corners go bottom left, top left, top right, bottom right.
        static void AddFace(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * 0.5f;
            var i = b.Vertex(c - (u * 0.5f) - (v * 0.5f), n, new Vector2(0, 0));
            b.Vertex(c - (u * 0.5f) + (v * 0.5f), n, new Vector2(0, 1));
            b.Vertex(c + (u * 0.5f) + (v * 0.5f), n, new Vector2(1, 1));
            b.Vertex(c + (u * 0.5f) - (v * 0.5f), n, new Vector2(1, 0));
            b.Quad(i, i + 1, i + 2, i + 3);
        }
    }

    /// <summary>A 1 × 1 quad in the x-y plane whose front faces -z (towards a default camera looking along +z).</summary>
    public static Mesh Quad()
    {
        var b = new MeshBuilder("Quad");
        var n = -Vector3.UnitZ;
        b.Vertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        b.Vertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Vertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        b.Vertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        b.Quad(0, 1, 2, 3);
        return b.Build();
    }

    /// <summary>A 10 × 10 plane in the x-z plane facing +y, split into 10 × 10 cells.</summary>
    public static Mesh Plane(int cells = 10)
    {
        // The cell count changes only the density, not the 10 × 10 size; zero or less gives a
        // single cell.
        cells = Math.Max(1, cells);
        var b = new MeshBuilder("Plane");
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                var u = (float)x / cells;
                var v = (float)z / cells;
                b.Vertex(new Vector3((u - 0.5f) * 10f, 0, (v - 0.5f) * 10f), Vector3.UnitY, new Vector2(u, v));
            }
        }

        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                // A row holds cells + 1 vertices, so with 10 cells the cell at x = 2, z = 1 starts
                // at 13 and uses 13, 24, 25 and 14.
                var i = (z * (cells + 1)) + x;
                b.Quad(i, i + cells + 1, i + cells + 2, i + 1);
            }
        }

        return b.Build();
    }

    /// <summary>
    /// Segments count around the y axis, with half as many rings from pole to pole: 24 gives 12
    /// rings and 13 × 25 = 325 vertices.
    /// </summary>
    public static Mesh Sphere(int segments = 24)
    {
        segments = Math.Max(4, segments);
        var rings = Math.Max(2, segments / 2);
        var b = new MeshBuilder("Sphere");
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // Runs to s = segments inclusive: the last column repeats the first one's positions
            // but has u = 1 instead of 0, so the texture does not run backwards across the closing
            // cell.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Vertex(n * 0.5f, n, new Vector2((float)s / segments, 1f - ((float)r / rings)));
            }
        }

        GridTriangles(b, 0, rings, segments);
        return b.Build();
    }

    public static Mesh Cylinder(int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder("Cylinder");
        var side = b.Count;
        for (var y = 0; y <= 1; y++)
        {
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                b.Vertex((n * 0.5f) + new Vector3(0, y == 0 ? 1f : -1f, 0), n, new Vector2((float)s / segments, 1f - y));
            }
        }

        // The side has horizontal normals and the caps add rim vertices of their own with vertical
        // ones, which keeps the edges sharp.
        GridTriangles(b, side, 1, segments);
        Cap(b, 1f, segments);
        Cap(b, -1f, segments);
        return b.Build();
    }

    /// <summary>A capsule of height 2 and diameter 1 along y.</summary>
    public static Mesh Capsule(int segments = 24)
    {
        // With 24 segments each half gets 6 steps, so 7 rows, and the 14 rows make 13 bands.
        segments = Math.Max(4, segments);
        var half = Math.Max(2, segments / 4);
        var b = new MeshBuilder("Capsule");
        var rows = 0;
        for (var r = 0; r <= half; r++)
        {
            AddRow(b, MathF.PI * 0.5f * r / half, 0.5f, segments);
            rows++;
        }

        // Starts at the equator again, now shifted down by 0.5 instead of up; the band between the
        // two equator rows is the straight middle part, 1 tall.
        for (var r = 0; r <= half; r++)
        {
            AddRow(b, (MathF.PI * 0.5f) + (MathF.PI * 0.5f * r / half), -0.5f, segments);
            rows++;
        }

        GridTriangles(b, 0, rows - 1, segments);
        return b.Build();

        static void AddRow(MeshBuilder b, float phi, float offset, int segments)
        {
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                var p = (n * 0.5f) + new Vector3(0, offset, 0);
                // Here v follows height rather than angle: y from -1 to 1 maps to 0 to 1, so the
                // upper equator at y = 0.5 gets 0.75.
                b.Vertex(p, n, new Vector2((float)s / segments, (p.Y + 1f) / 2f));
            }
        }
    }

    /// <summary>
    /// Only sphere, cylinder and capsule use the segment count, each raising it to its own minimum.
    /// A value outside the enum throws.
    /// </summary>
    public static Mesh Create(PrimitiveType type, int segments = 24) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(segments),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Cylinder => Cylinder(segments),
        PrimitiveType.Capsule => Capsule(segments),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown primitive"),
    };

    /// <summary>Rows of (segments + 1) vertices from the top down; each cell becomes two clockwise triangles seen from outside.</summary>
    private static void GridTriangles(MeshBuilder b, int first, int rows, int segments)
    {
        var stride = segments + 1;
        for (var r = 0; r < rows; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // Here a is the cell's upper corner and c the one below it, so a further row must
                // already exist after the last band.
                var a = first + (r * stride) + s;
                var c = a + stride;
                b.Quad(c, c + 1, a + 1, a);
            }
        }
    }

    /// <summary>
    /// Here y is both the height and the normal's y component, so it must be 1 or -1 for the normal
    /// to have unit length.
    /// </summary>
    private static void Cap(MeshBuilder b, float y, int segments)
    {
        var n = new Vector3(0, y, 0);
        var centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2f * MathF.PI * s / segments;
            var d = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            b.Vertex((d * 0.5f) + n, n, new Vector2(0.5f + (d.X * 0.5f), 0.5f + (d.Z * 0.5f)));
        }

        for (var s = 0; s < segments; s++)
        {
            var a = centre + 1 + s;
            // Rim vertices run from +z towards +x, which is clockwise seen from above; the bottom
            // cap is seen from below, so its order is swapped.
            if (y > 0)
            {
                b.Triangle(centre, a, a + 1);
            }
            else
            {
                b.Triangle(centre, a + 1, a);
            }
        }
    }
}

/// <summary>
/// Sphere is zero, so an unset value of this type selects a sphere.
/// </summary>
public enum PrimitiveType
{
    Sphere = 0,
    Capsule = 1,
    Cylinder = 2,
    Cube = 3,
    Plane = 4,
    Quad = 5,
}
