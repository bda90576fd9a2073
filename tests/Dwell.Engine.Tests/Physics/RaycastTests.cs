/*
 * Checks what 3D ray queries report: the nearest hit, all hits in order, the effect of layer masks
 * and trigger settings, and how results follow changes to colliders. BuildLane sets four colliders
 * along +z, and the table-driven tests cast along that lane, where an expected distance is the
 * front face minus the ray's start. Other tests build their own scene. Many cast without running a
 * step first, so the queries must see what code has just built or changed.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.Dynamics;

public class RaycastTests
{
    /// <summary>
    /// Used both as the layer of the farthest box and, as 1 &lt;&lt; Far, for the mask that accepts
    /// only that layer.
    /// </summary>
    private const int Far = 8;

    /// <summary>Along +z from the origin: a trigger at 3 (front face 2.5), a box at 5 (4.5), a box on layer 8 at 10 (9.5), a box on "Ignore Raycast" at 7.</summary>
    private static void BuildLane()
    {
        PhysicsScene.Sphere("Zone", new Vector3(0f, 0f, 3f), 0.5f, trigger: true);
        PhysicsScene.Box("Near", new Vector3(0f, 0f, 5f), Vector3.One);
        // Layer 2 is the one named "Ignore Raycast". DefaultRaycastLayers leaves it out, so this
        // box is found only with a mask that includes it, such as AllLayers.
        PhysicsScene.Box("Hidden", new Vector3(0f, 0f, 7f), Vector3.One, layer: 2);
        PhysicsScene.Box("Far", new Vector3(0f, 0f, 10f), Vector3.One, layer: Far);
    }

    /// <summary>
    /// Distances count from the ray's start: from z = 5 the front of Far at 9.5 is 4.5 away, and
    /// from z = 6 the front of Hidden at 6.5 is 0.5 away. The distance in rows that expect null is
    /// not checked.
    /// </summary>
    public static TheoryData<string, float, float, int, QueryTriggerInteraction, string?, float> Cases => new()
    {
        // case, origin z, max distance, mask, triggers, expected collider, expected distance
        { "nearest, triggers hit by default", 0f, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Zone", 2.5f },
        { "triggers ignored", 0f, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Near", 4.5f },
        { "mask of layer 8 only", 0f, float.PositiveInfinity, 1 << Far, QueryTriggerInteraction.Collide, "Far", 9.5f },
        { "too short", 0f, 4f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, null, 0f },
        { "hit exactly at the maximum", 0f, 4.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Near", 4.5f },
        { "starting inside a box skips it", 5f, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Far", 4.5f },
        { "starting inside a trigger skips it", 3f, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "Near", 1.5f },
        { "ignore-raycast layer is hit only when asked", 6f, float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.Ignore, "Hidden", 0.5f },
        { "ignore-raycast layer skipped by default", 6f, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Far", 3.5f },
        { "empty mask", 0f, float.PositiveInfinity, 0, QueryTriggerInteraction.Collide, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RaycastFindsTheNearestAcceptedCollider(string name, float originZ, float maxDistance, int mask, QueryTriggerInteraction triggers, string? expected, float distance)
    {
        using var device = new TestDevice();
        BuildLane();
        var origin = new Vector3(0f, 0f, originZ);

        var hit = Physics.Raycast(origin, Vector3.UnitZ, out var info, maxDistance, mask, triggers);

        // The message is built even when the assertion holds, so the collider's name is read only
        // after a hit; on a miss there is none to read.
        Assert.True(hit == (expected is not null), $"{name}: hit {hit} ({(hit ? info.Collider.Name : "-")})");
        if (expected is not null)
        {
            Assert.Equal(expected, info.Collider.Name);
            Assert.Equal(distance, info.Distance, 3);
            Assert.Equal(origin + (Vector3.UnitZ * distance), info.Point);
            // The ray runs along +z and meets a front face or the pole of the sphere, so the
            // normal points straight back at it.
            Assert.Equal(-1f, info.Normal.Z, 3);
            Assert.Same(info.Collider.Transform, info.Transform);
        }
    }

    /// <summary>
    /// Hidden is in none of the lists because the default mask skips its layer. A limit of 5
    /// reaches the front of Near at 4.5 but not Far at 9.5, and a limit of 2 ends before Zone at
    /// 2.5, which leaves an empty list and so an empty string.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, QueryTriggerInteraction.Collide, "Zone,Near,Far")]
    [InlineData(float.PositiveInfinity, QueryTriggerInteraction.Ignore, "Near,Far")]
    [InlineData(5f, QueryTriggerInteraction.Collide, "Zone,Near")]
    [InlineData(2f, QueryTriggerInteraction.Collide, "")]
    public void RaycastAllReportsEveryColliderNearestFirst(float maxDistance, QueryTriggerInteraction triggers, string expected)
    {
        using var device = new TestDevice();
        BuildLane();

        var hits = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), maxDistance, Physics.DefaultRaycastLayers, triggers);

        // Joining the names makes the order part of the comparison, not only the set of hits.
        Assert.Equal(expected, string.Join(",", hits.Select(h => h.Collider.Name)));
    }

    [Fact]
    public void RaysFollowObjectsMovedSwitchedOffAndDestroyedByCode()
    {
        using var device = new TestDevice();
        var near = PhysicsScene.Box("Near", new Vector3(0f, 0f, 5f), Vector3.One);
        var far = PhysicsScene.Box("Far", new Vector3(0f, 0f, 10f), Vector3.One);
        // One step runs before the changes and none between the next few casts, so each cast has
        // to see a move or a switch without the help of a step.
        device.RunSteps(1);

        near.Transform.Position = new Vector3(0f, 0f, 2f);
        // The box now has its centre at 2 and its front face at 1.5; a query still using the old
        // place would give 4.5.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(1.5f, hit.Distance, 3);

        near.SetActive(false);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Far", hit.Collider.Name);

        near.SetActive(true);
        Assert.Equal("Near", Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit) ? hit.Collider.Name : null);

        // Switching off only the collider must hide the box just as switching off the whole object
        // did. It stays off, so Far is the last thing left to hit.
        near.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal("Far", Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit) ? hit.Collider.Name : null);

        // Destruction is checked after a step, unlike the changes above. With Near still disabled,
        // nothing remains on the ray.
        EngineObject.Destroy(far);
        device.RunSteps(1);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void RaysSeeScaledCollidersAndChildrenOfARigidBody()
    {
        using var device = new TestDevice();
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 0f, 5f), Vector3.One);
        // A scale of 4 along z gives a half depth of 2, so the front face moves to 5 - 2 = 3. Back
        // at scale 1 it is at 4.5 again.
        crate.Transform.LocalScale = new Vector3(1f, 1f, 4f);
        Assert.True(Dwell.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(3f, hit.Distance, 3);

        crate.Transform.LocalScale = Vector3.One;
        Assert.True(Dwell.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        var cart = new GameObject("Cart");
        cart.Transform.Position = new Vector3(0f, 5f, 0f);
        var rb = PhysicsScene.Body(cart, gravity: false, kinematic: true);
        var wheel = PhysicsScene.Sphere("Wheel", new Vector3(1f, 5f, 0f), 0.5f);
        wheel.Transform.SetParent(cart.Transform);
        Assert.True(Dwell.Engine.Physics.Raycast(new Vector3(1f, 10f, 0f), -Vector3.UnitY, out hit));
        Assert.Equal("Wheel", hit.Collider.Name);
        // The wheel has a collider but no body of its own, so the hit reports the body of its
        // parent.
        Assert.Same(rb, hit.Rigidbody);

        // The cart goes from x = 0 to x = 3 and must carry the wheel from x = 1 to x = 4. The
        // wheel's top stays at 5.5, which is 4.5 below the ray's start at 10.
        rb.MovePosition(new Vector3(3f, 5f, 0f));
        device.RunSteps(1);
        Assert.True(Dwell.Engine.Physics.Raycast(new Vector3(4f, 10f, 0f), -Vector3.UnitY, out hit));
        Assert.Equal("Wheel", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void MeshFloorIsHitFromItsFrontOnly()
    {
        using var device = new TestDevice();
        // The winding decides the front. For the first triangle, (v1 - v0) x (v2 - v0) = (0, 0,
        // 10) x (10, 0, 10) = (0, 100, 0), so it faces up, and so does the second. Swapping two
        // indices would turn a triangle over and change which ray hits it.
        var mesh = new Mesh
        {
            Vertices = [new(-5f, 0f, -5f), new(-5f, 0f, 5f), new(5f, 0f, 5f), new(5f, 0f, -5f)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var go = new GameObject("Ground");
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        go.AddComponent<MeshCollider>().SharedMesh = mesh;

        Assert.True(Physics.Raycast(new Vector3(1f, 3f, 2f), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        // From below, the ray meets the back of both triangles, which counts as a miss.
        Assert.False(Physics.Raycast(new Vector3(1f, -3f, 2f), Vector3.UnitY));
    }

    [Fact]
    public void ColliderRaycastSeesOnlyThatCollider()
    {
        using var device = new TestDevice();
        BuildLane();
        var far = GameObject.Find("Far")!.GetComponent<BoxCollider>()!;

        // Zone and Near lie in front of Far on the same ray, yet do not block it here. The second
        // cast stops at 9, short of the face at 9.5.
        Assert.True(far.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f));
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.False(far.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 9f));
    }

    [Fact]
    public void LayerNamesGiveMasksPerDevice()
    {
        using var device = new TestDevice();
        LayerMask.SetLayerName(9, "Aim");
        Assert.Equal(9, LayerMask.NameToLayer("Aim"));
        // "Aim" gives bit 9 and "Default" bit 0, so the mask is 512 + 1 = 513. The unknown name
        // adds no bit and does not throw.
        Assert.Equal((1 << 9) | 1, LayerMask.GetMask("Aim", "Default", "Nope"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(3, "Built-in"));

        // Once the second device exists, the static lookup answers from its names, where "Aim" was
        // not set, and an unknown name gives -1.
        using var other = new TestDevice("other");
        Assert.Equal(-1, LayerMask.NameToLayer("Aim"));
    }
}
