using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dwell.Engine;

/// <summary>
/// An upright capsule moved by code with collide-and-slide: it stops at walls, slides along them and into
/// corners, climbs steps up to <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>, and falls
/// off ledges. It is a collider too: rays and triggers see it, rigid bodies bump into it.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int SlideIterations = 4;
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;
    private float _fallSpeed;

    public float Radius
    {
        get => _radius;
        set
        {
            SetShape(ref _radius, MathF.Max(0.01f, value));
        }
    }

    /// <summary>Full height including both caps (never less than twice the radius).</summary>
    public float Height
    {
        get => _height;
        set
        {
            SetShape(ref _height, value);
        }
    }

    /// <summary>The capsule's centre relative to the object's position.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            SetShape(ref _center, value);
        }
    }

    /// <summary>The highest step the controller walks onto, in metres.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>The steepest slope, in degrees from level, the controller walks up.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Moves shorter than this are not made.</summary>
    public float MinMoveDistance { get; set; }

    /// <summary>Whether the last move ended standing on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The speed of the last move (its displacement over the step).</summary>
    public Vector3 Velocity { get; private set; }

    private float HalfLength => MathF.Max(0f, (MathF.Max(_height, 2f * _radius) / 2f) - _radius);

    private float CosSlope => MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathF.PI / 180f);

    /// <summary>Moves by a displacement with collisions and no gravity; reports where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!Simulated)
        {
            Device.Log.Warning($"CharacterController.Move called on the inactive controller of {Name}");
            return CollisionFlags.None;
        }

        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            return CollisionFlags;
        }

        var world = World;
        world.SyncTransforms();
        var start = Transform.Position + _center;
        var flags = CollisionFlags.None;
        if (motion.Length() < MinMoveDistance)
        {
            return CollisionFlags;
        }

        var position = Depenetrate(world, start);
        var horizontal = motion with { Y = 0f };
        var wantsStep = IsGrounded && horizontal.LengthSquared() > 1e-12f && StepOffset > 0f;
        var (end, grounded, stepFlags) = Walk(world, position, horizontal, motion.Y, wantsStep ? StepOffset : 0f, start.Y - FootOffset);
        if (wantsStep && !grounded && stepFlags.SteepLanding)
        {
            // The step took us onto something too steep to stand on: walk again without stepping.
            (end, grounded, stepFlags) = Walk(world, position, horizontal, motion.Y, 0f, start.Y - FootOffset);
        }

        flags |= stepFlags.Flags;
        if (grounded)
        {
            flags |= CollisionFlags.Below;
        }

        IsGrounded = grounded;
        CollisionFlags = flags;
        var dt = Device.Time.DeltaTime;
        Velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        Transform.Position = end - _center;
        world.SyncTransforms();
        return flags;
    }

    /// <summary>Walks at a speed in metres per second (its vertical part ignored) with gravity; returns whether grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = Device.Time.DeltaTime;
        var gravity = World.Gravity.Y;
        _fallSpeed = IsGrounded ? 0f : _fallSpeed + (gravity * dt);
        Move(new Vector3(speed.X * dt, _fallSpeed * dt, speed.Z * dt));
        if (IsGrounded)
        {
            _fallSpeed = 0f;
        }

        return IsGrounded;
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        // The controller's body never turns (see PhysicsBody.Upright): the capsule stays upright.
        var capsule = new CapsuleShape(_radius, HalfLength * 2f);
        into.Add(Place(capsule, offset + _center, Quaternion.Identity));
    }

    internal override void AddDebugLines(PhysicsDebugShapes.Builder builder)
    {
        var center = Transform.Position + _center;
        var axis = new Vector3(0f, HalfLength, 0f);
        builder.AddCapsule(center - axis, center + axis, _radius, Quaternion.Identity);
    }

    private float FootOffset => HalfLength + _radius;

    /// <summary>
    /// Pushes the capsule out until it keeps the skin gap: the test uses a capsule grown by the skin, so touching
    /// surfaces (which the sweeps count as overlaps) give a direction too.
    /// </summary>
    private Vector3 Depenetrate(PhysicsWorld world, Vector3 center)
    {
        for (var i = 0; i < 4; i++)
        {
            if (!world.CapsulePenetration(this, _radius + SkinWidth, HalfLength, center, out var outward, out var depth) || depth < 1e-4f)
            {
                break;
            }

            center += outward * (depth + 1e-4f);
        }

        return center;
    }

    /// <summary>The up pass (step lift and upward motion), the side pass (slide) and the down pass (land or fall).</summary>
    private (Vector3 End, bool Grounded, PassResult Result) Walk(PhysicsWorld world, Vector3 position, Vector3 horizontal, float vertical, float lift, float startFoot)
    {
        var result = default(PassResult);
        var skin = SkinWidth;

        // Up.
        var up = lift + MathF.Max(0f, vertical);
        var lifted = 0f;
        if (up > 0f)
        {
            var moved = SweepDistance(world, position, Vector3.UnitY, up, out var hitAbove);
            position.Y += moved;
            lifted = MathF.Min(lift, moved);
            if (hitAbove && vertical > 0f && moved < up)
            {
                result.Flags |= CollisionFlags.Above;
            }
        }

        // Side.
        position = Slide(world, position, horizontal, ref result);

        // Down: undo the lift, make the downward motion, and keep touching the ground within a small snap.
        var need = lifted + MathF.Max(0f, -vertical);
        var snap = vertical <= 0f ? 2f * skin : 0f;
        var grounded = false;
        if (need + snap > 0f)
        {
            if (world.SweepCapsule(this, _radius, HalfLength, position, -Vector3.UnitY, need + snap + skin, out var normal, out var t, out var point, out var ground))
            {
                var travel = MathF.Max(0f, t - skin);
                var walkable = normal.Y >= CosSlope - 1e-4f;
                var stepEdge = !walkable && lifted > 0f && point.Y - startFoot <= StepOffset + 1e-3f && IsStepEdge(ground!, point, normal);
                if (travel <= need + snap)
                {
                    position.Y -= travel;
                    grounded = walkable || stepEdge;
                    if (!grounded)
                    {
                        result.SteepLanding = true;
                        var rest = need - travel;
                        if (rest > 0f)
                        {
                            // On a slope too steep to stand on: slide down along it.
                            var down = new Vector3(0f, -rest, 0f);
                            var along = down - (normal * Vector3.Dot(down, normal));
                            position = Slide(world, position, along, ref result);
                        }
                    }
                }
                else
                {
                    position.Y -= need;
                }
            }
            else
            {
                position.Y -= need;
            }
        }

        return (position, grounded, result);
    }

    /// <summary>
    /// Whether a tilted contact is the edge of something flat (a step) rather than a steep face: the surface just
    /// beyond the edge, away from the capsule, must be walkable.
    /// </summary>
    private bool IsStepEdge(Collider ground, Vector3 point, Vector3 normal)
    {
        var away = new Vector3(-normal.X, 0f, -normal.Z);
        if (away.LengthSquared() < 1e-8f)
        {
            return false;
        }

        var origin = point + (Vector3.Normalize(away) * 0.02f) + new Vector3(0f, 0.05f, 0f);
        return ground.Raycast(new Ray(origin, -Vector3.UnitY), out var below, 0.1f) && below.Normal.Y >= CosSlope - 1e-4f;
    }

    /// <summary>How far the capsule can go along a direction, keeping the skin gap.</summary>
    private float SweepDistance(PhysicsWorld world, Vector3 position, Vector3 direction, float distance, out bool hit)
    {
        hit = world.SweepCapsule(this, _radius, HalfLength, position, direction, distance + SkinWidth, out _, out var t, out _, out _);
        return hit ? Math.Clamp(t - SkinWidth, 0f, distance) : distance;
    }

    private Vector3 Slide(PhysicsWorld world, Vector3 position, Vector3 motion, ref PassResult result)
    {
        var remaining = motion;
        Span<Vector3> planes = stackalloc Vector3[SlideIterations];
        var planeCount = 0;
        var cosSlope = CosSlope;
        for (var i = 0; i < SlideIterations; i++)
        {
            var distance = remaining.Length();
            if (distance < 1e-6f)
            {
                break;
            }

            var direction = remaining / distance;
            if (!world.SweepCapsule(this, _radius, HalfLength, position, direction, distance + SkinWidth, out var normal, out var t, out _, out _))
            {
                position += remaining;
                break;
            }

            if (normal.LengthSquared() < 0.5f)
            {
                // Touching already (no normal from the sweep): push out and try again.
                position = Depenetrate(world, position);
                continue;
            }

            var travel = Math.Clamp(t - SkinWidth, 0f, distance);
            position += direction * travel;
            remaining = direction * (distance - travel);
            result.Flags |= normal.Y > cosSlope ? CollisionFlags.Below : normal.Y < -0.7f ? CollisionFlags.Above : CollisionFlags.Sides;

            // A wall blocks only across itself: its horizontal normal, so that walls are never climbed.
            var plane = normal;
            if (normal.Y < cosSlope - 1e-4f && normal.Y > -0.7f)
            {
                var flat = normal with { Y = 0f };
                if (flat.LengthSquared() > 1e-8f)
                {
                    plane = Vector3.Normalize(flat);
                }
            }

            var into = Vector3.Dot(remaining, plane);
            if (into < 0f)
            {
                remaining -= plane * into;
            }

            for (var p = 0; p < planeCount; p++)
            {
                if (Vector3.Dot(remaining, planes[p]) < -1e-6f)
                {
                    // Two planes in the way (a corner): only the line where they meet is left.
                    var crease = Vector3.Cross(planes[p], plane);
                    remaining = crease.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(crease) * Vector3.Dot(remaining, Vector3.Normalize(crease));
                    break;
                }
            }

            planes[planeCount++] = plane;
        }

        return position;
    }

    private struct PassResult
    {
        public CollisionFlags Flags;
        public bool SteepLanding;
    }
}
