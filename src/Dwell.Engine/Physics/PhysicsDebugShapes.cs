/*
 * Turns the physics state of a device into a flat list of coloured line segments. Collect enters
 * the device, brings the 3D structure up to date, then picks a colour for each collider and ray
 * and lets the collider or the 2D world write its outline into a Builder. The Builder holds the
 * current colour and the growing list, so the colour has to be set before the lines it belongs to.
 * Boxes, spheres and capsules all come down to AddLine, round forms by way of AddCircle.
 */
using System.Numerics;

namespace Dwell.Engine;

/// <summary>One segment of a debug drawing, in world space.</summary>
public readonly record struct PhysicsDebugLine(Vector3 Start, Vector3 End, Color Color);

/// <summary>
/// Wire outlines of a device's physics for a debug view: solid colliders, triggers, character controllers,
/// sleeping bodies, 2D colliders (in the z = 0 plane) and the rays cast this frame. Host-agnostic: the host
/// draws the returned segments as lines, over the scene, while its debug key is held.
/// </summary>
public static class PhysicsDebugShapes
{
    public static readonly Color SolidColor = new(0.2f, 0.9f, 0.3f);
    public static readonly Color SleepingColor = new(0.45f, 0.55f, 0.45f);
    public static readonly Color TriggerColor = new(1f, 0.75f, 0.1f);
    public static readonly Color ControllerColor = new(0.2f, 0.8f, 1f);
    public static readonly Color Collider2DColor = new(0.9f, 0.3f, 0.9f);
    public static readonly Color RayHitColor = new(1f, 0.2f, 0.2f);
    public static readonly Color RayMissColor = new(1f, 1f, 1f, 0.6f);

    /// <summary>The segments for the device's current physics state (nothing when it has no physics yet).</summary>
    public static IReadOnlyList<PhysicsDebugLine> Collect(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var builder = new Builder();
        using (device.Enter())
        {
            if (device.FindSystem<PhysicsWorld>() is { } world)
            {
                // Pending additions and removals are applied first, so the outlines show the
                // colliders as they are now and not as the last step left them.
                world.SyncStructure();
                foreach (var c in world.AllColliders())
                {
                    // The first matching arm wins: a trigger on a sleeping body keeps the trigger
                    // colour, and a collider without a rigid body is not shown as asleep.
                    builder.Color = c switch
                    {
                        { IsTrigger: true } => TriggerColor,
                        CharacterController => ControllerColor,
                        _ when c.Body is { Rigidbody: not null } body && !body.J.IsActive => SleepingColor,
                        _ => SolidColor,
                    };
                    c.AddDebugLines(builder);
                }

                foreach (var ray in world.RecordedRays)
                {
                    builder.Color = ray.Hit ? RayHitColor : RayMissColor;
                    builder.AddLine(ray.Start, ray.End);
                }
            }

            if (device.FindSystem<PhysicsWorld2D>() is { } world2D)
            {
                builder.Color = Collider2DColor;
                world2D.AddDebugLines(builder);
            }
        }

        return builder.Lines;
    }

    /// <summary>Collects segments in one colour at a time.</summary>
    public sealed class Builder
    {
        private const int CircleSegments = 16;

        public List<PhysicsDebugLine> Lines { get; } = [];

        public Color Color { get; set; } = SolidColor;

        public void AddLine(Vector3 a, Vector3 b) => Lines.Add(new PhysicsDebugLine(a, b, Color));

        public void AddBox(Vector3 center, Vector3 halfSize, Quaternion rotation)
        {
            Span<Vector3> c = stackalloc Vector3[8];
            for (var i = 0; i < 8; i++)
            {
                // Bits 0, 1 and 2 of the index choose the sign of X, Y and Z: corner 5 (binary
                // 101) is (+X, -Y, +Z).
                var local = new Vector3((i & 1) == 0 ? -halfSize.X : halfSize.X, (i & 2) == 0 ? -halfSize.Y : halfSize.Y, (i & 4) == 0 ? -halfSize.Z : halfSize.Z);
                c[i] = center + Vector3.Transform(local, rotation);
            }

            for (var i = 0; i < 8; i++)
            {
                for (var bit = 1; bit < 8; bit <<= 1)
                {
                    // Two corners share an edge when their indices differ in one bit. Starting
                    // from the corner with that bit clear gives each of the 12 edges once: corner
                    // 0 links to 1, 2 and 4, corner 7 starts none.
                    if ((i & bit) == 0)
                    {
                        AddLine(c[i], c[i | bit]);
                    }
                }
            }
        }

        /// <summary>
        /// Draws the arc as 16 chords in the plane of the two axes, which must be perpendicular
        /// unit vectors for a true circle. Angle 0 lies on axisU and a quarter turn on axisV. The
        /// default range closes the loop with 22.5 degrees to a chord.
        /// </summary>
        public void AddCircle(Vector3 center, Vector3 axisU, Vector3 axisV, float radius, float fromAngle = 0f, float toAngle = 2f * MathF.PI)
        {
            var previous = center + (radius * ((axisU * MathF.Cos(fromAngle)) + (axisV * MathF.Sin(fromAngle))));
            for (var i = 1; i <= CircleSegments; i++)
            {
                var a = fromAngle + ((toAngle - fromAngle) * i / CircleSegments);
                var next = center + (radius * ((axisU * MathF.Cos(a)) + (axisV * MathF.Sin(a))));
                AddLine(previous, next);
                previous = next;
            }
        }

        public void AddSphere(Vector3 center, float radius, Quaternion rotation)
        {
            var x = Vector3.Transform(Vector3.UnitX, rotation);
            var y = Vector3.Transform(Vector3.UnitY, rotation);
            var z = Vector3.Transform(Vector3.UnitZ, rotation);
            AddCircle(center, x, y, radius);
            AddCircle(center, y, z, radius);
            AddCircle(center, z, x, radius);
        }

        /// <summary>A capsule between the centres of its two caps.</summary>
        public void AddCapsule(Vector3 bottom, Vector3 top, float radius, Quaternion rotation)
        {
            var up = top - bottom;
            // With both caps at the same point there is no direction to normalize, which would
            // give NaN, so the rotated Y axis is used and the outline becomes that of a sphere.
            var axis = up.LengthSquared() > 1e-12f ? Vector3.Normalize(up) : Vector3.Transform(Vector3.UnitY, rotation);
            var x = Vector3.Transform(Vector3.UnitX, rotation);
            var z = Vector3.Transform(Vector3.UnitZ, rotation);
            AddCircle(bottom, x, z, radius);
            AddCircle(top, x, z, radius);
            foreach (var side in (ReadOnlySpan<Vector3>)[x, -x, z, -z])
            {
                AddLine(bottom + (side * radius), top + (side * radius));
            }

            // Angles 0 to pi pass through the second axis, so the half circles bulge along the
            // axis at the top and, with the axis negated, away from it at the bottom.
            AddCircle(top, x, axis, radius, 0f, MathF.PI);
            AddCircle(top, z, axis, radius, 0f, MathF.PI);
            AddCircle(bottom, x, -axis, radius, 0f, MathF.PI);
            AddCircle(bottom, z, -axis, radius, 0f, MathF.PI);
        }
    }
}
