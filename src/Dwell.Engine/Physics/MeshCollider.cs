using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dwell.Engine;

/// <summary>
/// A static collider made of a mesh's triangles. Triangles are one-sided: the front is the side whose
/// winding (b - a) x (c - a) points out. It never moves with a rigid body; moving its object moves it.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _sharedMesh;
    private int _meshVersion = -1;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            MarkDirty();
        }
    }

    /// <summary>The mesh changed since the shapes were made.</summary>
    internal bool MeshChanged => _sharedMesh is not null && _sharedMesh.Version != _meshVersion;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var mesh = _sharedMesh;
        _meshVersion = mesh?.Version ?? -1;
        if (mesh is null || mesh.TriangleSpan.Length < 3)
        {
            return;
        }

        var source = mesh.VertexSpan;
        var vertices = new JVector[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            vertices[i] = (offset + Vector3.Transform(source[i] * scale, rotation)).ToJ();
        }

        var triangles = new TriangleMesh(vertices, mesh.TriangleSpan, false);
        foreach (var shape in TriangleShape.CreateAllShapes(triangles))
        {
            into.Add(shape);
        }
    }

    internal override void AddDebugLines(PhysicsDebugShapes.Builder builder)
    {
        var mesh = _sharedMesh;
        if (mesh is null)
        {
            return;
        }

        var matrix = Transform.LocalToWorldMatrix;
        var v = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            var a = Vector3.Transform(v[tris[t]], matrix);
            var b = Vector3.Transform(v[tris[t + 1]], matrix);
            var c = Vector3.Transform(v[tris[t + 2]], matrix);
            builder.AddLine(a, b);
            builder.AddLine(b, c);
            builder.AddLine(c, a);
        }
    }
}
