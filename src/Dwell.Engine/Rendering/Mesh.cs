using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// Triangles with per-vertex positions, colours, uvs and normals, changeable at run time. The host re-uploads a
/// mesh whose <see cref="Version"/> moved.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Color[] _colors = [];
    private Vector2[] _uv = [];
    private Vector3[] _normals = [];

    public string Name { get; set; } = "mesh";

    public int Version { get; private set; }

    /// <summary>A copy of the vertex positions (assign to change them).</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = [.. value];
            RecalculateBounds();
            Changed();
        }
    }

    public int VertexCount => _vertices.Length;

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            if (value.Length % 3 != 0)
            {
                throw new ArgumentException($"a triangle list needs a multiple of 3 indices, got {value.Length}", nameof(value));
            }

            foreach (var i in value)
            {
                if ((uint)i >= (uint)_vertices.Length)
                {
                    throw new ArgumentException($"index {i} is outside the {_vertices.Length} vertices", nameof(value));
                }
            }

            _triangles = [.. value];
            Changed();
        }
    }

    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set
        {
            _colors = [.. value];
            Changed();
        }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            _uv = [.. value];
            Changed();
        }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            _normals = [.. value];
            Changed();
        }
    }

    /// <summary>Direct read access for the host and physics, without copies.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;

    public ReadOnlySpan<int> TriangleSpan => _triangles;

    public ReadOnlySpan<Color> ColorSpan => _colors;

    public ReadOnlySpan<Vector2> UvSpan => _uv;

    public ReadOnlySpan<Vector3> NormalSpan => _normals;

    public Bounds Bounds { get; private set; }

    /// <summary>A deep copy with the same data and name.</summary>
    public Mesh Copy() => new()
    {
        Name = Name,
        _vertices = [.. _vertices],
        _triangles = [.. _triangles],
        _colors = [.. _colors],
        _uv = [.. _uv],
        _normals = [.. _normals],
        Bounds = Bounds,
    };

    /// <summary>Sets positions and triangles together (the triangles are checked against the new vertex count).</summary>
    public void SetGeometry(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        _vertices = [.. vertices];
        _triangles = [];
        Triangles = triangles;
        RecalculateBounds();
    }

    public void Clear()
    {
        _vertices = [];
        _triangles = [];
        _colors = [];
        _uv = [];
        _normals = [];
        Bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = new Bounds((min + max) / 2f, max - min);
    }

    /// <summary>Smooth normals from the triangles, weighted by area.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            var (a, b, c) = (_triangles[t], _triangles[t + 1], _triangles[t + 2]);
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = Vec3.Normalized(normals[i]);
        }

        _normals = normals;
        Changed();
    }

    private void Changed() => Version++;
}

/// <summary>An axis-aligned box by centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}
