/*
 * Checks that bodies landing at low and high speed come to rest on the ground and get matching
 * enter and exit callbacks. Each test drops a body from several slightly different heights, with a
 * new TestDevice for each drop, lets it settle for 250 steps, then reads the TouchLog on the body
 * and in some tests the one on the ground. Land covers thick ground in 3D, still or moved by
 * Slider, and the 2D test repeats this with Slider2D. The thin-floor tests use a slab that a fast
 * body could cross within one step, once with a body that was asleep before the throw.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.Dynamics;

/// <summary>A body that lands, however fast, is told it touched, hears it stay while it rolls or slides, and leaves once.</summary>
public class FastContactTests
{
    /// <summary>
    /// Three shapes, three speeds and two targets give 18 rows, and each row is dropped from six
    /// heights.
    /// </summary>
    public static TheoryData<string, float, string> Landings()
    {
        var rows = new TheoryData<string, float, string>();
        foreach (var shape in new[] { "sphere", "box", "capsule" })
        {
            foreach (var speed in new[] { 2f, 11f, 20f })
            {
                foreach (var target in new[] { "floor", "moving platform" })
                {
                    rows.Add(shape, speed, target);
                }
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Landings))]
    public void ALandingBodyIsToldItTouchedAndStaysInTouchUntilItLeaves(string shape, float speed, string target)
    {
        // Whether a fast landing is caught depends on where the last step before it ends: a few heights cover that.
        for (var drop = 0; drop < 6; drop++)
        {
            // The heights run from 3 to 3.085. At 20 m/s a body covers about 0.4 m in a step of
            // 0.02 s, so these small shifts change how far above the ground the last free step
            // ends.
            Land(shape, speed, target, 3f + (drop * 0.017f));
        }
    }

    private static void Land(string shape, float speed, string target, float height)
    {
        using var device = new TestDevice();
        // The ground's top is at 0. At 3 m/s sideways for 5 s the body travels at most 15 m, so it
        // stays on ground that reaches 20 m each way, even when the platform slides 5 m.
        var under = PhysicsScene.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        if (target == "moving platform")
        {
            PhysicsScene.Body(under, gravity: false, kinematic: true);
            // Added after the body, because Slider looks up the Rigidbody in its fixed update and
            // does not check for null.
            under.AddComponent<Slider>();
        }

        var underLog = under.AddComponent<TouchLog>();
        var body = Drop(shape, height);
        var rb = PhysicsScene.Body(body, mass: 0.4f);
        var log = body.AddComponent<TouchLog>();
        // VelocityChange leaves mass out, so the body gets these metres per second although it
        // weighs 0.4.
        rb.AddForce(new Vector3(3f, -speed, 0f), ForceMode.VelocityChange);
        device.RunSteps(250);

        var at = $"{shape} at {speed} m/s from {height} m";
        AssertLandedInTouch(at, rb.Position.Y, rb.Position, log, underLog);
        // A sleeping body may hear no stays, so either sign is enough.
        Assert.True(log.Stays > 0 || rb.IsSleeping(), $"{at}: a body resting or rolling on the ground stays in touch");

        // Lifting the body 10 m breaks the contact. In three steps it falls only a few
        // centimetres, so the last thing both sides hear must be the exit.
        rb.Position = new Vector3(0f, 10f, 0f);
        device.RunSteps(3);
        Assert.Equal("exit", log.Changes[^1]);
        Assert.Equal("exit", underLog.Changes[^1]);
    }

    [Theory]
    [InlineData("sphere", 11f)]
    [InlineData("sphere", 40f)]
    [InlineData("box", 11f)]
    [InlineData("box", 40f)]
    [InlineData("capsule", 11f)]
    [InlineData("capsule", 40f)]
    public void AFastBodyLandsOnAThinFloorInsteadOfPassingThrough(string shape, float speed)
    {
        // At 40 m/s a step covers about 0.8 m, far more than the 0.1 slab and the body together,
        // so positions checked only at the ends of steps could miss the slab. Twelve heights vary
        // where those steps fall.
        for (var drop = 0; drop < 12; drop++)
        {
            var height = 3f + (drop * 0.013f);
            using var device = new TestDevice();
            var slab = PhysicsScene.Box("Slab", new Vector3(0f, -0.05f, 0f), new Vector3(40f, 0.1f, 40f));
            var body = Drop(shape, height);
            var rb = PhysicsScene.Body(body, mass: 0.4f);
            var log = body.AddComponent<TouchLog>();
            rb.AddForce(new Vector3(3f, -speed, 0f), ForceMode.VelocityChange);
            device.RunSteps(250);

            var at = $"{shape} at {speed} m/s from {height} m";
            // The slab's top is at 0. A lying body has its centre at 0.1 and an upright capsule at
            // 0.2, while one that passed through would be far below.
            Assert.True(rb.Position.Y is > 0.05f and < 0.25f, $"{at}: should rest on the slab, is at {rb.Position}");
            // Enters and exits alternate, so an odd count means the last one was an enter. A
            // landing with one bounce gives enter, exit, enter.
            Assert.True(log.Changes.Count % 2 == 1, $"{at}: should be in touch, heard [{string.Join(", ", log.Changes)}]");
        }
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    public void ASleepingBodyThrownHardAtAThinFloorLandsOnItAndIsToldItTouched(string shape)
    {
        // Woken and fast in the same step: the sweep must know its thickness although it slept until then.
        for (var drop = 0; drop < 6; drop++)
        {
            var height = 3f + (drop * 0.013f);
            using var device = new TestDevice();
            PhysicsScene.Box("Slab", new Vector3(0f, -0.05f, 0f), new Vector3(40f, 0.1f, 40f));
            var body = Drop(shape, height);
            // Without gravity the body hangs still in the air, which lets it fall asleep before it
            // has touched anything.
            var rb = PhysicsScene.Body(body, mass: 0.4f, gravity: false);
            var log = body.AddComponent<TouchLog>();
            device.RunSteps(200);
            Assert.True(rb.IsSleeping(), $"{shape}: should hang asleep before the throw");

            // Gravity is needed from here on, or a body that bounced off the slab would drift away
            // instead of settling.
            rb.UseGravity = true;
            rb.AddForce(new Vector3(3f, -40f, 0f), ForceMode.VelocityChange);
            device.RunSteps(250);

            var at = $"{shape} thrown from {height} m";
            Assert.True(rb.Position.Y is > 0.05f and < 0.25f, $"{at}: should rest on the slab, is at {rb.Position}");
            Assert.True(log.Changes.Count % 2 == 1, $"{at}: should be in touch, heard [{string.Join(", ", log.Changes)}]");
        }
    }

    public static TheoryData<float, string> Landings2D()
    {
        var rows = new TheoryData<float, string>();
        // 40 m/s is included here, although the 3D list stops at 20, because 2D has no separate
        // thin-floor test.
        foreach (var speed in new[] { 2f, 11f, 20f, 40f })
        {
            rows.Add(speed, "floor");
            rows.Add(speed, "moving platform");
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Landings2D))]
    public void ALanding2DBodyIsToldItTouchedUntilItLeaves(float speed, string target)
    {
        for (var drop = 0; drop < 6; drop++)
        {
            var height = 3f + (drop * 0.017f);
            using var device = new TestDevice();
            var under = new GameObject("Ground");
            under.Transform.Position = new Vector3(0f, -0.5f, 0f);
            under.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 1f);
            if (target == "moving platform")
            {
                var platform = under.AddComponent<Rigidbody2D>();
                platform.BodyType = RigidbodyType2D.Kinematic;
                under.AddComponent<Slider2D>();
            }

            // The same log serves here because it also handles the 2D callbacks. It does not count
            // 2D stays, so this test makes no check on Stays.
            var underLog = under.AddComponent<TouchLog>();
            var body = new GameObject("Body");
            body.Transform.Position = new Vector3(0f, height, 0f);
            body.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 0.2f);
            var rb = body.AddComponent<Rigidbody2D>();
            var log = body.AddComponent<TouchLog>();
            rb.Velocity = new Vector2(3f, -speed);
            device.RunSteps(250);

            var at = $"at {speed} m/s from {height} m";
            AssertLandedInTouch(at, rb.Position.Y, rb.Position, log, underLog);
            rb.Position = new Vector2(0f, 10f);
            device.RunSteps(3);
            Assert.Equal("exit", log.Changes[^1]);
            Assert.Equal("exit", underLog.Changes[^1]);
        }
    }

    /// <summary>A small, lively, grippy body, as a thrown ball or stone is.</summary>
    private static GameObject Drop(string shape, float height)
    {
        var at = new Vector3(0f, height, 0f);
        // A capsule falls to the last arm as a bare object and gets its collider below. An unknown
        // shape would also land there, but without a collider, and would fail where the material
        // is set.
        var go = shape switch
        {
            "sphere" => PhysicsScene.Sphere("Body", at, 0.1f),
            "box" => PhysicsScene.Box("Body", at, new Vector3(0.2f, 0.2f, 0.2f)),
            _ => new GameObject("Body"),
        };
        if (shape == "capsule")
        {
            go.Transform.Position = at;
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.1f;
            capsule.Height = 0.4f;
        }

        go.GetComponent<Collider>()!.SharedMaterial = new PhysicsMaterial("Lively") { Bounciness = 0.25f, DynamicFriction = 0.8f, StaticFriction = 0.8f };
        return go;
    }

    /// <summary>Moves its kinematic body sideways at one metre per second.</summary>
    private sealed class Slider : Behaviour
    {
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Starts from the body's current position in each step, so the moves add up: 0.02 m
            // per step of 0.02 s.
            rb.MovePosition(rb.Position + new Vector3(Time.FixedDeltaTime, 0f, 0f));
        }
    }

    /// <summary>Moves its kinematic 2D body sideways at one metre per second.</summary>
    private sealed class Slider2D : Behaviour
    {
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody2D>()!;
            rb.MovePosition(rb.Position + new Vector2(Time.FixedDeltaTime, 0f));
        }
    }

    /// <summary>Enters and exits in order, the normals of the enters, and how many stays came in between.</summary>
    /// <summary>A landed body rests on the ground, both sides in touch (enter and exit in turn, ending entered), its first touches facing up.</summary>
    private static void AssertLandedInTouch(string at, float height, object position, TouchLog log, TouchLog underLog)
    {
        Assert.True(height is > 0.05f and < 0.25f, $"{at}: should rest on the ground, is at {position}");
        foreach (var l in new[] { log, underLog })
        {
            Assert.True(l.Changes.Count % 2 == 1, $"{at}: {l.GameObject.Name} should be in touch, heard [{string.Join(", ", l.Changes)}]");
            // Even places must be enters and odd places exits, so two enters in a row fail even
            // when the count is odd.
            Assert.All(l.Changes.Select((c, i) => (c, i)), e => Assert.Equal(e.i % 2 == 0 ? "enter" : "exit", e.c));
        }

        // For a unit normal, Y above 0.5 means less than 60 degrees from straight up. Only the
        // falling body's log is checked for direction.
        Assert.All(log.EnterNormals, n => Assert.True(n.Y > 0.5f, $"{at}: normal {n} should point up, towards the body"));
    }

    /// <summary>
    /// Put on both the body and the ground, so that each side's callbacks are recorded separately.
    /// </summary>
    private sealed class TouchLog : Behaviour
    {
        public List<string> Changes { get; } = [];

        public List<Vector3> EnterNormals { get; } = [];

        public int Stays { get; private set; }

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Changes.Add("enter");
            // One enter can bring several contacts, as when a box lands flat, so this list may be
            // longer than the number of enters.
            EnterNormals.AddRange(collision.Contacts.Select(c => c.Normal));
        }

        protected internal override void OnCollisionStay(Collision collision) => Stays++;

        protected internal override void OnCollisionExit(Collision collision) => Changes.Add("exit");

        protected internal override void OnCollisionEnter2D(Collision2D collision)
        {
            Changes.Add("enter");
            // The 2D collision gives a single normal, widened to three dimensions so that one
            // check serves both worlds.
            EnterNormals.Add(new Vector3(collision.Normal, 0f));
        }

        protected internal override void OnCollisionExit2D(Collision2D collision) => Changes.Add("exit");
    }
}
