using Dwell.App.Scenes;
using Dwell.Engine;

namespace Dwell.App.Tests.Scenes;

public class PhysicsDemoSceneTests
{
    [Fact]
    public void TheWalkerMakesItsRoundUpTheRampBallsBounceAndThePadLights()
    {
        using var t = new TestDevice();
        SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(PhysicsDemoScene.SceneName);
        var walker = GameObject.Find("Walker")!;
        var route = walker.GetComponent<PhysicsDemoWalker>()!;
        var pad = GameObject.Find("Trigger Pad")!.GetComponent<PhysicsDemoTriggerPad>()!;
        var highest = 0f;
        var padLit = false;
        var waypointsReached = 0;
        var last = route.Next;
        for (var i = 0; i < 60 * 40; i++)
        {
            t.Step(1f / 60f);
            highest = MathF.Max(highest, walker.Transform.Position.Y);
            padLit |= pad.Inside > 0 && pad.GetComponent<MeshRenderer>()!.Material!.Color == PhysicsDemoTriggerPad.Occupied;
            if (route.Next != last)
            {
                waypointsReached++;
                last = route.Next;
            }
        }

        // The capsule's centre stands 1 m over the floor; on the 1.2 m platform it is at 2.2 m.
        Assert.InRange(highest, 2.1f, 2.4f);
        Assert.True(waypointsReached >= route.Waypoints.Length, $"only {waypointsReached} waypoints reached");
        Assert.True(padLit, "the pad never turned green");
        var balls = t.Device.RootObjects.Where(o => o.GetComponent<Rigidbody>() is not null).ToList();
        Assert.True(balls.Count >= 20);
        // Resting balls sit at their radius (0.25 m); the solver may let a ball in a pile sink a few centimetres.
        Assert.True(balls.All(b => b.Transform.Position.Y is > 0.1f and < 8f), string.Join(" ", balls.Select(b => b.Transform.Position)));
        Assert.DoesNotContain(t.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
