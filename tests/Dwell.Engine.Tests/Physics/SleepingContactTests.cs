/*
 * Checks that a contact outlives its body falling asleep and ends at most once when the bodies
 * part, in 3D and in 2D. The departure string picks how they part, and a recorder on the floor
 * counts what was heard, so the floor object itself must survive each case. A further test keeps
 * one ball awake among sleeping ones and counts its callbacks step by step, with KeepRolling
 * moving it and StayCount listening.
 */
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
        // After 400 steps, or 8 seconds, there must be one enter and nothing else: falling asleep
        // is not reported as an exit.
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
                // Only the collider is destroyed, so the floor object and its recorder live on and
                // could still hear an exit.
                EngineObject.Destroy(floor.GetComponent<BoxCollider>()!);
                break;
            default:
                EngineObject.Destroy(ball);
                break;
        }

        device.RunSteps(20);
        // A floor that loses its own collider hears no exit, while one whose visitor leaves or is
        // destroyed hears exactly one.
        var expected = departure == "floor removed" ? 0 : 1;
        Assert.Equal(expected, floorLog.Count("CollisionExit"));
        Assert.Equal(1, floorLog.Count("CollisionEnter"));
    }

    [Fact]
    public void AContactKeptAwakeAmongSleepingOnesIsEnteredOnceAndHeardEveryStep()
    {
        using var device = new TestDevice();
        PhysicsScene.Floor();
        var sleepers = new List<Rigidbody>();
        for (var i = 0; i < 8; i++)
        {
            // The balls stand at x = -8 to 6, two units apart with a radius of 0.5, and six units
            // in z from the rolling one, so each touches only the floor.
            sleepers.Add(PhysicsScene.Body(PhysicsScene.Sphere($"Ball{i}", new Vector3((i * 2f) - 8f, 0.6f, 3f), 0.5f)));
        }

        var awake = PhysicsScene.Sphere("Awake", new Vector3(0f, 0.6f, -3f), 0.5f);
        var rb = PhysicsScene.Body(awake);
        awake.AddComponent<KeepRolling>();
        var log = awake.AddComponent<StayCount>();
        device.RunSteps(400);

        Assert.All(sleepers, s => Assert.True(s.IsSleeping(), "the other balls should be asleep by now"));
        Assert.False(rb.IsSleeping());
        Assert.Equal((1, 0), (log.Enters, log.Exits));
        // The count so far depends on when the ball landed, so the check below measures only the
        // growth: 50 steps must add exactly 50 stays.
        var stays = log.Stays;
        device.RunSteps(50);
        Assert.Equal((1, 0, stays + 50), (log.Enters, log.Exits, log.Stays));

        // From a height of 10 the ball cannot fall back within three steps, so no second enter can
        // blur the result.
        rb.Position = new Vector3(0f, 10f, -3f);
        device.RunSteps(3);
        Assert.Equal((1, 1), (log.Enters, log.Exits));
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
        // The box has a half height of 0.5 and the floor's top is at 0, so it drops 0.1 before it
        // lands and settles.
        box.Transform.Position = new Vector3(0f, 0.6f, 0f);
        box.AddComponent<BoxCollider2D>().Size = Vector2.One;
        var rb = box.AddComponent<Rigidbody2D>();
        device.RunSteps(400);
        Assert.True(rb.IsSleeping(), "the box should be asleep by now");
        Assert.Equal(1, floorLog.Count("CollisionEnter2D"));

        switch (departure)
        {
            case "pushed":
                // Unlike the velocity change in the 3D test, an impulse is divided by the body's
                // mass.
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
        // The same rule as in 3D: removing the floor's own collider gives the floor no exit, and
        // the other departures give one.
        Assert.Equal(departure == "floor removed" ? 0 : 1, floorLog.Count("CollisionExit2D"));
        Assert.Equal(1, floorLog.Count("CollisionEnter2D"));
    }

    /// <summary>Rolls its ball gently to and fro, so it never settles.</summary>
    private sealed class KeepRolling : Behaviour
    {
        private int _steps;

        protected internal override void FixedUpdate()
        {
            // Integer division comes first, so the phase changes every 50 steps and starts over
            // after 200: steps 0 to 49 give 0, 50 to 99 give 1, and step 200 gives 0 again.
            var phase = _steps++ / 50 % 4;
            // The push is positive in phases 3 and 0 and negative in 1 and 2, so it turns round
            // every 100 steps. Starting halfway through a positive stretch makes the speed swing
            // evenly about zero, and the ball stays near its place instead of rolling away.
            var push = phase is 0 or 3 ? 0.5f : -0.5f;
            GetComponent<Rigidbody>()!.AddForce(new Vector3(push, 0f, 0f), ForceMode.Acceleration);
        }
    }

    /// <summary>
    /// Counts stays as well, which ContactRecorder does not log, and keeps only numbers because
    /// hundreds of them arrive.
    /// </summary>
    private sealed class StayCount : Behaviour
    {
        public int Enters { get; private set; }

        public int Stays { get; private set; }

        public int Exits { get; private set; }

        protected internal override void OnCollisionEnter(Collision collision) => Enters++;

        protected internal override void OnCollisionStay(Collision collision) => Stays++;

        protected internal override void OnCollisionExit(Collision collision) => Exits++;
    }
}
