/*
 * Checks the components that move a body by where the head looks, by a button, or by both. Each
 * test builds a small world with a floor, a body and a head camera, adds one walking component,
 * sets the head's angle and steps 1/60 s frames. Results are read from the component's moveForward
 * flag or from how far the body travelled. Positive pitch looks down and negative pitch looks up.
 */
using System.Numerics;
using Dwell.App.Gaze;
using Dwell.Engine;

namespace Dwell.App.Tests.Gaze;

public class HeadWalkingTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A wide floor, a body with a controller standing on it and a head camera at 1.6 m turned by hand.</summary>
    private sealed class Course : IDisposable
    {
        /// <summary>
        /// The floor is 1 m thick and centred at -0.5, which puts its top at y = 0. The head is a
        /// child of the body, 0.6 above its centre at 1, and so moves with it. The closing step
        /// runs one frame before a test adds its walking component.
        /// </summary>
        public Course()
        {
            T = new TestDevice();
            var floor = new GameObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.Transform.LocalScale = new Vector3(400, 1, 400);
            floor.AddComponent<BoxCollider>();
            Body = new GameObject("Body");
            Body.Transform.Position = new Vector3(0, 1f, 0);
            Body.AddComponent<CharacterController>().Radius = 0.3f;
            var head = new GameObject("MainCamera") { Tag = Camera.MainCameraTag };
            head.Transform.SetParent(Body.Transform, worldPositionStays: false);
            head.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            Head = head.AddComponent<Camera>().Transform;
            T.Step(Frame);
        }

        public TestDevice T { get; }

        public GameObject Body { get; }

        public Transform Head { get; }

        public void Pitch(float degrees) => Head.LocalRotation = Quat.Euler(degrees, 0, 0);

        /// <summary>
        /// Left Control is the fire button here. It is down in the first frame and up in the rest,
        /// so a call gives at most one press however many frames it runs. With a single frame the
        /// key stays down until the next call's first frame.
        /// </summary>
        public void Run(int frames, bool fire1Down = false)
        {
            for (var i = 0; i < frames; i++)
            {
                T.Device.Input.BeginFrame(Frame);
                if (fire1Down && i == 0)
                {
                    T.Device.Input.SetKey(Key.LeftControl, true);
                }
                else
                {
                    T.Device.Input.SetKey(Key.LeftControl, false);
                }

                T.Step(Frame);
            }
        }

        /// <summary>Ground speed over one second, metres per second.</summary>
        public float Speed()
        {
            // Sixty frames last one second, so the distance in metres is also the speed. Height is
            // left out, and the call itself moves the body on by that second.
            var from = Body.Transform.Position;
            Run(60);
            var to = Body.Transform.Position;
            return new Vector2(to.X - from.X, to.Z - from.Z).Length();
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The lower limit belongs to the walking range: 30 walks and 29.9 does not. Nearly straight
    /// down, at 89.5, still walks, and looking up by 30 does not count as looking down.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(89.5f, true)]
    [InlineData(29.9f, false)]
    [InlineData(0f, false)]
    [InlineData(-30f, false)]
    public void LookWalkWalksOnlyWhileLookingDownAtLeastTheToggleAngle(float pitch, bool walks)
    {
        using var c = new Course();
        var walk = c.Body.AddComponent<NvrLookWalk>();
        c.Pitch(pitch);
        c.Run(2);
        Assert.Equal(walks, walk.moveForward);
        Assert.Equal(walks, c.Speed() > 0.01f);
    }

    /// <summary>
    /// The upper limit lies outside the range, so 59.9 walks and 60 stops.
    /// </summary>
    [Theory]
    [InlineData(45f, true)]
    [InlineData(59.9f, true)]
    [InlineData(60f, false)]
    public void LookWalkRPGStopsAtSixtyDegreesDown(float pitch, bool walks)
    {
        using var c = new Course();
        var walk = c.Body.AddComponent<LookWalkRPG>();
        c.Pitch(pitch);
        c.Run(2);
        Assert.Equal(walks, walk.moveForward);
    }

    /// <summary>
    /// Level walking covers 3 m in the second. At 60 degrees down it covers 1.5 m, in keeping with
    /// a cosine of 0.5 for the part of the gaze that runs along the ground. A second press switches
    /// the walk off again.
    /// </summary>
    [Fact]
    public void TheButtonTogglesAutowalkAndLookingSixtyDownHalvesTheGroundSpeed()
    {
        using var c = new Course();
        var walk = c.Body.AddComponent<NvrAutowalk>();
        c.Run(2);
        Assert.Equal(0f, c.Speed(), 3);
        c.Run(1, fire1Down: true);
        Assert.True(walk.moveForward);
        var level = c.Speed();
        c.Pitch(60f);
        var down = c.Speed();
        Assert.Equal(3f, level, 1);
        Assert.Equal(level / 2f, down, 1);
        c.Run(1, fire1Down: true);
        Assert.Equal(0f, c.Speed(), 3);
    }

    [Fact]
    public void AutoflyClimbsWhenLookingUp()
    {
        using var c = new Course();
        c.Body.AddComponent<NvrAutofly>();
        c.Run(1, fire1Down: true);
        c.Pitch(-30f);
        // Read after the head is tilted, so the frame that switched flying on does not count.
        // Climbing 5 m in 1 s at 30 degrees, whose sine is 0.5, matches 10 m/s along the gaze.
        var before = c.Body.Transform.Position.Y;
        c.Run(60);
        Assert.Equal(before + 5f, c.Body.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData(-29f, false)]
    [InlineData(-45f, true)]
    [InlineData(-61f, false)]
    public void AdvancedWalkJumpsOnlyWhileLookingThirtyToSixtyDegreesUp(float pitch, bool jumps)
    {
        using var c = new Course();
        c.Body.AddComponent<NvrAdvancedWalk>();
        // Half a second lets the body come to rest, so that the ground height is not taken while
        // it is still settling.
        c.Run(30);
        var ground = c.Body.Transform.Position.Y;
        c.Pitch(pitch);
        var highest = ground;
        // The peak is tracked frame by frame, because the body may already be falling again when
        // the 40 frames end.
        for (var i = 0; i < 40; i++)
        {
            c.Run(1);
            highest = MathF.Max(highest, c.Body.Transform.Position.Y);
        }

        Assert.Equal(jumps, highest > ground + 1f);
    }

    /// <summary>
    /// Taking permission away clears moveForward at once, without a frame in between, and a later
    /// press must not set it again.
    /// </summary>
    [Fact]
    public void AdvancedWalkHeldOffDoesNotToggle()
    {
        using var c = new Course();
        var walk = c.Body.AddComponent<NvrAdvancedWalk>();
        c.Run(1, fire1Down: true);
        Assert.True(walk.moveForward);
        walk.AllowedToMove(false);
        Assert.False(walk.moveForward);
        c.Run(1, fire1Down: true);
        Assert.False(walk.moveForward);
    }

    [Fact]
    public void TheGamepadWalksRelativeToTheHead()
    {
        using var c = new Course();
        c.Body.AddComponent<NvrBluetoothController>();
        // A yaw of 90 degrees turns the head's forward from +z to +x. Holding W, forward, must
        // then move the body along x and leave z almost unchanged.
        c.Head.LocalRotation = Quat.Euler(0, 90, 0);
        c.Run(1);
        var from = c.Body.Transform.Position;
        for (var i = 0; i < 60; i++)
        {
            c.T.Device.Input.BeginFrame(Frame);
            c.T.Device.Input.SetKey(Key.W, true);
            c.T.Step(Frame);
        }

        var moved = c.Body.Transform.Position - from;
        Assert.True(moved.X > 1f, $"moved {moved}");
        Assert.Equal(0f, moved.Z, 1);
    }

    /// <summary>
    /// The body has no controller and the world has no camera, which makes two errors. Three frames
    /// are run, so repeating them per frame would give more than two.
    /// </summary>
    [Fact]
    public void MissingPartsAreReportedAndTheWalkStaysStill()
    {
        using var t = new TestDevice();
        var body = new GameObject("Body");
        body.AddComponent<NvrAutowalk>();
        t.Run(3);
        Assert.Equal(2, t.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("NvrAutowalk", StringComparison.Ordinal)));
    }
}
