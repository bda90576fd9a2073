using System.Numerics;

namespace Dwell.Engine.Tests.Dynamics;

/// <summary>A body asleep on the floor stays in contact without a word, and leaving ends the contact once.</summary>
public class SleepingContactTests
{
    public static TheoryData<string> Departures => new() { "pushed", "placed away", "floor removed", "ball removed" };

    [Theory]
    [MemberData(nameof(Departures))]
    public void ASleepingContactLastsAndEndsOnceWhenTheBodyLeaves(string departure)
    {
        using var device = new TestDevice();
        var floor = PhysicsScene.Floor();
        var floorLog = floor.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Sphere("Ball", new Vector3(0f, 0.6f, 0f), 0.5f);
        var rb = PhysicsScene.Body(ball);
        device.RunSteps(400);
        Assert.True(rb.IsSleeping(), "the ball should be asleep by now");
        Assert.Equal(["CollisionEnter:Ball"], floorLog.Events);

        switch (departure)
        {
            case "pushed":
                rb.AddForce(new Vector3(0f, 8f, 0f), ForceMode.VelocityChange);
                break;
            case "placed away":
                rb.Position = new Vector3(0f, 20f, 0f);
                break;
            case "floor removed":
                EngineObject.Destroy(floor.GetComponent<BoxCollider>()!);
                break;
            default:
                EngineObject.Destroy(ball);
                break;
        }

        device.RunSteps(20);
        var expected = departure == "floor removed" ? 0 : 1;
        Assert.Equal(expected, floorLog.Count("CollisionExit"));
        Assert.Equal(1, floorLog.Count("CollisionEnter"));
    }

    [Theory]
    [MemberData(nameof(Departures))]
    public void ASleeping2DContactLastsAndEndsOnceWhenTheBodyLeaves(string departure)
    {
        using var device = new TestDevice();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 1f);
        var floorLog = floor.AddComponent<ContactRecorder>();
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(0f, 0.6f, 0f);
        box.AddComponent<BoxCollider2D>().Size = Vector2.One;
        var rb = box.AddComponent<Rigidbody2D>();
        device.RunSteps(400);
        Assert.True(rb.IsSleeping(), "the box should be asleep by now");
        Assert.Equal(1, floorLog.Count("CollisionEnter2D"));

        switch (departure)
        {
            case "pushed":
                rb.AddForce(new Vector2(0f, 12f), ForceMode2D.Impulse);
                break;
            case "placed away":
                rb.Position = new Vector2(0f, 20f);
                break;
            case "floor removed":
                EngineObject.Destroy(floor.GetComponent<BoxCollider2D>()!);
                break;
            default:
                EngineObject.Destroy(box);
                break;
        }

        device.RunSteps(20);
        Assert.Equal(departure == "floor removed" ? 0 : 1, floorLog.Count("CollisionExit2D"));
        Assert.Equal(1, floorLog.Count("CollisionEnter2D"));
    }
}
