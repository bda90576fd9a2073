/*
 * Checks 2D line casts, kinematic movement driven by a coroutine, dynamic bodies, and the trigger
 * and collision callbacks that come from them. Each test creates a TestDevice first, then builds
 * its objects with Box2D or BuildGrid, and lets RunSteps or Run advance time. ContactRecorder
 * turns callbacks into strings, so one comparison covers their number, order and content.
 * GridWalker supplies the movement coroutine, and its Arrived flag tells the test that the loop
 * ended.
 */
using System.Collections;
using System.Numerics;

namespace Dwell.Engine.Tests.Dynamics;

public class Physics2DTests
{
    private const int MoverLayer = 8;
    private const int WallLayer = 9;
    private const int PickupLayer = 10;

    /// <summary>
    /// The default size of 0.9 leaves a gap of 0.1 between boxes in neighbouring unit cells, so
    /// objects on the grid do not touch until one moves into the other's cell. Tests that need
    /// faces at whole or half units pass a size of 1.
    /// </summary>
    private static GameObject Box2D(string name, Vector2 position, int layer, bool trigger = false, float size = 0.9f, string tag = GameObject.Untagged)
    {
        var go = new GameObject(name) { Layer = layer, Tag = tag };
        go.Transform.Position = new Vector3(position, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(size);
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>A droid-like mover at (0, 0), a wall at (1, 0), a pickup trigger at (0, 1).</summary>
    private static GameObject BuildGrid()
    {
        var mover = Box2D("Mover", Vector2.Zero, MoverLayer);
        // A kinematic body is not pulled off the grid by gravity and goes only where MovePosition
        // sends it.
        mover.AddComponent<Rigidbody2D>().IsKinematic = true;
        Box2D("Wall", new Vector2(1f, 0f), WallLayer);
        Box2D("Coin", new Vector2(0f, 1f), PickupLayer, trigger: true, tag: "powerup");
        return mover;
    }

    /// <summary>
    /// The wall's near face is at 1 - 0.9 / 2 = 0.55, which is the expected distance; a line ending
    /// at 0.5 stops 0.05 short of it. The distance in rows that expect null is a filler and is not
    /// checked.
    /// </summary>
    public static TheoryData<string, Vector2, int, bool, string?, float> LineCases => new()
    {
        // case, end (from the mover at 0,0), mask, mover's own collider on, expected, distance
        { "own collider on: the line starts inside it", new Vector2(1f, 0f), (1 << WallLayer) | (1 << MoverLayer), true, "Mover", 0f },
        { "own collider off: the wall blocks", new Vector2(1f, 0f), (1 << WallLayer) | (1 << MoverLayer), false, "Wall", 0.55f },
        { "wall not in the mask", new Vector2(1f, 0f), 1 << MoverLayer, false, null, 0f },
        { "free cell", new Vector2(-1f, 0f), Dwell.Engine.Physics.AllLayers, false, null, 0f },
        { "pickup layer not blocking", new Vector2(0f, 1f), 1 << WallLayer, false, null, 0f },
        { "pickup layer in the mask", new Vector2(0f, 1f), 1 << PickupLayer, false, "Coin", 0.55f },
        { "short of the wall", new Vector2(0.5f, 0f), 1 << WallLayer, false, null, 0f },
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void LinecastReportsTheFirstBlockerInTheMask(string name, Vector2 end, int mask, bool selfOn, string? expected, float distance)
    {
        using var device = new TestDevice();
        var mover = BuildGrid();
        device.RunSteps(1);
        var own = mover.GetComponent<BoxCollider2D>()!;

        // The line starts at the centre of the mover's own box, so that box is the first hit, at
        // distance 0, unless it is off during the cast. It is switched back on straight after.
        own.Enabled = selfOn;
        var hit = Physics2D.Linecast(Vector2.Zero, end, mask);
        own.Enabled = true;

        // This also covers a miss: when null is expected, the hit must carry no collider. The case
        // name is put in the message because several rows share the same end point.
        Assert.True(hit.Collider?.Name == expected, $"{name}: hit {hit.Collider?.Name ?? "nothing"}");
        if (expected is not null)
        {
            Assert.Equal(distance, hit.Distance, 2);
            Assert.Equal(expected, hit.Transform!.Name);
        }
    }

    [Fact]
    public void SmoothMovementArrivesExactlyAndTriggersReportTheTagOnBothSides()
    {
        using var device = new TestDevice();
        var mover = BuildGrid();
        var log = mover.AddComponent<ContactRecorder>();
        var coinLog = GameObject.Find("Coin")!.AddComponent<ContactRecorder>();
        var walker = mover.AddComponent<GridWalker>();
        device.Run(2);

        // The first walk goes up into the coin's cell and so enters the trigger. The second goes
        // one cell to the left, where the 0.1 gap between the boxes ends the overlap.
        walker.StartCoroutine(walker.SmoothMovement(new Vector2(0f, 1f)));
        device.Run(60);
        // Exact equality is possible because the last move is given the end point itself, not a
        // sum of small steps.
        Assert.Equal(new Vector2(0f, 1f), mover.GetComponent<Rigidbody2D>()!.Position);
        Assert.Equal(new Vector3(0f, 1f, 0f), mover.Transform.Position);
        Assert.True(walker.Arrived);

        walker.StartCoroutine(walker.SmoothMovement(new Vector2(-1f, 1f)));
        device.Run(60);

        // Each side is told about the other: the mover reads the coin's tag, the coin reads the
        // mover's default one. A repeated enter or exit would make the lists differ.
        Assert.Equal(["TriggerEnter2D:Coin:powerup", "TriggerExit2D:Coin:powerup"], log.Events);
        Assert.Equal(["TriggerEnter2D:Mover:Untagged", "TriggerExit2D:Mover:Untagged"], coinLog.Events);
    }

    [Fact]
    public void ADynamicBodyWithoutGravityIsMovedByVelocityAndStoppedByAWall()
    {
        using var device = new TestDevice();
        var box = Box2D("Crate", Vector2.Zero, 0, size: 1f);
        var rb = box.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        rb.FreezeRotation = true;
        var wall = Box2D("Wall", new Vector2(3f, 0f), 0, size: 1f);
        var log = box.AddComponent<ContactRecorder>();
        var wallLog = wall.AddComponent<ContactRecorder>();
        // Unhindered, 2 units per second over 100 steps of 0.02 s would carry the crate to x = 4.
        // The wall stops it at 3 - 0.5 - 0.5 = 2, where the two faces meet.
        rb.Velocity = new Vector2(2f, 0f);
        device.RunSteps(100);

        Assert.InRange(box.Transform.Position.X, 1.95f, 2.05f);
        Assert.Equal(0f, box.Transform.Position.Y, 3);

        // Normals point from the other collider towards the one told.
        Assert.Equal(["CollisionEnter2D:Wall:-1"], log.Events);
        Assert.Equal(["CollisionEnter2D:Crate:1"], wallLog.Events);

        // Placing the body 6 units from the wall ends the contact without any push; the next steps
        // report the exit.
        rb.Position = new Vector2(-3f, 0f);
        device.RunSteps(2);
        Assert.Equal(["CollisionEnter2D:Wall:-1", "CollisionExit2D:Wall"], log.Events);
    }

    [Fact]
    public void GravityPullsADynamicBodyDown()
    {
        using var device = new TestDevice();
        var rb = Box2D("Crate", new Vector2(0f, 10f), 0).AddComponent<Rigidbody2D>();
        device.RunSteps(50);
        // 50 steps of 0.02 s make one second, so the speed equals the gravity constant.
        Assert.Equal(-9.81f, rb.Velocity.Y, 2);
    }

    private sealed class GridWalker : Behaviour
    {
        public bool Arrived;

        /// <summary>
        /// Moves the body towards the end point by at most 10 units per second, one move per frame.
        /// At 0.02 s a frame that is 0.2 units, so one cell takes about five moves. The object
        /// needs a Rigidbody2D.
        /// </summary>
        public IEnumerator SmoothMovement(Vector2 end)
        {
            Arrived = false;
            var rb = GetComponent<Rigidbody2D>()!;
            var remaining = (rb.Position - end).LengthSquared();
            // In .NET, float.Epsilon is the smallest positive float, not a tolerance, so the loop
            // goes on until the squared distance is practically zero. It ends only because the
            // last move lands on the end point.
            while (remaining > float.Epsilon)
            {
                // A factor of 1 makes Lerp return the end point, so the full distance is the
                // default and the clamp below shortens it.
                var next = Vector2.Lerp(rb.Position, end, 1f);
                var step = 10f * Device.Time.DeltaTime;
                var delta = next - rb.Position;
                // Normalize is reached only when the distance is greater than the step, so it does
                // not get a zero vector, which would give NaN.
                if (delta.Length() > step)
                {
                    next = rb.Position + (Vector2.Normalize(delta) * step);
                }

                rb.MovePosition(next);
                remaining = (rb.Position - end).LengthSquared();
                yield return null;
            }

            Arrived = true;
        }
    }
}
