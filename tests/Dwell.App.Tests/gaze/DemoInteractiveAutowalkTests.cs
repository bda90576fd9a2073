/*
 * Checks how gaze autowalk gives way to an interactive object: a press starts the walk, gazing at
 * an object within reach stops it, and another press is needed to start again. The fixture
 * supplies the rig, the gaze module and the time steps, while the test moves the rig by hand to
 * bring the box within reach.
 */
using System.Numerics;
using Dwell.App.Gaze;
using Dwell.Engine;

namespace Dwell.App.Tests.Gaze;

public class DemoInteractiveAutowalkTests
{
    [Fact]
    public void WalkingStopsWhenAReachableObjectIsGazedAndWaitsForANewPressAfterward()
    {
        using var f = new GazeSuiteFixture();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -2.1f, 0);
        floor.Transform.LocalScale = new Vector3(400, 1, 400);
        floor.AddComponent<BoxCollider>();
        f.Rig.Root.Transform.Position = new Vector3(0, 0, 0);
        f.Rig.Root.AddComponent<CharacterController>().Radius = 0.3f;
        var walk = f.Rig.Root.AddComponent<DemoInteractiveAutowalk>();
        var box = f.Cube("Box", new Vector3(6, 0, 6), size: 1f);
        box.AddComponent<NvrInteractiveObject>().distance = 3f;

        f.LookAndSettle(new Vector3(0, -0.2f, 1), frames: 12);
        Press(f);
        Assert.True(walk.moveForward);
        f.Run(30);
        Assert.True(f.Rig.Root.Transform.Position.Z > 1f);

        // Turn to the box: out of reach it is ignored, in reach the walk stops.
        var toBox = box.Transform.Position - f.Rig.Camera.Transform.Position;
        f.LookAndSettle(toBox, frames: 3);
        Assert.False(f.Module.interactiveObjectWithinDistance);
        // From here the box is 1.5 m away on both axes, about 2.1 m in all, inside its reach of 3
        // m.
        f.Rig.Root.Transform.Position = new Vector3(4.5f, f.Rig.Root.Transform.Position.Y, 4.5f);
        f.LookAndSettle(box.Transform.Position - f.Rig.Camera.Transform.Position, frames: 3);
        Assert.True(f.Module.interactiveObjectWithinDistance);
        Assert.False(walk.moveForward);

        f.LookAndSettle(new Vector3(-1, -0.2f, 0), frames: 5);
        Assert.False(walk.moveForward);
        var still = f.Rig.Root.Transform.Position;
        f.Run(30);
        // The gaze now points along -x, so a walk still running would show in X.
        Assert.Equal(still.X, f.Rig.Root.Transform.Position.X, 2);
        Press(f);
        Assert.True(walk.moveForward);
    }

    /// <summary>
    /// A press takes two frames, one held and one released.
    /// </summary>
    private static void Press(GazeSuiteFixture f)
    {
        f.Run(1, mouseHeld: true);
        f.Run(1, mouseHeld: false);
    }
}
