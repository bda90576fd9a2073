/*
 * Checks that ignoring collisions by layer or by collider pair behaves alike in 3D and 2D physics,
 * and that layer numbers out of range are refused. IScene hides which world is in use, so a single
 * test body drives Scene3D and Scene2D with the same heights. Floor has to be called before Ignore
 * with the pair rule, because that rule needs the stored floor object. The layer rules are reached
 * through static calls, not through a scene object.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.Dynamics;

/// <summary>The collision rules mean the same in the 3D and the 2D world.</summary>
public class CollisionRulesTests
{
    /// <summary>
    /// The boxes and the floor avoid layer 0, whose mask the range test expects to find untouched.
    /// </summary>
    private const int BoxLayer = 8;
    private const int FloorLayer = 9;

    public static TheoryData<string, string> Worlds => new()
    {
        { "3D", "layer" }, { "3D", "pair" }, { "2D", "layer" }, { "2D", "pair" },
    };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void IgnoringWhileRestingLetsGoAtOnceAndAllowingAgainCatchesTheNextBox(string world, string rule)
    {
        using var device = new TestDevice();
        var scene = world == "3D" ? (IScene)new Scene3D() : new Scene2D();
        scene.Floor();
        var resting = scene.Box("Resting", 0.6f);
        // The box has to settle first, so that the rule is then applied to a contact that already
        // exists. With a side of 1 on a floor whose top is at 0, it rests at 0.5.
        device.RunSteps(150);
        Assert.InRange(scene.Height(resting), 0.45f, 0.55f);

        scene.Ignore(rule, resting, ignore: true);
        // 30 steps of 0.02 s give a free fall of about 1.8 m, enough to bring the centre from 0.5
        // to well below 0.
        device.RunSteps(30);
        Assert.True(scene.Height(resting) < 0f, $"{world} {rule}: the box still rests at {scene.Height(resting)}");

        // Allowed again: a box let fall now lands (for a pair, the same box pair as before).
        scene.Ignore(rule, resting, ignore: false);
        // A layer rule covers a new box on the same layer, but a pair rule belongs to these two
        // colliders, so the sunken box itself must be lifted and dropped again.
        var next = rule == "layer" ? scene.Box("Next", 2f) : resting;
        if (rule == "pair")
        {
            scene.Place(resting, 2f);
        }

        device.RunSteps(150);
        Assert.InRange(scene.Height(next), 0.45f, 0.55f);
    }

    public static TheoryData<string, int> OutsideLayers => new()
    {
        { "3D", -1 }, { "3D", 32 }, { "2D", -1 }, { "2D", 32 },
    };

    [Theory]
    [MemberData(nameof(OutsideLayers))]
    public void LayersOutsideZeroToThirtyOneAreRefusedEverywhereAndChangeNothing(string world, int layer)
    {
        using var device = new TestDevice();
        // The bad layer is passed first in one two-layer call and second in the other, and the 2D
        // list swaps the two, so both argument positions are tried.
        Action[] doors = world == "3D"
            ? [() => Dwell.Engine.Physics.IgnoreLayerCollision(layer, 0), () => Dwell.Engine.Physics.GetIgnoreLayerCollision(0, layer), () => Dwell.Engine.Physics.GetLayerCollisionMask(layer)]
            : [() => Physics2D.IgnoreLayerCollision(0, layer), () => Physics2D.GetIgnoreLayerCollision(layer, 0), () => Physics2D.GetLayerCollisionMask(layer)];

        Assert.All(doors, door => Assert.Throws<ArgumentOutOfRangeException>(door));
        var mask = world == "3D" ? Dwell.Engine.Physics.GetLayerCollisionMask(0) : Physics2D.GetLayerCollisionMask(0);
        // -1 has all 32 bits set, so layer 0 still collides with each layer. C# takes shift counts
        // modulo 32, making 1 << 32 equal to 1 << 0, so an unchecked layer could quietly change
        // another layer's bit.
        Assert.Equal(-1, mask);
    }

    private interface IScene
    {
        void Floor();

        GameObject Box(string name, float height);

        float Height(GameObject box);

        void Place(GameObject box, float height);

        void Ignore(string rule, GameObject box, bool ignore);
    }

    private sealed class Scene3D : IScene
    {
        /// <summary>
        /// Null until Floor runs; the pair rule reads its collider.
        /// </summary>
        private GameObject _floor = null!;

        public void Floor() => _floor = PhysicsScene.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), layer: FloorLayer);

        public GameObject Box(string name, float height)
        {
            var box = PhysicsScene.Box(name, new Vector3(0f, height, 0f), Vector3.One, layer: BoxLayer);
            PhysicsScene.Body(box);
            return box;
        }

        public float Height(GameObject box) => box.Transform.Position.Y;

        public void Place(GameObject box, float height)
        {
            var rb = box.GetComponent<Rigidbody>()!;
            rb.Position = new Vector3(0f, height, 0f);
            // Without this the box would keep the speed gained while sinking, about 6 m/s after 30
            // steps, and would not start its drop from rest.
            rb.Velocity = Vector3.Zero;
        }

        public void Ignore(string rule, GameObject box, bool ignore)
        {
            // Any other rule name is treated as a pair rule.
            if (rule == "layer")
            {
                Dwell.Engine.Physics.IgnoreLayerCollision(BoxLayer, FloorLayer, ignore);
            }
            else
            {
                Dwell.Engine.Physics.IgnoreCollision(box.GetComponent<BoxCollider>()!, _floor.GetComponent<BoxCollider>()!, ignore);
            }
        }
    }

    private sealed class Scene2D : IScene
    {
        private GameObject _floor = null!;

        /// <summary>
        /// The top face is at 0 as in 3D, so the same height ranges hold in both worlds.
        /// </summary>
        public void Floor() => _floor = Make("Floor", new Vector2(0f, -0.5f), new Vector2(10f, 1f), FloorLayer);

        public GameObject Box(string name, float height)
        {
            var box = Make(name, new Vector2(0f, height), Vector2.One, BoxLayer);
            box.AddComponent<Rigidbody2D>();
            return box;
        }

        public float Height(GameObject box) => box.Transform.Position.Y;

        public void Place(GameObject box, float height)
        {
            var rb = box.GetComponent<Rigidbody2D>()!;
            rb.Position = new Vector2(0f, height);
            rb.Velocity = Vector2.Zero;
        }

        public void Ignore(string rule, GameObject box, bool ignore)
        {
            if (rule == "layer")
            {
                Physics2D.IgnoreLayerCollision(BoxLayer, FloorLayer, ignore);
            }
            else
            {
                Physics2D.IgnoreCollision(box.GetComponent<BoxCollider2D>()!, _floor.GetComponent<BoxCollider2D>()!, ignore);
            }
        }

        private static GameObject Make(string name, Vector2 position, Vector2 size, int layer)
        {
            // The layer is set before the collider is added, so the collider does not start out on
            // the default layer.
            var go = new GameObject(name) { Layer = layer };
            go.Transform.Position = new Vector3(position, 0f);
            go.AddComponent<BoxCollider2D>().Size = size;
            return go;
        }
    }
}
