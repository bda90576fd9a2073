using System.Numerics;

namespace Dwell.Engine.Tests.Dynamics;

/// <summary>A behaviour that starts listening while two bodies already touch hears the contact stay, then end once.</summary>
public class LateListenerTests
{
    public static TheoryData<string> Places => new() { "ball", "ball's body above its collider", "floor", "disabled on the ball" };

    [Theory]
    [MemberData(nameof(Places))]
    public void AListenerAddedDuringATouchHearsItStayWithTheImpactSpeedAndEnd(string place)
    {
        using var device = new TestDevice();
        var floor = PhysicsScene.Floor();
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0f, 2.5f, 0f);
        if (place == "ball's body above its collider")
        {
            var shape = PhysicsScene.Sphere("BallShape", ball.Transform.Position, 0.5f);
            shape.Transform.SetParent(ball.Transform);
        }
        else
        {
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
        }

        var rb = PhysicsScene.Body(ball);
        device.RunSteps(60);
        Assert.False(rb.IsSleeping(), "the ball should still be awake on the floor");

        var log = (place == "floor" ? floor : ball).AddComponent<StayLog>();
        log.Enabled = !place.StartsWith("disabled", StringComparison.Ordinal);
        device.RunSteps(10);

        Assert.Equal(10, log.Stays.Count);
        Assert.Equal(0, log.Enters);

        // A fall of 2 m lands at about 6.3 m/s: the contact keeps the speed of its first touch.
        Assert.All(log.Stays, v => Assert.InRange(MathF.Abs(v.Y), 5.5f, 7f));

        rb.Position = new Vector3(0f, 10f, 0f);
        device.RunSteps(3);
        Assert.Equal(1, log.Exits);
        Assert.Equal(10, log.Stays.Count);
    }

    /// <summary>The relative velocity of every stay heard, and how many enters and exits came.</summary>
    private sealed class StayLog : Behaviour
    {
        public List<Vector3> Stays { get; } = [];

        public int Enters { get; private set; }

        public int Exits { get; private set; }

        protected internal override void OnCollisionEnter(Collision collision) => Enters++;

        protected internal override void OnCollisionStay(Collision collision) => Stays.Add(collision.RelativeVelocity);

        protected internal override void OnCollisionExit(Collision collision) => Exits++;
    }
}
