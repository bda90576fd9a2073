/*
 * Builds the colliders and bodies that the physics tests share, advances a device in fixed steps,
 * and logs contact callbacks. A test makes an object with Box, Sphere or Floor, turns it into a
 * moving one with Body, and then calls RunSteps. A ContactRecorder added to an object keeps what
 * that object heard, in order of arrival, for the test to compare whole or to count by hook.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.Dynamics;

/// <summary>Small builders for physics test scenes.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// Seconds per fixed step, so 50 steps make one second. The expected speeds and distances in
    /// the tests are worked out from this value.
    /// </summary>
    public const float Step = 0.02f;

    /// <summary>
    /// The rotation is nullable because a default argument must be a compile-time constant, which
    /// Quaternion.Identity is not; null stands for no rotation.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Quaternion? rotation = null)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    public static GameObject Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return go;
    }

    public static Rigidbody Body(GameObject go, float mass = 1f, bool gravity = true, bool kinematic = false)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        rb.IsKinematic = kinematic;
        // Without angular drag, spin depends on the applied torque and inertia alone, which the
        // torque test needs for its closed form.
        rb.AngularDrag = 0f;
        return rb;
    }

    /// <summary>A floor whose top is at y = <paramref name="top"/>.</summary>
    public static GameObject Floor(float top = 0f, float size = 60f) => Box("Floor", new Vector3(0f, top - 0.5f, 0f), new Vector3(size, 1f, size));

    /// <summary>Runs whole fixed steps: one frame of exactly one fixed step each.</summary>
    public static void RunSteps(this TestDevice device, int steps)
    {
        // A count of zero runs no frame at all, so callbacks and motion stay as they were.
        for (var i = 0; i < steps; i++)
        {
            device.Step(Step);
        }
    }
}

/// <summary>Writes the physics callbacks it hears as "Hook:other name".</summary>
internal sealed class ContactRecorder : Behaviour
{
    public List<string> Events { get; } = [];

    /// <summary>
    /// Keeps the whole Collision for details the strings leave out; only the 3D enter hook fills
    /// it.
    /// </summary>
    public List<Collision> Collisions { get; } = [];

    /// <summary>
    /// The added colon makes the whole hook name match: "CollisionEnter" counts
    /// "CollisionEnter:Ball" but not "CollisionEnter2D:Ball".
    /// </summary>
    public int Count(string hook) => Events.Count(e => e.StartsWith(hook + ":", StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Events.Add($"TriggerEnter:{other.Name}");

    protected internal override void OnTriggerExit(Collider other) => Events.Add($"TriggerExit:{other.Name}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add($"CollisionEnter:{collision.GameObject.Name}");
        Collisions.Add(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => Events.Add($"CollisionExit:{collision.GameObject.Name}");

    /// <summary>
    /// The 2D trigger entries carry the tag as a third field, unlike the 3D ones, so expected
    /// strings differ between the two.
    /// </summary>
    protected internal override void OnTriggerEnter2D(Collider2D other) => Events.Add($"TriggerEnter2D:{other.Name}:{other.Tag}");

    protected internal override void OnTriggerExit2D(Collider2D other) => Events.Add($"TriggerExit2D:{other.Name}:{other.Tag}");

    /// <summary>
    /// The normal's x is rounded to a whole number, so a small solver error does not change the
    /// text: -0.9999 is written as -1.
    /// </summary>
    protected internal override void OnCollisionEnter2D(Collision2D collision) => Events.Add($"CollisionEnter2D:{collision.GameObject.Name}:{collision.Normal.X:0}");

    protected internal override void OnCollisionExit2D(Collision2D collision) => Events.Add($"CollisionExit2D:{collision.GameObject.Name}");
}
