/*
 * Checks how rigid bodies move under gravity, forces, torque, kinematic moves and bounces, and how
 * bodies are created for copies and released with the device. Where motion has a closed form, the
 * expected value is computed from G and Dt and compared after a set number of steps. Pusher
 * applies force or torque from inside FixedUpdate, so pushes fall in with the solver's steps. The
 * other tests act on the body directly between calls to RunSteps.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.Dynamics;

public class RigidbodyMotionTests
{
    private const float G = -9.81f;
    /// <summary>
    /// The closed forms hold only if each frame advances by this same step.
    /// </summary>
    private const float Dt = PhysicsScene.Step;

    /// <summary>What is applied: once before the first step, or in every fixed update.</summary>
    public enum When
    {
        Never,
        Once,
        EveryFixedUpdate,
    }

    // Semi-implicit integration: after n steps of constant acceleration a, v = a dt n and x = a dt^2 n (n + 1) / 2.
    public static TheoryData<string, bool, ForceMode, float, When, int, float, float> Cases => new()
    {
        // name, gravity, mode, push (x), when, steps, expected vx / vy, expected x / y
        { "gravity falls", true, ForceMode.Force, 0f, When.Never, 50, G * Dt * 50, G * Dt * Dt * 50 * 51 / 2 },
        { "gravity off floats", false, ForceMode.Force, 0f, When.Never, 50, 0f, 0f },
        { "force each step, mass 2", false, ForceMode.Force, 10f, When.EveryFixedUpdate, 25, 5f * Dt * 25, 5f * Dt * Dt * 25 * 26 / 2 },
        { "acceleration ignores mass", false, ForceMode.Acceleration, 3f, When.EveryFixedUpdate, 25, 3f * Dt * 25, 3f * Dt * Dt * 25 * 26 / 2 },
        { "impulse once, mass 2", false, ForceMode.Impulse, 10f, When.Once, 10, 5f, 5f * Dt * 10 },
        { "velocity change once", false, ForceMode.VelocityChange, 4f, When.Once, 10, 4f, 4f * Dt * 10 },
        { "force once acts for one step", false, ForceMode.Force, 10f, When.Once, 10, 5f * Dt, 5f * Dt * Dt * 10 },
    };

    /// <summary>
    /// Velocity changes before position within a step, so a push in the first step already counts
    /// for that step's movement. For the single force of 10 on mass 2, v = 10 / 2 * 0.02 = 0.1 and
    /// x = 0.1 * 0.02 * 10 = 0.02.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void MotionMatchesTheClosedForm(string name, bool gravity, ForceMode mode, float push, When when, int steps, float expectedVelocity, float expectedOffset)
    {
        using var device = new TestDevice();
        var go = PhysicsScene.Sphere("Ball", new Vector3(0f, 100f, 0f), 0.5f);
        // A mass other than 1 tells the modes apart: Force and Impulse are halved by it, while
        // Acceleration and VelocityChange are not.
        var rb = PhysicsScene.Body(go, mass: 2f, gravity: gravity);
        var pusher = go.AddComponent<Pusher>();
        pusher.Force = new Vector3(push, 0f, 0f);
        pusher.Mode = mode;
        // The count of fixed updates that still push; int.MaxValue will not run out within a test.
        pusher.Remaining = when switch
        {
            When.Never => 0,
            When.Once => 1,
            _ => int.MaxValue,
        };

        // A frame without time starts the pusher, so its first fixed update comes with the first step.
        device.Step(0f);
        device.RunSteps(steps);

        // Pushes go along x, gravity along y: read the axis the case is about.
        var along = gravity ? 1 : 0;
        var velocity = along == 1 ? rb.Velocity.Y : rb.Velocity.X;
        // The ball starts at y = 100, so that height is taken off to get the distance fallen. For
        // gravity over 50 steps this is about -5.003.
        var offset = along == 1 ? go.Transform.Position.Y - 100f : go.Transform.Position.X;
        Assert.True(MathF.Abs(velocity - expectedVelocity) < 1e-3f, $"{name}: velocity {velocity}, expected {expectedVelocity}");
        Assert.True(MathF.Abs(offset - expectedOffset) < 2e-3f, $"{name}: offset {offset}, expected {expectedOffset}");
    }

    [Fact]
    public void GravitySwitchedOffKeepsTheSpeedReached()
    {
        using var device = new TestDevice();
        var rb = PhysicsScene.Body(PhysicsScene.Sphere("Ball", new Vector3(0f, 100f, 0f), 0.5f));
        device.RunSteps(10);
        // With gravity off and no drag, the speed must stay at -9.81 * 0.02 * 10 = -1.962. Five
        // more steps with gravity on then bring it to the value for 15 steps, as if the pause had
        // not happened.
        rb.UseGravity = false;
        device.RunSteps(10);
        Assert.Equal(G * Dt * 10, rb.Velocity.Y, 3);

        rb.UseGravity = true;
        device.RunSteps(5);
        Assert.Equal(G * Dt * 15, rb.Velocity.Y, 3);
    }

    [Fact]
    public void TorqueTurnsASphereByItsInertia()
    {
        using var device = new TestDevice();
        var rb = PhysicsScene.Body(PhysicsScene.Sphere("Ball", new Vector3(0f, 100f, 0f), 0.5f), mass: 1f, gravity: false);
        var pusher = rb.GameObject.AddComponent<Pusher>();
        pusher.Torque = new Vector3(0f, 2f, 0f);
        pusher.Remaining = int.MaxValue;
        // As in the motion test, this frame without time starts the pusher, so all ten steps below
        // get the torque.
        device.Step(0f);

        device.RunSteps(10);

        // A solid sphere: I = 2/5 m r^2 = 0.1, so the spin grows by T / I per second.
        Assert.Equal(2f / 0.1f * Dt * 10, rb.AngularVelocity.Y, 2);
    }

    [Fact]
    public void FrozenRotationStaysStillUnderAnOffCentrePush()
    {
        using var device = new TestDevice();
        var rb = PhysicsScene.Body(PhysicsScene.Box("Crate", new Vector3(0f, 100f, 0f), Vector3.One), gravity: false);
        rb.FreezeRotation = true;
        // The impulse acts along z at a point 0.5 to the right of and 0.5 above the centre, so it
        // would turn a free box about x and y. With rotation frozen, only the linear part is left:
        // 50 / 1 = 50 along z.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 50f), new Vector3(0.5f, 100.5f, 0f), ForceMode.Impulse);
        device.RunSteps(10);

        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(Quaternion.Identity, rb.Transform.Rotation);
        Assert.Equal(50f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void KinematicMoveArrivesExactlyAndKeepsNoVelocity()
    {
        using var device = new TestDevice();
        var rb = PhysicsScene.Body(PhysicsScene.Box("Lift", Vector3.Zero, Vector3.One), kinematic: true);
        var target = new Vector3(0.3f, 1.7f, -0.2f);
        // The move is carried out by the next step, so the position is compared only after one has
        // run.
        rb.MovePosition(target);
        device.RunSteps(1);
        Assert.Equal(target, rb.Position);
        Assert.Equal(target, rb.Transform.Position);

        device.RunSteps(5);
        Assert.Equal(target, rb.Transform.Position);
        // The jump to the target within one step must not leave a speed behind, or the body would
        // fly off once it is made dynamic below.
        Assert.Equal(Vector3.Zero, rb.Velocity);

        // Made dynamic, it falls from where it was placed.
        rb.IsKinematic = false;
        device.RunSteps(10);
        Assert.Equal(G * Dt * 10, rb.Velocity.Y, 3);
        // Ten steps of free fall cover 9.81 * 0.0004 * 55, about 0.216, so the body ends near y =
        // 1.484.
        Assert.Equal(target.Y + (G * Dt * Dt * 10 * 11 / 2), rb.Position.Y, 3);
    }

    [Fact]
    public void BallBouncesOnAFloorAndComesToRest()
    {
        using var device = new TestDevice();
        PhysicsScene.Floor();
        var ball = PhysicsScene.Sphere("Ball", new Vector3(0f, 3f, 0f), 0.5f);
        ball.GetComponent<SphereCollider>()!.SharedMaterial = new PhysicsMaterial { Bounciness = 0.7f };
        var rb = PhysicsScene.Body(ball);
        var rose = false;
        var last = 3f;
        for (var i = 0; i < 400; i++)
        {
            device.RunSteps(1);
            var y = ball.Transform.Position.Y;
            // A bounce counts only when the ball climbs more than 1 mm in one step while below
            // 2.5, so solver jitter and the start at 3 do not pass for one.
            rose |= y > last + 1e-3f && y < 2.5f;
            last = y;
        }

        Assert.True(rose, "the ball never bounced");
        // At rest the centre is one radius, 0.5, above the floor's top at 0.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(rb.Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void CopiesOfATemplateFallOnTheirOwnBodiesAndTheTemplateStaysOut()
    {
        using var device = new TestDevice();
        PhysicsScene.Floor();
        var template = GameObject.CreateTemplate("BallTemplate");
        template.AddComponent<SphereCollider>().Radius = 0.25f;
        template.AddComponent<Rigidbody>().Mass = 0.5f;

        var a = EngineObject.Instantiate(template, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        // The second ball is copied from the live first copy, not from the template, so copying an
        // object that is already in the world is covered as well.
        var b = EngineObject.Instantiate(a, new Vector3(2f, 6f, 0f), Quaternion.Identity);
        // Only the second ball is pushed along z. If the two shared a body, the first would drift
        // too, which the check on its z rules out.
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 1f);
        device.RunSteps(150);

        Assert.InRange(a.Transform.Position.Y, 0.2f, 0.3f);
        Assert.InRange(b.Transform.Position.Y, 0.2f, 0.3f);
        Assert.Equal(0f, a.Transform.Position.Z, 3);
        Assert.True(b.Transform.Position.Z > 1f);
        Assert.Equal(0.5f, b.GetComponent<Rigidbody>()!.Mass);
        // The hit is examined only when the ray finds something; hitting a copy or the floor is
        // fine, hitting the template is not.
        Assert.False(Dwell.Engine.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit, 20f) && hit.Collider.GameObject.IsTemplate);
        // The floor and the two copies make three; a template counted by mistake would make four.
        Assert.Equal(3, device.Device.GetSystem<PhysicsWorld>().BodyCount);
    }

    [Fact]
    public void EndingTheDeviceFreesTheSolver()
    {
        // Not a using declaration, because the device is disposed in the middle of the test and
        // its physics world is inspected afterwards.
        var device = new TestDevice();
        PhysicsScene.Body(PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f));
        device.RunSteps(2);
        var world = device.Device.GetSystem<PhysicsWorld>();
        device.Dispose();
        Assert.True(world.Solver.IsDisposed);
        Assert.Equal(0, world.BodyCount);
    }

    /// <summary>
    /// Pushes its own body once per fixed update until Remaining is used up. It needs a Rigidbody
    /// on the same object, and its fields are set before the first step.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public Vector3 Force;
        public Vector3 Torque;
        public ForceMode Mode;
        public int Remaining;

        protected internal override void FixedUpdate()
        {
            if (Remaining <= 0)
            {
                return;
            }

            Remaining--;
            var rb = GetComponent<Rigidbody>()!;
            // Zero vectors are skipped, so a test can set a force or a torque alone without the
            // other call reaching the body.
            if (Force != Vector3.Zero)
            {
                rb.AddForce(Force, Mode);
            }

            if (Torque != Vector3.Zero)
            {
                rb.AddTorque(Torque, Mode);
            }
        }
    }
}
