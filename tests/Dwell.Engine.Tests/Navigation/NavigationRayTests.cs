/*
 * Checks ray, sampling, path and walkability queries against a baked navigation grid. Most tests
 * create a TestDevice, bake the floor with its wall through NavScenes, then query either the
 * static NavMesh or the grid that the bake returned. The table-driven tests take their cases from
 * Rays and Grounds. Two tests leave the scene out: one queries with nothing baked, the other hands
 * a triangle straight to NavGridBaker.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.Navigation;

public class NavigationRayTests
{
    // Ground stops a radius (0.3) from the wall face at x = -0.1, rounded out to whole cells of 0.25.
    private const float WallSide = -0.1f;

    /// <summary>
    /// The tolerance absorbs the rounding to cells: into the wall, the stop may lie anywhere from x
    /// = -0.7 to -0.1. Rows that are not blocked have tolerance 0 because the ray must reach its
    /// target.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, float, float> Rays => new()
    {
        // case, from, to, blocked, expected stop x, tolerance
        { "into the wall", new Vector3(-3, 0, 0), new Vector3(3, 0, 0), true, WallSide - 0.3f, 0.3f },
        { "slanted into the wall", new Vector3(-3, 0, -2), new Vector3(3, 0, 2), true, WallSide - 0.3f, 0.3f },
        { "past the wall's end", new Vector3(-3, 0, -7), new Vector3(3, 0, -7), false, 3f, 0f },
        { "along the wall", new Vector3(-3, 0, -4), new Vector3(-3, 0, 4), false, -3f, 0f },
        { "off the floor's edge", new Vector3(5, 0, -7), new Vector3(15, 0, -7), true, 10f - 0.3f, 0.3f },
        { "from the other side", new Vector3(3, 0, 1), new Vector3(-3, 0, 1), true, -WallSide + 0.3f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void TheRayStopsWhereTheLineLeavesTheGround(string what, Vector3 from, Vector3 to, bool blocked, float stopX, float tolerance)
    {
        using var t = new TestDevice();
        NavScenes.FloorWithWall();

        Assert.Equal(blocked, NavMesh.Raycast(from, to, out var hit, NavMesh.AllAreas));
        Assert.Equal(blocked, hit.Hit);
        Assert.InRange(hit.Position.X, stopX - tolerance - 1e-4f, stopX + tolerance + 1e-4f);
        Assert.Equal(0f, hit.Position.Y, 3);
        var flat = new Vector2(hit.Position.X - from.X, hit.Position.Z - from.Z);
        Assert.Equal(flat.Length(), hit.Distance, 3);
        if (blocked)
        {
            // The stop lies on the line from the start towards the target.
            var along = Vector2.Normalize(new Vector2(to.X - from.X, to.Z - from.Z));
            // With a unit direction, this cross product is the sideways distance of the stop from
            // the line, so it must round to zero.
            Assert.Equal(0f, (flat.X * along.Y) - (flat.Y * along.X), 3);
            // The small search radius of 0.05 shows that the stop itself is still on walkable
            // ground, not just near it.
            Assert.True(NavMesh.SamplePosition(hit.Position, out _, 0.05f, NavMesh.AllAreas), what);
        }
        else
        {
            Assert.Equal(to, hit.Position);
        }
    }

    [Fact]
    public void ARayFromOffTheGroundIsBlockedWhereItStarts()
    {
        using var t = new TestDevice();
        NavScenes.FloorWithWall();
        var start = new Vector3(30, 0, 30);
        Assert.True(NavMesh.Raycast(start, Vector3.Zero, out var hit, NavMesh.AllAreas));
        Assert.Equal(start, hit.Position);
        Assert.Equal(0f, hit.Distance);
    }

    [Fact]
    public void WithoutGroundEveryQueryFails()
    {
        // Nothing is baked here, and a ray then counts as blocked at its start instead of running
        // free.
        using var t = new TestDevice();
        Assert.True(NavMesh.Raycast(Vector3.Zero, Vector3.One, out var hit, NavMesh.AllAreas));
        Assert.Equal(Vector3.Zero, hit.Position);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 10f, NavMesh.AllAreas));
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.One, NavMesh.AllAreas, new NavMeshPath()));
    }

    /// <summary>
    /// The point at x = -0.2 is only 0.1 from the wall's face, inside the 0.3 radius. The wall's
    /// top is 0.2 wide, too narrow for that radius on both sides. Floor 0.3 above a point is
    /// accepted and 0.5 above is not, so the step limit lies between them.
    /// </summary>
    public static TheoryData<string, bool> Grounds => new()
    {
        // point, walkable (ground up to a step above the point, or any depth below it)
        { "-3,0,0", true },
        { "0,0,0", false },
        { "-0.2,0,0", false },
        { "0,3,0", false },
        { "0,0,-6", true },
        { "-3,-0.3,0", true },
        { "-3,-0.5,0", false },
        { "-3,0.6,0", true },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void GroundIsTheFloorAwayFromTheWallAndNotTheWallsNarrowTop(string point, bool walkable)
    {
        using var t = new TestDevice();
        var grid = NavScenes.FloorWithWall();
        var p = point.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(walkable, grid.IsWalkable(new Vector3(p[0], p[1], p[2])));
    }

    [Fact]
    public void ABakeTooLargeForMemoryIsRefusedWithTheReason()
    {
        using var t = new TestDevice();
        // The triangle is 200,000 wide, which at cells of 0.25 means 800,000 cells along one side.
        var huge = new NavTriangle(new Vector3(-1e5f, 0, -1e5f), new Vector3(1e5f, 0, -1e5f), new Vector3(0, 0, 1e5f));
        var error = Assert.Throws<ArgumentException>(() => NavGridBaker.Bake([huge]));
        Assert.Contains("use larger cells", error.Message, StringComparison.Ordinal);
        // Assert.Throws wants exactly ArgumentException, so a derived exception type would fail
        // the test.
        Assert.Throws<ArgumentException>(() => NavGridBaker.Bake([huge], new NavBakeSettings { CellSize = 0f }));
    }
}
