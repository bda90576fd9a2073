/*
 * Checks the built-in meshes for winding, normals, array lengths and size. One theory runs over
 * the table of shapes and expected bounds, and a separate test pins the direction the quad faces.
 */
using System.Numerics;
using Dwell.Engine;

namespace Dwell.Engine.Tests.Rendering;

public sealed class PrimitiveMeshTests
{
    public static TheoryData<PrimitiveType, Vector3> Sizes => new()
    {
        { PrimitiveType.Cube, new Vector3(1, 1, 1) },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveType.Plane, new Vector3(10, 0, 10) },
        { PrimitiveType.Quad, new Vector3(1, 1, 0) },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1) },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1) },
    };

    /// <summary>Fronts are clockwise seen from outside, so (b-a)×(c-a) points along the outward normal.</summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void TrianglesFaceOutwardsAndSizesMatch(PrimitiveType type, Vector3 size)
    {
        var mesh = PrimitiveMeshes.Create(type);
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var t = mesh.TriangleSpan;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.UvSpan.Length);
        var faces = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            // With a = (0,0,0), b = (0,1,0) and c = (1,1,0) the cross product is (0,0,-1), towards
            // a viewer at negative z who sees the points run clockwise.
            var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle without area has no usable direction, so it is skipped and not counted as
            // a face.
            if (cross.LengthSquared() < 1e-10f)
            {
                continue;
            }

            faces++;
            // The sum is not normalised because only the sign of the dot product matters.
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(cross, normal) > 0f, $"{type} triangle {i / 3} faces inwards");
        }

        // Keeps the test from passing on an empty or wholly degenerate mesh; two triangles are the
        // least a quad needs.
        Assert.True(faces >= 2);
        Assert.Equal(size.X, mesh.Bounds.Size.X, 3);
        Assert.Equal(size.Y, mesh.Bounds.Size.Y, 3);
        Assert.Equal(size.Z, mesh.Bounds.Size.Z, 3);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
    }

    [Fact]
    public void QuadFacesTheDefaultCamera()
    {
        var quad = PrimitiveMeshes.Quad();
        Assert.All(quad.Normals, nrm => Assert.Equal(-Vector3.UnitZ, nrm));
    }
}
