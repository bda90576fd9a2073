using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dwell.Engine;

namespace Dwell.Bench.Navigation;

/// <summary>
/// A 40 x 40 m floor with a maze of twelve walls, in cells of 0.25 m: baking it, a path across it, and a
/// navigation ray into a wall.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class NavigationBenchmark
{
    private NavTriangle[] _triangles = [];
    private NavGrid _grid = null!;
    private readonly NavMeshPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        var triangles = new List<NavTriangle>(NavTriangle.Box(new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40), Matrix4x4.Identity));
        for (var i = 0; i < 12; i++)
        {
            var x = -16.5f + (i * 3f);
            var z = i % 2 == 0 ? 4f : -4f;
            triangles.AddRange(NavTriangle.Box(new Vector3(x, 1.5f, z), new Vector3(0.3f, 3f, 32f), Matrix4x4.Identity));
        }

        _triangles = [.. triangles];
        _grid = NavGridBaker.Bake(_triangles);
    }

    [Benchmark]
    public NavGrid Bake() => NavGridBaker.Bake(_triangles);

    [Benchmark]
    public int PathAcrossTheMaze()
    {
        _grid.CalculatePath(new Vector3(-19, 0, -19), new Vector3(19, 0, 19), _path);
        return _path.Corners.Count;
    }

    [Benchmark]
    public bool RayIntoAWall() => _grid.Raycast(new Vector3(-19, 0, 0), new Vector3(19, 0, 0), out _);
}
