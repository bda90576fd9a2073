/*
 * Lets a ball fall asleep on a floor, touches the world once from code, and checks ten steps later
 * that the ball reacted. The string from Touches picks both the change and the matching assertion,
 * so a new case needs a branch in each switch or it runs as the floor being switched off. The two
 * cases that take the support away share one assertion, since both end in a fall.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.Dynamics;

/// <summary>A world where everything fell asleep still answers every way code gives a body motion or takes its support.</summary>
public class SettledWorldTests
{
    public static TheoryData<string> Touches => new() { "velocity set", "spin set", "placed up high", "layers ignored", "floor switched off" };

    [Theory]
    [MemberData(nameof(Touches))]
    public void ASettledWorldMovesAgainWhenCodeTouchesIt(string touch)
    {
        using var device = new TestDevice();
        // The floor and the ball get layers of their own, so that ignoring the pair 10 and 11
        // removes exactly this contact.
        var floor = PhysicsScene.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), layer: 10);
        var ball = PhysicsScene.Sphere("Ball", new Vector3(0f, 0.6f, 0f), 0.5f, layer: 11);
        var rb = PhysicsScene.Body(ball);
        device.RunSteps(400);
        Assert.True(rb.IsSleeping(), "the ball should be asleep by now");
        // The settled pose is measured rather than assumed, so later checks do not depend on how
        // deep the solver lets the ball rest.
        var rest = ball.Transform.Position;
        var turn = ball.Transform.Rotation;

        switch (touch)
        {
            case "velocity set":
                rb.Velocity = new Vector3(0f, 4f, 0f);
                break;
            case "spin set":
                rb.AngularVelocity = new Vector3(0f, 0f, 8f);
                break;
            case "placed up high":
                rb.Position = new Vector3(0f, 5f, 0f);
                break;
            case "layers ignored":
                Dwell.Engine.Physics.IgnoreLayerCollision(10, 11);
                break;
            default:
                floor.GetComponent<BoxCollider>()!.Enabled = false;
                break;
        }

        device.RunSteps(10);
        var at = ball.Transform.Position;
        switch (touch)
        {
            case "velocity set":
                // In 0.2 s the ball rises about 4 * 0.2 - 0.216 = 0.58, well over the margin.
                Assert.True(at.Y > rest.Y + 0.2f, $"the ball should rise from {rest}, is at {at}");
                break;
            case "spin set":
                // The dot product is the cosine of half the angle turned, so 0.99 stands for about
                // 16 degrees; a ball still asleep would give 1.
                Assert.True(Quaternion.Dot(turn, ball.Transform.Rotation) < 0.99f, "the ball should turn");
                break;
            case "placed up high":
                // A fall of 0.216 from 5 gives about 4.78. The lower bound catches a ball that was
                // put back near the floor.
                Assert.True(at.Y is < 4.9f and > 1f, $"the ball should fall from 5 m, is at {at}");
                break;
            default:
                Assert.True(at.Y < rest.Y - 0.1f, $"the ball should fall through where the floor was, is at {at}");
                break;
        }
    }
}
