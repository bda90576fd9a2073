/*
 * Checks the vertex and index layout of the ring and dot meshes, in which Z is a marker and not a
 * depth.
 */
using Dwell.Platform.Vr;

namespace Dwell.Platform.Tests.Vr;

public sealed class ReticleMeshTests
{
    [Theory]
    [InlineData(20)]
    [InlineData(7)]
    public void RingHasMarkedPairsAndAnUnusedTail(int segments)
    {
        var ring = ReticleMeshes.Ring(segments);
        var v = ring.VertexSpan;
        var t = ring.TriangleSpan;
        // With 20 segments there are 21 pairs, so 42 vertices, and 126 indices of which the last 6
        // are zeros.
        Assert.Equal((segments + 1) * 2, v.Length);
        Assert.Equal((6 * segments) + 6, t.Length);
        for (var i = 0; i <= segments; i++)
        {
            Assert.Equal(0f, v[2 * i].Z);
            Assert.Equal(1f, v[(2 * i) + 1].Z);
        }

        // The last pair repeats the first position to close the ring; the comparer allows for
        // rounding.
        Assert.Equal(v[0], v[2 * segments] with { Z = 0f }, new Vector3Comparer());
        Assert.Equal([1, 0, 2, 1, 2, 3], t[..6].ToArray());
        Assert.Equal([0, 0, 0, 0, 0, 0], t[^6..].ToArray());
    }

    [Fact]
    public void DotFanClosesOnItsFirstRimVertex()
    {
        var dot = ReticleMeshes.Dot(20);
        // One centre and 20 rim vertices; the last triangle joins rim 20 back to rim 1.
        Assert.Equal(21, dot.VertexCount);
        Assert.All(dot.Vertices, p => Assert.Equal(1f, p.Z));
        Assert.Equal([0, 20, 1], dot.TriangleSpan[^3..].ToArray());
        Assert.Equal(1f, dot.VertexSpan[1].Y, 5); // the first rim vertex is at the top
    }

    private sealed class Vector3Comparer : IEqualityComparer<System.Numerics.Vector3>
    {
        public bool Equals(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 1e-5f;

        /// <summary>
        /// Nearly equal vectors can't be hashed alike by value, so all share one hash.
        /// </summary>
        public int GetHashCode(System.Numerics.Vector3 obj) => 0;
    }
}
