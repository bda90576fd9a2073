/*
 * Keeps GPU copies of engine meshes, keyed by the mesh object and checked against its version. Get
 * returns the cached copy when the version matches, and otherwise frees it and runs TryUpload,
 * which checks the data, fills raylib's arrays and uploads them. A rejected mesh keeps an entry as
 * well, so it is neither checked nor logged again until its version moves or it is evicted.
 * EndFrame advances the frame count that Get stamps on entries, so it belongs once at the end of a
 * frame.
 */
using System.Numerics;
using Dwell.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace Dwell.Desktop.Rendering;

/// <summary>
/// Engine meshes uploaded to the GPU, re-uploaded when their version moves and released when unused for a few
/// seconds. Triangles are wound the other way on upload: the one mirror of z into OpenGL turns clockwise fronts
/// into counter-clockwise ones.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private const int EvictAfterFrames = 300;
    /// <summary>
    /// Keys compare by reference, so two meshes with equal contents get an entry each. The key also
    /// keeps the mesh object alive until eviction or Dispose.
    /// </summary>
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _evict = [];
    private int _frame;

    public int Count => _entries.Count;

    /// <summary>The uploaded mesh, or null (logged once per mesh) when it cannot be drawn.</summary>
    public RlMesh? Get(Mesh mesh, DeviceLog log)
    {
        if (_entries.TryGetValue(mesh, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == mesh.Version)
            {
                return e.Valid ? e.Gpu : null;
            }

            Release(e);
        }
        else
        {
            e = new Entry();
            _entries[mesh] = e;
        }

        e.LastUsed = _frame;
        e.Version = mesh.Version;
        e.Valid = TryUpload(mesh, out e.Gpu, out var why);
        if (!e.Valid && why is not null)
        {
            log.Warning($"render: mesh \"{mesh.Name}\" not drawn: {why}");
        }

        return e.Valid ? e.Gpu : null;
    }

    /// <summary>Ends a frame: meshes not drawn for a while leave the GPU.</summary>
    public void EndFrame()
    {
        _frame++;
        foreach (var (mesh, e) in _entries)
        {
            // An entry last used at frame 10 survives while the count is at most 310 and is
            // released at 311.
            if (_frame - e.LastUsed > EvictAfterFrames)
            {
                _evict.Add(mesh);
            }
        }

        foreach (var m in _evict)
        {
            Release(_entries[m]);
            _entries.Remove(m);
        }

        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            Release(e);
        }

        _entries.Clear();
    }

    private static unsafe bool TryUpload(Mesh mesh, out RlMesh gpu, out string? why)
    {
        gpu = default;
        var vertices = mesh.VertexSpan;
        var triangles = mesh.TriangleSpan;
        if (vertices.Length == 0 || triangles.Length < 3)
        {
            why = null; // an empty mesh is normal (a ring before it is filled); nothing to draw
            return false;
        }

        if (vertices.Length > ushort.MaxValue)
        {
            why = $"{vertices.Length} vertices, at most {ushort.MaxValue} fit 16-bit indices";
            return false;
        }

        foreach (var t in triangles)
        {
            // The unsigned cast catches negatives with the same test: -1 becomes 4294967295, above
            // any vertex count.
            if ((uint)t >= (uint)vertices.Length)
            {
                why = $"triangle index {t} outside its {vertices.Length} vertices";
                return false;
            }
        }

        gpu = new RlMesh(vertices.Length, triangles.Length / 3);
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocIndices();
        var pos = gpu.VerticesAs<Vector3>();
        var uv = gpu.TexCoordsAs<Vector2>();
        var nrm = gpu.NormalsAs<Vector3>();
        var col = gpu.ColorsAs<byte>();
        var idx = gpu.IndicesAs<ushort>();
        vertices.CopyTo(pos);
        var srcUv = mesh.UvSpan;
        var srcN = mesh.NormalSpan;
        var srcC = mesh.ColorSpan;
        for (var i = 0; i < vertices.Length; i++)
        {
            // Streams shorter than the vertices are padded: with 10 vertices and 4 UVs, the last
            // six get zero.
            uv[i] = i < srcUv.Length ? srcUv[i] : Vector2.Zero;
            nrm[i] = i < srcN.Length ? srcN[i] : Vector3.UnitY;
            var c = i < srcC.Length ? srcC[i] : Color.White;
            col[(i * 4) + 0] = ToByte(c.R);
            col[(i * 4) + 1] = ToByte(c.G);
            col[(i * 4) + 2] = ToByte(c.B);
            col[(i * 4) + 3] = ToByte(c.A);
        }

        // Integer division drops a partial triangle at the end: 7 indices give 6, matching the
        // triangle count passed above.
        var whole = triangles.Length / 3 * 3;
        for (var t = 0; t < whole; t += 3)
        {
            idx[t] = (ushort)triangles[t];
            idx[t + 1] = (ushort)triangles[t + 2];
            idx[t + 2] = (ushort)triangles[t + 1];
        }

        // raylib keeps the arrays allocated above inside gpu, and UnloadMesh frees them along with
        // the GPU buffers.
        Raylib_cs.Raylib.UploadMesh(ref gpu, false);
        why = null;
        return true;
    }

    private static void Release(Entry e)
    {
        // The flag makes a second release a no-op and skips entries whose upload was refused and
        // own nothing.
        if (e.Valid)
        {
            Raylib_cs.Raylib.UnloadMesh(e.Gpu);
            e.Valid = false;
        }
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    private sealed class Entry
    {
        public RlMesh Gpu;
        public int Version;
        public int LastUsed;
        public bool Valid;
    }
}
