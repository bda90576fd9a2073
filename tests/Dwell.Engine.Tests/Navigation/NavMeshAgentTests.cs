/*
 * Checks path finding and movement of agents over navigation grids baked from small scenes. A test
 * builds and bakes its ground first, then places an agent, gives it a destination and steps the
 * device until the agent should have arrived. The assertions compare the path's status and
 * corners, the final position and, where speed matters, the number of frames. Destinations out of
 * reach still give a partial path, while an agent that is off the ground is refused.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    private static NavMeshAgent Agent(Vector3 at, float speed = 3f)
    {
        var go = new GameObject("agent");
        // The position is set before the agent component is added, so the agent starts its life on
        // the intended spot.
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        return agent;
    }

    [Fact]
    public void AnAgentWalksAroundTheWallAndLandsOnItsDestination()
    {
        using var t = new TestDevice();
        var grid = NavScenes.FloorWithWall();
        var agent = Agent(new Vector3(-3, 0, 0));
        var destination = new Vector3(3, 0, 0);
        Assert.True(agent.SetDestination(destination));

        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        var corners = agent.Path.Corners;
        // The bound is a detour from (-3, 0) through a point at x = 0, 5 units to the side, and
        // back to (3, 0): twice the square root of 9 + 25, about 11.66.
        Assert.True(agent.Path.Length > 2f * MathF.Sqrt(9f + 25f) - 0.01f, $"{agent.Path.Length}");
        for (var i = 1; i < corners.Count; i++)
        {
            // Raycast returns true when the line is blocked, so each leg between two corners must
            // give false.
            Assert.False(grid.Raycast(corners[i - 1], corners[i], out _), $"leg {i} crosses off the ground");
        }

        var frames = 0;
        // HasPath turns false on arrival; the frame limit of 10 seconds keeps a stuck agent from
        // hanging the test.
        while (agent.HasPath && frames < 600)
        {
            t.Step(1f / 60f);
            frames++;
            Assert.True(grid.IsWalkable(agent.Transform.Position));
        }

        Assert.Equal(destination, agent.Transform.Position);
        Assert.Equal(0f, agent.RemainingDistance);
        // Arrival should take length / speed * 60 frames, with up to two more for rounding: a path
        // of 12 units at speed 3 takes 240 to 242.
        Assert.InRange(frames, (int)(agent.Path.Length / 3f * 60f), (int)(agent.Path.Length / 3f * 60f) + 2);
    }

    [Fact]
    public void AnAgentMovesAtItsSpeedAndFacesItsWay()
    {
        using var t = new TestDevice();
        NavScenes.FloorWithWall();
        var agent = Agent(new Vector3(-6, 0, -8), speed: 2f);
        // An angular speed of 0 does not keep the agent from facing its way: the yaw is still
        // expected to be 90, towards +x.
        agent.AngularSpeed = 0f;
        agent.SetDestination(new Vector3(6, 0, -8));
        // 30 frames are half a second, which at speed 2 is one unit: x goes from -6 to -5 and 11
        // of the 12 units remain.
        t.Run(30, 1f / 60f);

        Assert.Equal(-5f, agent.Transform.Position.X, 3);
        Assert.Equal(11f, agent.RemainingDistance, 3);
        Assert.Equal(2f, agent.Velocity.Length(), 3);
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void AStoppingDistanceStopsShortOfTheEnd()
    {
        using var t = new TestDevice();
        NavScenes.FloorWithWall();
        var agent = Agent(new Vector3(-6, 0, -8));
        agent.StoppingDistance = 1f;
        agent.SetDestination(new Vector3(-2, 0, -8));
        t.Run(120);

        Assert.False(agent.HasPath);
        var left = Vector3.Distance(agent.Transform.Position, new Vector3(-2, 0, -8));
        // At speed 3 one frame of 1/60 second covers 0.05, so the agent may end that much inside
        // the stopping distance but not outside it.
        Assert.InRange(left, 1f - (3f / 60f), 1f);
    }

    public static TheoryData<float, bool> Steps => new()
    {
        // height of a block in the way (agent steps up to 0.4), whether the agent gets on top of it
        { 0.25f, true },
        { 0.4f, true },
        { 0.6f, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void AnAgentClimbsStepsUpToItsStepHeight(float height, bool climbs)
    {
        using var t = new TestDevice();
        NavScenes.Floor();
        // Centring the box at half its height rests it on the floor and puts its top at exactly
        // the tested height.
        NavScenes.Box("block", new Vector3(5, height / 2f, 0), new Vector3(4, height, 4));
        NavScenes.Bake();
        var agent = Agent(new Vector3(-5, 0, 0));
        var top = new Vector3(5, height, 0);
        agent.SetDestination(top);
        t.Run(400);

        Assert.Equal(climbs, agent.PathStatus == NavMeshPathStatus.PathComplete);
        Assert.Equal(climbs, Vector3.Distance(agent.Transform.Position, top) < 0.01f);
        // The path must end in the unreachable case too, so the agent does not go on walking
        // against the block.
        Assert.False(agent.HasPath);
    }

    public static TheoryData<float, bool> Ramps => new()
    {
        // ramp angle in degrees (walkable up to 45), whether the agent walks up to the platform at height 1
        { 30f, true },
        { 60f, false },
    };

    [Theory]
    [MemberData(nameof(Ramps))]
    public void AnAgentWalksUpAGentleRampAndNotASteepOne(float degrees, bool walks)
    {
        using var t = new TestDevice();
        NavScenes.Floor();
        NavScenes.Box("platform", new Vector3(6, 0.5f, 0), new Vector3(4, 1, 6));
        // The ramp rises by 1, so its run is 1 / tan(angle) and its length is the hypotenuse. 30
        // degrees gives a run of 1.732 and a length of 2; 60 degrees gives 0.577 and 1.155.
        var run = 1f / MathF.Tan(degrees * Mathf.Deg2Rad);
        var length = MathF.Sqrt(1f + (run * run));
        // A thin slab tilted up towards +x, its top edge meeting the platform's top edge at x = 4.
        NavScenes.Box("ramp", new Vector3(4f - (run / 2f), 0.5f - 0.05f, 0), new Vector3(length, 0.1f, 4), yaw: 0f, pitch: 0f).Transform.Rotation =
            Quat.AngleAxis(degrees, Vector3.UnitZ);
        // The bake has to follow the last box and the ramp's rotation, since it reads the scene as
        // it stands.
        NavScenes.Bake();
        var agent = Agent(new Vector3(-5, 0, 0));
        agent.SetDestination(new Vector3(6, 1, 0));
        t.Run(600);

        Assert.Equal(walks, Vector3.Distance(agent.Transform.Position, new Vector3(6, 1, 0)) < 0.01f);
        Assert.Equal(walks ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, agent.PathStatus);
    }

    [Fact]
    public void ADestinationInAClosedRoomGivesAPartialPathToItsNearestPoint()
    {
        using var t = new TestDevice();
        NavScenes.Floor();
        // Each entry is a wall's centre x and z and its size in x and z. The four enclose a room
        // around (6, 0), and the length 6.2 makes them meet at the corners without a gap.
        foreach (var (x, z, sx, sz) in new[] { (3f, 0f, 0.2f, 6.2f), (9f, 0f, 0.2f, 6.2f), (6f, 3f, 6.2f, 0.2f), (6f, -3f, 6.2f, 0.2f) })
        {
            NavScenes.Box("room wall", new Vector3(x, 1.5f, z), new Vector3(sx, 3f, sz));
        }

        NavScenes.Bake();
        var agent = Agent(new Vector3(-5, 0, 0));
        // A destination that can't be reached is still accepted; PathStatus is what tells a
        // partial path from a complete one.
        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        t.Run(600);
        // It waits outside the nearest wall: a radius and a cell from the wall's face, no further in.
        Assert.False(agent.HasPath);
        var end = agent.Transform.Position;
        // The outer faces lie half a thickness, 0.1, beyond the wall centres: at x = 2.9 and 9.1
        // and at z = 3.1 either way.
        Assert.True(end.X < 2.9f || end.X > 9.1f || MathF.Abs(end.Z) > 3.1f, $"{end}");
        Assert.InRange(Vector3.Distance(end, new Vector3(6, 0, 0)), 3f, 3.1f + 0.3f + 0.25f);
    }

    [Fact]
    public void PressingBeyondAWallSendsTheAgentStraightToWhereTheRayMeetsIt()
    {
        using var t = new TestDevice();
        NavScenes.FloorWithWall();
        var agent = Agent(new Vector3(-3, 0, 1));
        var pressed = new Vector3(4, 0, 2);
        // True means that the ray was stopped before the pressed point, and hit.Position is then
        // the place to walk to.
        var blocked = NavMesh.Raycast(agent.Transform.Position, pressed, out var hit, NavMesh.AllAreas);
        Assert.True(blocked);
        Assert.True(agent.SetDestination(blocked ? hit.Position : pressed));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        // Two corners are just the start and the end, which makes the path one straight leg.
        Assert.Equal(2, agent.Path.Corners.Count);

        t.Run(120);
        Assert.Equal(hit.Position, agent.Transform.Position);
        // A negative x shows that the agent stopped on the side of the wall it came from.
        Assert.True(agent.Transform.Position.X < -0.1f);
    }

    [Fact]
    public void RenderedMeshesOnChosenLayersAreBakedToo()
    {
        using var t = new TestDevice();
        var floor = new GameObject("floor") { Layer = 8 };
        floor.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane();
        var prop = new GameObject("prop") { Layer = 9 };
        prop.Transform.Position = new Vector3(0, 0.5f, 0);
        prop.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        var surface = new GameObject("navigation").AddComponent<NavMeshSurface>();
        // The field is a bit mask: 1 << 8 takes in layer 8 alone, so the cube on layer 9 is left
        // out and the floor under it stays walkable.
        surface.MeshFilterLayers = 1 << 8;
        var grid = surface.BuildNavMesh();

        Assert.True(grid.IsWalkable(new Vector3(3, 0, 3)));
        Assert.True(grid.IsWalkable(Vector3.Zero));
        Assert.False(grid.IsWalkable(new Vector3(6, 0, 0)));

        // With both bits set the cube is baked as well and takes away the ground at the origin.
        // The change needs a new BuildNavMesh call to show.
        surface.MeshFilterLayers = (1 << 8) | (1 << 9);
        Assert.False(surface.BuildNavMesh().IsWalkable(Vector3.Zero));
    }

    [Fact]
    public void AnAgentOffTheGroundRefusesADestinationWithAnError()
    {
        using var t = new TestDevice();
        NavScenes.FloorWithWall();
        // (40, 40) lies off the baked floor, so the agent has no ground to start a path from,
        // although the destination is on it.
        var agent = Agent(new Vector3(40, 0, 40));
        Assert.False(agent.SetDestination(Vector3.Zero));
        Assert.False(agent.HasPath);
        Assert.Contains(t.Log.Messages, m => m.StartsWith("Error in NavMeshAgent.SetDestination ()\n", StringComparison.Ordinal));
    }
}
