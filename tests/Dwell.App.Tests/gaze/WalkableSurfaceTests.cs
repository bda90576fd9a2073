/*
 * Tests walking by gaze: a press on an NvrWalkableSurface sends the player's NavMeshAgent to the
 * gazed point, or as far as the straight line there stays free. Build prepares the floor, wall,
 * navigation mesh and agent; the test then looks at a floor point, presses, and runs enough frames
 * for the walk to finish. The last test leaves the agent out and expects one logged error.
 */
using System.Numerics;
using Dwell.App.Gaze;
using Dwell.Engine;

namespace Dwell.App.Tests.Gaze;

public class WalkableSurfaceTests
{
    /// <summary>A 20 x 20 floor with a wall along x = 2 (z from -5 to 5), baked; the player's agent at the origin.</summary>
    private static (GazeSuiteFixture F, NavMeshAgent Agent) Build()
    {
        // The fixture is handed to the caller, who has to dispose it.
        var f = new GazeSuiteFixture();
        var floor = new GameObject("Floor");
        // Half the 0.1 thickness below zero, so the walking surface is at y = 0.
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        floor.Transform.LocalScale = new Vector3(20, 0.1f, 20);
        floor.AddComponent<BoxCollider>();
        floor.AddComponent<NavGeometry>();
        floor.AddComponent<NvrWalkableSurface>();
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(2, 1.5f, 0);
        wall.Transform.LocalScale = new Vector3(0.2f, 3f, 10f);
        // The wall counts for navigation but gets no collider, so the gaze passes through it and
        // can reach the floor on its far side.
        wall.AddComponent<NavGeometry>();
        // The mesh is built after floor and wall are in place, since both have to be part of it.
        new GameObject("navigation").AddComponent<NavMeshSurface>().BuildNavMesh();

        // The body is the rig itself, its head raised to eye height.
        f.Rig.Root.Tag = NvrWaypoint.PlayerTag;
        f.Rig.Head.LocalPosition = new Vector3(0, 1.6f, 0);
        var agent = f.Rig.Root.AddComponent<NavMeshAgent>();
        agent.Speed = 4f;
        return (f, agent);
    }

    [Theory]
    [InlineData(-1f, 4f, false)]
    [InlineData(5f, 1f, true)]
    public void PressingOnTheFloorWalksThereOrToWhereTheStraightLineMeetsTheWall(float x, float z, bool blocked)
    {
        var (f, agent) = Build();
        using var _ = f;
        var target = new Vector3(x, 0, z);
        // LookAndSettle takes a point relative to the eyes, so the eye height is subtracted: the
        // floor point (-1, 0, 4) becomes (-1, -1.6, 4).
        f.LookAndSettle(target - new Vector3(0, 1.6f, 0) + new Vector3(0, 0, 0), frames: 12);
        f.Run(1, mouseHeld: true);
        // Both targets are about 4 to 5 m away and the agent moves at 4 m/s, so 300 frames leave
        // ample time to arrive.
        f.Run(300, mouseHeld: false);
        var surface = EngineObject.FindObjectOfType<NvrWalkableSurface>()!;
        Assert.Equal(blocked, surface.blocked);
        var feet = agent.Transform.Position;
        if (blocked)
        {
            // Stopped on the near side of the wall, on the straight line from the start.
            Assert.InRange(feet.X, 1.2f, 1.95f);
            // The line to (5, 0, 1) rises 0.2 in z per unit of x, so stopping at x = 1.8 means z =
            // 0.36; a route around the wall would miss this.
            Assert.Equal(feet.X * z / x, feet.Z, 1);
        }
        else
        {
            Assert.Equal(x, feet.X, 1);
            Assert.Equal(z, feet.Z, 1);
        }
    }

    [Fact]
    public void WithoutAnAgentThePressDoesNothing()
    {
        using var f = new GazeSuiteFixture();
        var floor = new GameObject("Floor");
        floor.Transform.LocalScale = new Vector3(20, 0.1f, 20);
        // The head is not raised in this test, so the floor is lowered to 1.6 below it instead.
        floor.Transform.Position = new Vector3(0, -1.6f, 0);
        floor.AddComponent<BoxCollider>();
        floor.AddComponent<NvrWalkableSurface>();
        f.LookAndSettle(new Vector3(0, -1.6f, 3), frames: 12);
        f.Run(1, mouseHeld: true);
        f.Run(5, mouseHeld: false);
        Assert.Single(f.T.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
