using System.Numerics;

namespace Dwell.Engine;

/// <summary>Collects vertices and triangles, then makes a <see cref="Mesh"/> with bounds.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _triangles = [];
    private readonly string _name;

    public MeshBuilder(string name = "mesh") => _name = name;

    public int Count => _positions.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color ?? Color.White);
        return _positions.Count - 1;
    }

    /// <summary>A triangle wound clockwise as seen from its front.</summary>
    public void Triangle(int a, int b, int c)
    {
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    /// <summary>A quad of four corners in clockwise order seen from its front.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public Mesh Build()
    {
        var mesh = new Mesh { Name = _name };
        mesh.SetGeometry([.. _positions], [.. _triangles]);
        mesh.Normals = [.. _normals];
        mesh.Uv = [.. _uvs];
        mesh.Colors = [.. _colors];
        return mesh;
    }
}
