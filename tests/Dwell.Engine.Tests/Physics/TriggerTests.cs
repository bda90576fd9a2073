/*
 * Checks how physics reports triggers and collisions, and how ignored layers and pairs change
 * that. Each test creates its TestDevice first, because the scene helpers and static Physics calls
 * take no device argument and rely on a current one. It then builds objects with PhysicsScene,
 * advances them with RunSteps and checks the result, mostly through a ContactRecorder that keeps
 * ordered "Event:OtherObject" strings. Comparing whole lists makes a repeated event fail as surely
 * as a missing one.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.Dynamics;

public class TriggerTests
{
    /// <summary>
    /// The ways an object is carried through the zone. The theory below expects the same two events
    /// from each, although the controller has no Rigidbody and one kinematic kind bypasses its own.
    /// </summary>
    public enum Mover
    {
        /// <summary>A dynamic body without gravity, sliding through at a set velocity.</summary>
        Dynamic,

        /// <summary>A kinematic body moved step by step with MovePosition.</summary>
        Kinematic,

        /// <summary>A kinematic body placed by setting its transform each frame.</summary>
        KinematicByTransform,

        /// <summary>A character controller walking through.</summary>
        Controller,
    }

    [Theory]
    [InlineData(Mover.Dynamic)]
    [InlineData(Mover.Kinematic)]
    [InlineData(Mover.KinematicByTransform)]
    [InlineData(Mover.Controller)]
    public void MovingThroughATriggerEntersAndExitsOnceOnBothSides(Mover kind)
    {
        using var device = new TestDevice();
        var zone = PhysicsScene.Box("Zone", new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        zone.Tag = "exit";
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var mover = new GameObject("Mover");
        // The sleeping test counts 150 steps as three seconds, so a step is 0.02 s and 4 m/s
        // covers 0.08 m. The 100 steps therefore carry the mover from x = -4 to about 4, well past
        // the zone's far face at x = 1.
        mover.Transform.Position = new Vector3(-4f, 0f, 0f);
        var moverLog = mover.AddComponent<ContactRecorder>();
        CharacterController? controller = null;
        Rigidbody? rb = null;
        if (kind == Mover.Controller)
        {
            controller = mover.AddComponent<CharacterController>();
            controller.Height = 1f;
            // Matches the sphere's radius, so the controller meets the zone face at the same x and
            // one entry range serves all kinds.
            controller.Radius = 0.3f;
        }
        else
        {
            mover.AddComponent<SphereCollider>().Radius = 0.3f;
            rb = PhysicsScene.Body(mover, gravity: false, kinematic: kind != Mover.Dynamic);
            if (kind == Mover.Dynamic)
            {
                rb.Velocity = new Vector3(4f, 0f, 0f);
            }
        }

        // Reaching x = -1.3 from -4 takes 2.7 / 0.08 = 33.75 steps, so entry is expected around
        // index 33. The start value of -1 fails the range check if no entry comes.
        var enteredAt = -1;
        for (var i = 0; i < 100; i++)
        {
            var next = mover.Transform.Position + new Vector3(4f * PhysicsScene.Step, 0f, 0f);
            // Dynamic has no case because the velocity set above carries it. The others need a new
            // target or displacement before each step. The ! operators hold because rb is null
            // only for Controller, and controller is null for the rest.
            switch (kind)
            {
                case Mover.Kinematic:
                    rb!.MovePosition(next);
                    break;
                case Mover.KinematicByTransform:
                    mover.Transform.Position = next;
                    break;
                case Mover.Controller:
                    controller!.Move(new Vector3(4f * PhysicsScene.Step, 0f, 0f));
                    break;
            }

            device.RunSteps(1);
            if (enteredAt < 0 && zoneLog.Count("TriggerEnter") > 0)
            {
                enteredAt = i;
            }
        }

        Assert.Equal(["TriggerEnter:Mover", "TriggerExit:Mover"], zoneLog.Events);
        Assert.Equal(["TriggerEnter:Zone", "TriggerExit:Zone"], moverLog.Events);
        Assert.True(mover.Transform.Position.X > 3.9f, $"the mover stopped at {mover.Transform.Position.X}");

        // Entered when the sphere first reached the box face (x = -1 - 0.3), within a step.
        Assert.InRange(enteredAt, 30, 34);
    }

    [Fact]
    public void ASleepingBodyIsSeenByATriggerPassingOverItWithoutWaking()
    {
        using var device = new TestDevice();
        PhysicsScene.Floor();
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var crateBody = PhysicsScene.Body(crate);
        var crateLog = crate.AddComponent<ContactRecorder>();
        device.RunSteps(150);
        Assert.True(crateBody.IsSleeping(), $"the crate should be asleep after resting for three seconds: v={crateBody.Velocity} w={crateBody.AngularVelocity} y={crate.Transform.Position.Y}");

        var sweeper = PhysicsScene.Box("Sweeper", new Vector3(-4f, 0.5f, 0f), new Vector3(1f, 2f, 1f), trigger: true);
        var sweeperBody = PhysicsScene.Body(sweeper, gravity: false, kinematic: true);
        // Both boxes are 1 m wide, so they overlap while their centres are less than 1 m apart. At
        // 0.1 m a step the sweeper enters after about 30 steps, leaves after about 50 and ends
        // near x = 4.
        for (var i = 0; i < 80; i++)
        {
            sweeperBody.MovePosition(sweeper.Transform.Position + new Vector3(0.1f, 0f, 0f));
            device.RunSteps(1);
            // Looks at sleep only between the enter and the exit, while the sweeper overlaps the
            // crate.
            if (crateLog.Count("TriggerEnter") == 1 && crateLog.Count("TriggerExit") == 0)
            {
                Assert.True(crateBody.IsSleeping(), "a trigger must not wake what it overlaps");
            }
        }

        // The recorder was attached before the crate settled, so its log can also hold the
        // collision with the floor, which is filtered out here.
        Assert.Equal(["TriggerEnter:Sweeper", "TriggerExit:Sweeper"], crateLog.Events.Where(e => e.StartsWith("Trigger", StringComparison.Ordinal)));
    }

    [Fact]
    public void StaticCollidersNeverTriggerEachOther()
    {
        using var device = new TestDevice();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var log = zone.AddComponent<ContactRecorder>();
        // Shares the zone's centre, so the two overlap from the first step. Neither has a
        // Rigidbody, which is why no event may come.
        PhysicsScene.Box("Wall", Vector3.Zero, Vector3.One);
        device.RunSteps(5);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void SwitchingOffATriggerTellsTheBodyInsideThatItLeft()
    {
        using var device = new TestDevice();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var ball = PhysicsScene.Sphere("Ball", Vector3.Zero, 0.3f);
        // Without gravity the ball stays at the zone's centre, so the exit and the second enter
        // can only come from switching the zone off and on.
        PhysicsScene.Body(ball, gravity: false);
        var ballLog = ball.AddComponent<ContactRecorder>();
        device.RunSteps(2);
        zone.SetActive(false);
        device.RunSteps(2);
        zone.SetActive(true);
        device.RunSteps(2);

        Assert.Equal(["TriggerEnter:Zone", "TriggerExit:Zone", "TriggerEnter:Zone"], ballLog.Events);
    }

    [Fact]
    public void LayersThatIgnoreEachOtherDoNotTriggerOrCollide()
    {
        using var device = new TestDevice();
        // Set as (8, 9) and read back below as (9, 8), so the rule must hold in either order.
        Dwell.Engine.Physics.IgnoreLayerCollision(8, 9);
        PhysicsScene.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), layer: 9);
        var zone = PhysicsScene.Box("Zone", new Vector3(0f, 2f, 0f), new Vector3(2f, 1f, 2f), layer: 9, trigger: true);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Sphere("Ball", new Vector3(0f, 3f, 0f), 0.25f, layer: 8);
        PhysicsScene.Body(ball);
        // Sixty steps are 1.2 s, or about 7 m of free fall. The ball passes the zone at y = 1.5 to
        // 2.5 and the floor top at 0, and ends near y = -4.
        device.RunSteps(60);

        Assert.Empty(zoneLog.Events);
        Assert.True(ball.Transform.Position.Y < -1f, "the ball should have fallen through the floor it ignores");
        Assert.True(Dwell.Engine.Physics.GetIgnoreLayerCollision(9, 8));
    }

    [Fact]
    public void IgnoringALayerOrAPairWhileTouchingLetsGoAtOnce()
    {
        using var device = new TestDevice();
        PhysicsScene.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), layer: 9);
        // The floor ends at x = 5 and the shelf starts at x = 7, so the shelf alone holds the
        // crate. Neither is given a layer here, which leaves the pair rule to release the crate
        // and the layer rule to release the ball.
        var shelf = PhysicsScene.Box("Shelf", new Vector3(8f, -0.5f, 0f), new Vector3(2f, 1f, 2f));
        var ball = PhysicsScene.Sphere("Ball", new Vector3(0f, 0.6f, 0f), 0.5f, layer: 8);
        var crate = PhysicsScene.Box("Crate", new Vector3(8f, 0.6f, 0f), Vector3.One);
        PhysicsScene.Body(ball);
        PhysicsScene.Body(crate);
        device.RunSteps(100);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);

        // After two seconds both bodies rest, and nothing pushes them from here on. The ignore
        // calls must end the existing contacts and let the bodies move again; 30 steps then allow
        // about 1.8 m of fall.
        Dwell.Engine.Physics.IgnoreLayerCollision(8, 9);
        Dwell.Engine.Physics.IgnoreCollision(crate.GetComponent<BoxCollider>()!, shelf.GetComponent<BoxCollider>()!);
        device.RunSteps(30);

        Assert.True(ball.Transform.Position.Y < 0f, $"the ball still rests at {ball.Transform.Position.Y}");
        Assert.True(crate.Transform.Position.Y < 0f, $"the crate still rests at {crate.Transform.Position.Y}");
    }

    [Fact]
    public void LandingReportsTheContactToBothObjectsAndLeavingEndsIt()
    {
        using var device = new TestDevice();
        var floor = PhysicsScene.Floor();
        var floorLog = floor.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Sphere("Ball", new Vector3(0f, 2.5f, 0f), 0.5f);
        var rb = PhysicsScene.Body(ball);
        var ballLog = ball.AddComponent<ContactRecorder>();
        // The ball's underside starts 2 m up and lands after about 0.64 s, or 32 steps. The steps
        // left over show that resting on the floor adds no further events.
        device.RunSteps(60);

        Assert.Equal(["CollisionEnter:Floor"], ballLog.Events);
        Assert.Equal(["CollisionEnter:Ball"], floorLog.Events);
        var hit = ballLog.Collisions[0];
        Assert.True(hit.ContactCount > 0);
        Assert.True(hit.GetContact(0).Normal.Y > 0.9f, "the ball's contact normal points up, from the floor");
        Assert.InRange(hit.GetContact(0).Point.Y, -0.05f, 0.05f);

        // Falling 2 m gives about 6.3 m/s; the floor approaches the ball at that speed.
        Assert.InRange(hit.RelativeVelocity.Y, 5.5f, 7f);
        // Each side receives the normal that points towards itself, so the floor's is the reverse
        // of the ball's.
        Assert.True(floorLog.Collisions[0].GetContact(0).Normal.Y < -0.9f);

        // Places the body out of reach without any push, so the exit must come from the contact no
        // longer being found.
        rb.Position = new Vector3(0f, 5f, 0f);
        device.RunSteps(2);
        Assert.Equal(["CollisionEnter:Floor", "CollisionExit:Floor"], ballLog.Events);
    }

    [Fact]
    public void AThrowingBehaviourDoesNotStopTheOthers()
    {
        using var device = new TestDevice();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        // Throws on the very event the recorder waits for. The exception has to be caught and
        // logged for this behaviour alone, or it would come out of RunSteps and fail the test.
        zone.AddComponent<Thrower>();
        var log = zone.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Sphere("Ball", Vector3.Zero, 0.3f);
        PhysicsScene.Body(ball, gravity: false);
        device.RunSteps(2);

        Assert.Equal(["TriggerEnter:Ball"], log.Events);
        Assert.True(device.Log.Contains("Error in Thrower.OnTriggerEnter ()"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
