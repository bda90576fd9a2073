/*
 * Checks which objects a screen point reaches when UI panels stand in world space among physics
 * colliders. A test builds a head with a camera at the origin, puts a panel or balls ahead of it
 * on the +Z axis, steps the fixture, then raycasts or clicks, usually at the screen centre, so the
 * expected hits follow from plain distances along Z. SphereWorld supplies collider hits in the
 * test that registers it as the provider; the others use the engine's own colliders or UI alone.
 */
using System.Numerics;
using Dwell.Engine.UI;

namespace Dwell.Engine.Tests.UI;

/// <summary>Spheres as colliders: a real ray-sphere intersection standing in for the physics world.</summary>
internal sealed class SphereWorld : IPhysicsRaycastProvider
{
    public List<(GameObject Go, float Radius)> Spheres { get; } = [];

    /// <summary>
    /// Hits are appended in the order of Spheres and the list is not cleared first, so the order of
    /// results says nothing about which sphere is nearest.
    /// </summary>
    public void RaycastAll(Ray ray, float maxDistance, int layerMask, List<PhysicsRaycastHit> results)
    {
        foreach (var (go, radius) in Spheres)
        {
            // A layer is one bit of the mask: an object on layer 3 passes when the bit worth 8 is
            // set.
            if ((layerMask & (1 << go.Layer)) == 0 || !go.ActiveInHierarchy)
            {
                continue;
            }

            // Puts the ray into the sphere's equation and solves for t. The quadratic term is left
            // out because it is 1 for a unit direction, so the ray's direction must be normalised.
            // For a ball at z = 5 with radius 0.5, seen from the origin: b = -5, c = 24.75, disc =
            // 0.25.
            var oc = ray.Origin - go.Transform.Position;
            var b = Vector3.Dot(oc, ray.Direction);
            var c = oc.LengthSquared() - (radius * radius);
            var disc = (b * b) - c;
            if (disc < 0)
            {
                continue;
            }

            // The smaller root is the entry point, here 5 - 0.5 = 4.5. A ray that starts inside
            // the sphere gets a negative t and counts as a miss.
            var t = -b - MathF.Sqrt(disc);
            if (t >= 0 && t < maxDistance)
            {
                var p = ray.GetPoint(t);
                results.Add(new PhysicsRaycastHit(go, t, p, Vector3.Normalize(p - go.Transform.Position)));
            }
        }
    }
}

public class WorldRaycastTests
{
    [Fact]
    public void AWorldCanvasAndCollidersAreHitNearestFirstThroughTheCamera()
    {
        using var ui = new UiFixture();
        var head = new GameObject("Head") { Tag = "MainCamera" };
        head.AddComponent<Camera>().FieldOfView = 60f;
        head.AddComponent<PhysicsRaycaster>();
        var world = new SphereWorld();
        ui.Device.Services.Set<IPhysicsRaycastProvider>(world);

        // A 1 m panel (500 units at 2 mm) 3 m ahead, facing the head, with a button in its middle.
        var canvas = UiFactory.CreateWorldCanvas("Panel", new Vector2(500, 500), new Vector3(0, 0, 3), Quaternion.Identity);
        var button = UiFactory.CreateButton("Play", canvas.Transform, new Vector2(200, 100), "Play");
        // The button and the ball write to this same list, so it shows which of them took a click
        // and in what order.
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("button"));
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 0, 5);
        ball.AddComponent<ClickRecorder>().Events = clicks;
        // This ball has no collider component; it can be hit because it is listed here.
        world.Spheres.Add((ball, 0.5f));
        ui.Step();

        var centre = new Vector2(640, 360);
        var module = ui.EventSystem.GetComponent<StandaloneInputModule>()!;
        var results = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = centre }, results);
        // The panel is met at 3 m and the ball's near surface at 4.5 m, so the button comes first.
        Assert.Equal(["Play", "Ball"], results.Select(r => r.GameObject!.Name));
        Assert.Equal(3f, results[0].Distance, 3);

        ui.Click(centre);
        Assert.Equal(["button"], clicks);

        // The ball in front of the panel takes the click.
        ball.Transform.Position = new Vector3(0, 0, 2);
        // One pixel at 2 m is about 3 mm, so the ray still meets the ball, now at 1.5 m and in
        // front of the panel.
        ui.Click(centre + new Vector2(1, 0));
        Assert.Equal(["button", "down:Ball", "up:Ball", "click1:Ball"], clicks);
        Assert.True(module.IsPointerOverGameObject(PointerInputModule.MouseLeftId));

        // Off the panel's edge (0.5 m at 3 m is about 9.5 degrees; the screen's half height is 30) nothing of it is hit.
        world.Spheres.Clear();
        // Pixel 700 is 340 of 360 pixels from the centre, which at 3 m is about 1.6 m off the
        // axis, far past the panel's 0.5 m.
        ui.RaycastCount(ui.EventSystem, new Vector2(640, 700), out var count);
        Assert.Equal(0, count);
    }

    [Fact]
    public void WithoutAProviderThePhysicsWorldCollidersTakePointerEvents()
    {
        using var ui = new UiFixture();
        var head = new GameObject("Head") { Tag = "MainCamera" };
        head.AddComponent<Camera>();
        head.AddComponent<PhysicsRaycaster>();
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 0, 4);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var events = new List<string>();
        ball.AddComponent<ClickRecorder>().Events = events;
        var trigger = new GameObject("Trigger");
        trigger.Transform.Position = new Vector3(0, 0, 2);
        var triggerCollider = trigger.AddComponent<SphereCollider>();
        triggerCollider.Radius = 0.5f;
        // The trigger stands nearer than the ball, at 2 m against 4 m. If it were hit it would
        // take the click and the ball would record nothing.
        triggerCollider.IsTrigger = true;
        ui.Step();

        ui.Click(new Vector2(640, 360));
        Assert.Equal(["down:Ball", "up:Ball", "click1:Ball"], events);
    }

    [Fact]
    public void APanelSeenFromBehindIsNotHit()
    {
        using var ui = new UiFixture();
        var head = new GameObject("Head") { Tag = "MainCamera" };
        head.AddComponent<Camera>();
        // The half turn leaves the panel in place on the camera's axis, so the centre ray still
        // crosses it, but from the back.
        var canvas = UiFactory.CreateWorldCanvas("Panel", new Vector2(500, 500), new Vector3(0, 0, 3), Quat.Euler(0, 180, 0));
        UiFactory.CreatePanel("Back", canvas.Transform, new Vector2(400, 400));
        ui.Step();
        ui.RaycastCount(ui.EventSystem, new Vector2(640, 360), out var count);
        Assert.Equal(0, count);
    }
}

internal static class RaycastHelpers
{
    /// <summary>
    /// The fixture is there for the call syntax; the count comes from the event system passed in,
    /// with a fresh list on each call.
    /// </summary>
    public static void RaycastCount(this UiFixture ui, EventSystem es, Vector2 at, out int count)
    {
        _ = ui;
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = at }, results);
        count = results.Count;
    }
}

public class RaycastFilterTests
{
    private sealed class Gate : Behaviour, ICanvasRaycastFilter
    {
        public bool Open;

        /// <summary>
        /// The answer ignores the point and the camera, so one flag opens or shuts the object for
        /// the whole screen.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPoint, IEventCamera? eventCamera) => Open;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AFilterOnTheGraphicOrAParentDecidesWhetherItIsHit(bool open, bool hit)
    {
        using var ui = new UiFixture();
        var head = new GameObject("Head") { Tag = "MainCamera" };
        head.AddComponent<Camera>();
        var canvas = UiFactory.CreateWorldCanvas("Panel", new Vector2(500, 500), new Vector3(0, 0, 3), Quaternion.Identity);
        var group = UiFactory.CreateRect("Group", canvas.Transform, new Vector2(400, 400));
        var button = UiFactory.CreateButton("Play", group.Transform, new Vector2(200, 100), "Play");
        // The filter sits on the group, not on the button, so a shut gate must also hide the
        // children below it.
        group.GameObject.AddComponent<Gate>().Open = open;
        ui.Step();
        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = ui.Device.Input.ScreenSize / 2f }, results);
        Assert.Equal(hit, results.Any(r => r.GameObject == button.GameObject));
    }
}
