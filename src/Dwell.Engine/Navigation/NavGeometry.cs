using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// Marks static geometry for baking the walkable grid: a box in the object's local space (or a mesh, when set),
/// placed by the object's transform. Gentle upward faces of walkable geometry are ground; everything else is solid.
/// </summary>
public sealed class NavGeometry : Component
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Triangles to bake instead of the box.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>False for things nobody walks on (tables, crates): they only block.</summary>
    public bool Walkable { get; set; } = true;

    /// <summary>The geometry in world space.</summary>
    public IEnumerable<NavTriangle> Triangles()
    {
        var matrix = Transform.LocalToWorldMatrix;
        return Mesh is { } mesh ? NavTriangle.FromMesh(mesh, matrix, Walkable) : NavTriangle.Box(Center, Size, matrix, Walkable);
    }
}
