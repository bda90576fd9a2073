/*
 * Tests how a CharacterController walks, slides, climbs, falls and collides. For the walking test,
 * Build sets up one obstacle course and returns a start and a speed, Walker applies that speed in
 * each fixed step, and the end position is compared with the ranges in Cases. The other tests call
 * Move directly or leave the controller standing, so they need no Walker. The obstacle sizes in
 * Build and the ranges in Cases describe the same geometry and have to change together.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.Dynamics;

public class CharacterControllerTests
{
    /// <summary>
    /// Radius and Skin are both set on the walker and used in the expected ranges, so changing them
    /// moves the two together. A wall face at z = 2 gives a stop between 2 - 0.4 - 0.04 = 1.56 and
    /// 1.6.
    /// </summary>
    private const float Radius = 0.4f;
    private const float Skin = 0.02f;

    /// <summary>
    /// A new course needs a case in Build and a row in Cases.
    /// </summary>
    public enum Course
    {
        Wall,
        WallAtAnAngle,
        Corner,
        LowStep,
        HighStep,
        Ramp30,
        Ramp60,
        Ledge,
    }

    /// <summary>Builds the obstacle; returns where the walker starts and its speed.</summary>
    private static (Vector3 Start, Vector3 Speed) Build(Course course)
    {
        switch (course)
        {
            case Course.Wall:
                PhysicsScene.Floor();
                // The near face is at z = 2.25 - 0.25 = 2, the 2 from which the expected stop is
                // worked out.
                PhysicsScene.Box("Wall", new Vector3(0f, 1.5f, 2.25f), new Vector3(10f, 3f, 0.5f));
                return (Vector3.Zero, new Vector3(0f, 0f, 2f));
            case Course.WallAtAnAngle:
                PhysicsScene.Floor();
                PhysicsScene.Box("Wall", new Vector3(0f, 1.5f, 2.25f), new Vector3(20f, 3f, 0.5f));
                return (Vector3.Zero, new Vector3(1.5f, 0f, 1.5f));
            case Course.Corner:
                PhysicsScene.Floor();
                PhysicsScene.Box("Wall", new Vector3(0f, 1.5f, 2.25f), new Vector3(10f, 3f, 0.5f));
                // The side wall's face is at x = 1.75 - 0.25 = 1.5, so the walker is stopped along
                // both axes.
                PhysicsScene.Box("Side", new Vector3(1.75f, 1.5f, 0f), new Vector3(0.5f, 3f, 10f));
                return (Vector3.Zero, new Vector3(1.5f, 0f, 1.5f));
            case Course.LowStep:
                PhysicsScene.Floor();
                PhysicsScene.Box("Step", new Vector3(0f, 0.125f, 4f), new Vector3(4f, 0.25f, 4f));
                return (Vector3.Zero, new Vector3(0f, 0f, 2f));
            case Course.HighStep:
                PhysicsScene.Floor();
                PhysicsScene.Box("Step", new Vector3(0f, 0.3f, 4f), new Vector3(4f, 0.6f, 4f));
                return (Vector3.Zero, new Vector3(0f, 0f, 2f));
            case Course.Ramp30:
            case Course.Ramp60:
                PhysicsScene.Floor();
                Ramp(course == Course.Ramp30 ? 30f : 60f);
                return (Vector3.Zero, new Vector3(0f, 0f, 2f));
            // Ledge is handled here, and so would be a new course without a case of its own, which
            // would silently get the platform.
            default:
                // A platform 1 m high ending at z = 2, the ground below.
                PhysicsScene.Floor();
                PhysicsScene.Box("Platform", new Vector3(0f, 0.5f, -3f), new Vector3(4f, 1f, 10f));
                return (new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 2f));
        }
    }

    /// <summary>A slab whose top face rises along +z from (z = 1, y = 0) at the given angle.</summary>
    private static void Ramp(float degrees)
    {
        var angle = degrees * MathF.PI / 180f;
        // A negative turn about x tips +z upwards: at 30 degrees, along becomes (0, 0.5, 0.866)
        // and up becomes (0, 0.866, -0.5).
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var along = Vector3.Transform(Vector3.UnitZ, rotation);
        // Starts at the lower edge of the top face, then goes half the length (5) up the slope and
        // half the thickness (0.1) down into the slab. For 30 degrees the centre is about (0,
        // 2.41, 5.38).
        var center = new Vector3(0f, 0f, 1f) + (along * 5f) - (up * 0.1f);
        PhysicsScene.Box("Ramp", center, new Vector3(4f, 0.2f, 10f), rotation: rotation);
    }

    /// <summary>
    /// A speed of 2 for two seconds covers at most 4 m, hence the upper z limit of 4.05 on open
    /// courses. At an angle, x must still reach about 1.5 * 2 = 3, so the wall may stop only the
    /// part of the motion that points into it. The 0.25 step is climbed, while the 0.6 step stops
    /// the walker as a wall would. Ramp60 must hold it near the foot, at z = 1.
    /// </summary>
    public static TheoryData<Course, float, float, float, float, float, float, bool> Cases => new()
    {
        // course, x min/max, y min/max, z min/max, grounded at the end
        { Course.Wall, -0.01f, 0.01f, -0.01f, 0.05f, 2f - Radius - (2 * Skin), 2f - Radius, true },
        { Course.WallAtAnAngle, 2.8f, 3.1f, -0.01f, 0.05f, 2f - Radius - (2 * Skin), 2f - Radius, true },
        { Course.Corner, 1.5f - Radius - (2 * Skin), 1.5f - Radius, -0.01f, 0.05f, 2f - Radius - (2 * Skin), 2f - Radius, true },
        { Course.LowStep, -0.01f, 0.01f, 0.24f, 0.3f, 3.8f, 4.05f, true },
        { Course.HighStep, -0.01f, 0.01f, -0.01f, 0.05f, 2f - Radius - (2 * Skin), 2f - Radius, true },
        { Course.Ramp30, -0.01f, 0.01f, 1f, 2.5f, 2.5f, 4.05f, true },
        { Course.Ramp60, -0.01f, 0.01f, -0.01f, 0.1f, 0.5f, 1.05f, true },
        { Course.Ledge, -0.01f, 0.01f, -0.01f, 0.05f, 3f, 4.05f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WalkingForTwoSecondsEndsWhereTheCourseAllows(Course course, float xMin, float xMax, float yMin, float yMax, float zMin, float zMax, bool grounded)
    {
        using var device = new TestDevice();
        var (start, speed) = Build(course);
        var walker = new GameObject("Walker");
        walker.Transform.Position = start;
        var cc = walker.AddComponent<CharacterController>();
        cc.Radius = Radius;
        cc.Height = 1.8f;
        cc.Center = new Vector3(0f, 0.9f, 0f);
        cc.SkinWidth = Skin;
        var walk = walker.AddComponent<Walker>();
        walk.Speed = speed;
        var lowest = float.PositiveInfinity;
        // 100 steps make up the two seconds. They run one at a time so that the lowest height on
        // the way is seen, which the end position alone would hide.
        for (var i = 0; i < 100; i++)
        {
            device.RunSteps(1);
            lowest = MathF.Min(lowest, walker.Transform.Position.Y);
        }

        var p = walker.Transform.Position;
        var where = $"{course}: ended at {p}, grounded {cc.IsGrounded}, flags {cc.CollisionFlags}";
        Assert.True(p.X >= xMin && p.X <= xMax, where);
        Assert.True(p.Y >= yMin && p.Y <= yMax, where);
        Assert.True(p.Z >= zMin && p.Z <= zMax, where);
        Assert.True(cc.IsGrounded == grounded, where);
        // Ledge is exempt because dropping 1 m from the platform is what it expects.
        Assert.True(lowest > start.Y - 0.05f || course == Course.Ledge, $"{course}: sank to {lowest}");
        if (course is Course.Ramp30)
        {
            // Standing on the slope: the capsule's lowest point sits r (1 / cos a - 1) above the surface under its centre.
            var surface = (p.Z - 1f) * MathF.Tan(MathF.PI / 6f);
            // With r = 0.4 and 30 degrees the gap is 0.4 * (1.155 - 1), about 0.06. The limit of
            // 0.12 leaves room for the skin as well.
            Assert.InRange(p.Y - surface, 0f, 0.12f);
        }
    }

    [Fact]
    public void MoveHasNoGravityAndReportsTheWallItTouched()
    {
        using var device = new TestDevice();
        // Only the obstacle is wanted here, so the returned start and speed are dropped.
        Build(Course.Wall);
        var walker = new GameObject("Walker");
        walker.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var cc = walker.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 1f, 0f);

        var flags = CollisionFlags.None;
        for (var i = 0; i < 20; i++)
        {
            // Move takes a distance, not a speed, and acts without a physics step. The 20 calls
            // ask for 4 m in all, well past the wall, and flags keeps only the result of the last
            // call, made when the walker is already against it.
            flags = cc.Move(new Vector3(0f, 0f, 0.2f));
        }

        Assert.Equal(CollisionFlags.Sides, flags);
        // The walker started at 0.5 and must still be there, as nothing asked it to go down.
        Assert.Equal(0.5f, walker.Transform.Position.Y, 3);
        Assert.InRange(walker.Transform.Position.Z, 2f - 0.5f - 0.05f, 2f - 0.5f);
        Assert.False(cc.IsGrounded);
    }

    [Fact]
    public void ControllerStartingInsideABoxIsPushedOut()
    {
        using var device = new TestDevice();
        PhysicsScene.Floor();
        PhysicsScene.Box("Crate", new Vector3(0.6f, 0.5f, 0f), Vector3.One);
        var walker = new GameObject("Walker");
        var cc = walker.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 1f, 0f);

        // The move asks for only 0.01 downwards, so a sideways shift can come only from resolving
        // the overlap with the crate.
        cc.Move(new Vector3(0f, -0.01f, 0f));

        // The crate's face is at x = 0.1; the capsule (radius 0.5) ends up left of it.
        Assert.True(walker.Transform.Position.X <= 0.1f - 0.5f + 1e-3f, $"at {walker.Transform.Position}");
    }

    [Fact]
    public void ARaySeesTheControllerAndAFallingBallLandsOnIt()
    {
        using var device = new TestDevice();
        var walker = new GameObject("Walker");
        var cc = walker.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 1f, 0f);
        Assert.True(Dwell.Engine.Physics.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, out var hit));
        Assert.Same(cc, hit.Collider);

        // Dropped exactly over the controller's axis, so the ball has no sideways push that would
        // roll it off the round top.
        var ball = PhysicsScene.Sphere("Ball", new Vector3(0f, 4f, 0f), 0.25f);
        PhysicsScene.Body(ball);
        device.RunSteps(100);
        // The ball's centre should rest at 2.25, its radius of 0.25 above the capsule's top at 2.
        Assert.InRange(ball.Transform.Position.Y, 2.2f, 2.3f);
    }

    /// <summary>
    /// Needs a CharacterController on the same object, since the lookup result is used without a
    /// null check.
    /// </summary>
    private sealed class Walker : Behaviour
    {
        public Vector3 Speed;

        protected internal override void FixedUpdate() => GetComponent<CharacterController>()!.SimpleMove(Speed);
    }
}
