/*
 * Mirrors transforms, rigidbodies and colliders into a solver world, steps it, and writes the
 * resulting poses back to the transforms. Components only mark themselves dirty; SyncStructure
 * later turns those marks into bodies and fixtures, and SyncPoses carries over transforms moved
 * from outside. FixedStep runs both before the solver, then writes back poses and looks for
 * trigger and contact pairs before dispatching. Linecast runs the same two syncs first, so it sees
 * changes made since the last step. A collider joins the body of the nearest simulated rigidbody
 * at or above it, or gets a static body of its own.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using SolverTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Dwell.Engine;

/// <summary>
/// The 2D physics of one device, on Aether.Physics2D, in the x-y plane. Layers become collision categories;
/// triggers are found by overlap tests after each step (the solver's sensors need a dynamic body), so kinematic
/// movers and static triggers report to each other.
/// </summary>
public sealed partial class PhysicsWorld2D : DeviceSystem
{
    private readonly World _world = new(new AVector2(0f, -9.81f));
    /// <summary>
    /// Holds one body per simulated rigidbody, plus one static body for each attached collider that
    /// has no rigidbody body to join.
    /// </summary>
    private readonly List<PhysicsBody2D> _bodies = [];
    private readonly HashSet<Collider2D> _dirtyColliders = [];
    private readonly HashSet<Rigidbody2D> _dirtyRigidbodies = [];
    /// <summary>
    /// Bodies whose fixtures must be rebuilt as a whole, because a collider joined or left or the
    /// scale changed. SyncStructure drains the set once, however many colliders changed.
    /// </summary>
    private readonly HashSet<PhysicsBody2D> _reshapeBodies = [];
    /// <summary>
    /// Attached colliders whose fixture was built as a sensor. BuildFixtures, Detach and RemoveBody
    /// keep the list in step with the fixtures.
    /// </summary>
    private readonly List<Collider2D> _triggers = [];
    /// <summary>
    /// Row a, bit b is set while layers a and b collide. IgnoreLayerCollision writes both rows, so
    /// the table stays symmetric.
    /// </summary>
    private readonly uint[] _layerCollisions = new uint[LayerMask.LayerCount];
    /// <summary>
    /// SyncStructure returns at once while this is false, so code that queues work for it must also
    /// set this flag.
    /// </summary>
    private bool _structureDirty;

    public PhysicsWorld2D()
    {
        Array.Fill(_layerCollisions, uint.MaxValue);
    }

    public override int Order => 1;

    public Vector2 Gravity
    {
        get => _world.Gravity.ToN();
        set => _world.Gravity = value.ToA();
    }

    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>A line test that starts inside a collider reports it at distance 0.</summary>
    public bool QueriesStartInColliders { get; set; } = true;

    public override void FixedStep(float deltaTime)
    {
        // BeforeSolverStep divides by the step length to reach a move target, so a zero step must
        // not get that far.
        if (deltaTime <= 0f)
        {
            return;
        }

        // Structure comes before poses because SyncPoses walks the bodies that SyncStructure
        // creates. Forces and gravity go in last, once each body is placed.
        SyncStructure();
        SyncPoses();
        BeforeSolverStep(deltaTime);
        _world.Step(deltaTime);
        AfterSolverStep();
        FindTriggerPairs();
        FindContactPairs();
        Dispatch();
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)layer1 >= LayerMask.LayerCount || (uint)layer2 >= LayerMask.LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        }

        if (ignore)
        {
            // Ignoring layers 3 and 5 clears bit 5 in row 3 and bit 3 in row 5.
            // GetIgnoreLayerCollision can therefore read just one row.
            _layerCollisions[layer1] &= ~(1u << layer2);
            _layerCollisions[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerCollisions[layer1] |= 1u << layer2;
            _layerCollisions[layer2] |= 1u << layer1;
        }

        // Fixtures hold their own copy of the layer row, so existing ones must be given the new
        // bits; no rebuild is needed.
        foreach (var body in _bodies)
        {
            foreach (var c in body.Colliders)
            {
                ApplyFilter(c);
            }
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => (_layerCollisions[layer1] & (1u << layer2)) == 0;

    /// <summary>
    /// The nearest collider on the segment from <paramref name="start"/> to <paramref name="end"/> whose layer is in
    /// the mask. Disabled colliders are skipped, so a mover that switches its own collider off does not see itself.
    /// </summary>
    public RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = Physics.DefaultRaycastLayers)
    {
        SyncStructure();
        SyncPoses();
        var length = Vector2.Distance(start, end);
        RaycastHit2D best = default;
        var bestFraction = float.PositiveInfinity;
        // The ray test is not relied on for a start point inside a shape, so this point test comes
        // first. A tiny box narrows the candidates and TestPoint decides.
        if (QueriesStartInColliders)
        {
            var box = new AABB(start.ToA() - new AVector2(1e-4f), start.ToA() + new AVector2(1e-4f));
            _world.QueryAABB(
                fixture =>
                {
                    if (Accepts(fixture, layerMask, out var c))
                    {
                        var point = start.ToA();
                        if (fixture.TestPoint(ref point))
                        {
                            // There is no surface point to report here, so the normal points back
                            // along the line, or is zero when the line has no length.
                            best = new RaycastHit2D(c, start, length > 0f ? -Vector2.Normalize(end - start) : Vector2.Zero, 0f, 0f);
                            bestFraction = 0f;
                            // Returning false ends the query: distance 0 cannot be beaten, so the
                            // first accepted collider around the point wins.
                            return false;
                        }
                    }

                    return true;
                },
                ref box);
        }

        // Skipped when the start point already hit something, and for a line too short to have a
        // direction.
        if (bestFraction > 0f && length > 1e-7f)
        {
            _world.RayCast(
                (fixture, point, normal, fraction) =>
                {
                    if (!Accepts(fixture, layerMask, out var c))
                    {
                        // Minus one tells the solver to ignore this fixture and carry on with the
                        // ray at its present length.
                        return -1f;
                    }

                    if (fraction < bestFraction)
                    {
                        bestFraction = fraction;
                        // The fraction runs from 0 to 1 along the segment: from (0,0) to (10,0), a
                        // hit at 0.4 gives distance 4.
                        best = new RaycastHit2D(c, point.ToN(), normal.ToN(), fraction * length, fraction);
                    }

                    // Returning the fraction cuts the ray off at this hit, so later callbacks can
                    // only be for nearer fixtures. They may arrive in any order, hence the
                    // comparison above.
                    return fraction;
                },
                start.ToA(),
                end.ToA());
        }

        if (Device3D() is { RecordRays: true } world3D)
        {
            world3D.Record(new Vector3(start, 0f), new Vector3(Vec2Normalized(end - start), 0f), best.Hit ? best.Distance : length, best.Hit);
        }

        return best;

        PhysicsWorld? Device3D() => Device.FindSystem<PhysicsWorld>();
    }

    /// <summary>
    /// Turns the x axis by the rotation and measures its direction in the x-y plane, in radians
    /// from -π to π. A quarter turn about z gives (0,1) and so π/2.
    /// </summary>
    internal static float AngleOf(Transform t)
    {
        var forwardRight = Vector3.Transform(Vector3.UnitX, t.Rotation);
        return MathF.Atan2(forwardRight.Y, forwardRight.X);
    }

    internal void AddDebugLines(PhysicsDebugShapes.Builder builder)
    {
        SyncStructure();
        foreach (var body in _bodies)
        {
            foreach (var c in body.Colliders)
            {
                c.AddDebugLines(builder);
            }
        }
    }

    internal void MarkDirty(Collider2D collider)
    {
        _dirtyColliders.Add(collider);
        _structureDirty = true;
    }

    internal void MarkDirty(Rigidbody2D rigidbody)
    {
        _dirtyRigidbodies.Add(rigidbody);
        _structureDirty = true;
    }

    internal void Forget(Collider2D collider)
    {
        // Without this removal, the next SyncStructure could attach the forgotten collider again.
        _dirtyColliders.Remove(collider);
        Detach(collider);
    }

    internal void Forget(Rigidbody2D rigidbody)
    {
        _dirtyRigidbodies.Remove(rigidbody);
        // Colliders that shared the body are marked dirty again, so the next sync finds them
        // another rigidbody or gives them static bodies.
        RemoveRigidbodyBody(rigidbody);
    }

    internal void SettingsChanged(Rigidbody2D rigidbody)
    {
        // With no body yet there is nothing to update; SyncStructure applies the settings when it
        // creates one.
        if (rigidbody.Body is { } body)
        {
            ApplySettings(body, rigidbody);
        }
    }

    internal void SyncPose(Rigidbody2D rigidbody)
    {
        SyncStructure();
        if (rigidbody.Body is { } body)
        {
            SyncPose(body);
        }
    }

    internal void SyncStructure()
    {
        if (!_structureDirty)
        {
            return;
        }

        _structureDirty = false;
        if (_dirtyRigidbodies.Count > 0)
        {
            // The set is copied and cleared before the walk, so marks made meanwhile are not lost.
            // Rigidbodies go before colliders because creating or removing a body queues its
            // colliders for the pass below.
            var rigidbodies = _dirtyRigidbodies.ToArray();
            _dirtyRigidbodies.Clear();
            foreach (var rb in rigidbodies)
            {
                if (rb.Simulated && rb.Body is null)
                {
                    var body = CreateBody(rb.Transform, rb, rb.SolverType);
                    rb.Body = body;
                    body.A.LinearVelocity = rb.InitialVelocity.ToA();
                    ApplySettings(body, rb);
                    // Colliders further down may have been static or on a higher body until now.
                    // All are queued, and Attach then picks the nearest rigidbody for each.
                    foreach (var c in rb.GameObject.GetComponentsInChildren<Collider2D>(includeInactive: true))
                    {
                        _dirtyColliders.Add(c);
                    }
                }
                else if (!rb.Simulated && rb.Body is not null)
                {
                    RemoveRigidbodyBody(rb);
                }
            }
        }

        if (_dirtyColliders.Count > 0)
        {
            var colliders = _dirtyColliders.ToArray();
            _dirtyColliders.Clear();
            foreach (var c in colliders)
            {
                Detach(c);
            }

            // Colliders no longer simulated were detached above and stay without a body.
            foreach (var c in colliders)
            {
                if (c.Simulated)
                {
                    Attach(c);
                }
            }
        }

        // Runs after all attaching and detaching, so a body that gained three colliders is rebuilt
        // once, with its mass shared over the full set.
        foreach (var body in _reshapeBodies)
        {
            if (body.A.World is not null)
            {
                BuildFixtures(body);
            }
        }

        _reshapeBodies.Clear();
        // Detach, Attach and MarkDirty may have raised the flag again during this pass, but the
        // work they queued has just been done.
        _structureDirty = false;
    }

    /// <summary>
    /// Vectors of length 1e-6 or less give zero, since normalizing a zero vector would give NaN.
    /// </summary>
    private static Vector2 Vec2Normalized(Vector2 v) => v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : Vector2.Zero;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// The collider is only meaningful when this returns true; it is null for a fixture whose tag
    /// is not a collider. A collider on layer 3 needs bit 3 (value 8) in the mask.
    /// </summary>
    private bool Accepts(Fixture fixture, int layerMask, out Collider2D collider)
    {
        collider = (fixture.Tag as Collider2D)!;
        return collider is not null && collider.Simulated && (layerMask & (1 << collider.GameObject.Layer)) != 0
            && (QueriesHitTriggers || !collider.IsTrigger);
    }

    private PhysicsBody2D CreateBody(Transform transform, Rigidbody2D? rigidbody, BodyType type)
    {
        var position = Flat(transform.Position);
        var angle = AngleOf(transform);
        var a = _world.CreateBody(position.ToA(), angle, type);
        var body = new PhysicsBody2D(a, transform, rigidbody)
        {
            LastPosition = position,
            LastAngle = angle,
            LastScale = transform.LossyScale,
        };
        a.Tag = body;
        _bodies.Add(body);
        return body;
    }

    /// <summary>
    /// Unlinks the colliders before dropping the body but does not queue them; a caller that wants
    /// them attached again must mark them first.
    /// </summary>
    private void RemoveBody(PhysicsBody2D body)
    {
        foreach (var c in body.Colliders)
        {
            c.Body = null;
            c.Fixture = null;
            _triggers.Remove(c);
        }

        body.Colliders.Clear();
        _bodies.Remove(body);
        _reshapeBodies.Remove(body);
        if (body.A.World is not null)
        {
            _world.Remove(body.A);
        }
    }

    private void RemoveRigidbodyBody(Rigidbody2D rb)
    {
        if (rb.Body is not { } body)
        {
            return;
        }

        // The velocity is read while the solver body still exists, and the colliders are marked
        // before RemoveBody empties their list.
        rb.KeepVelocity(body.A.LinearVelocity.ToN());
        foreach (var c in body.Colliders)
        {
            MarkDirty(c);
        }

        RemoveBody(body);
        rb.Body = null;
    }

    private static void ApplySettings(PhysicsBody2D body, Rigidbody2D rb)
    {
        var a = body.A;
        a.BodyType = rb.SolverType;
        a.FixedRotation = rb.FreezeRotation;
        // BeforeSolverStep applies gravity and drag itself, per rigidbody. Leaving the solver's
        // own gravity and damping on would apply them a second time.
        a.IgnoreGravity = true;
        a.LinearDamping = 0f;
        a.AngularDamping = 0f;
        a.Awake = true;
        if (a.BodyType == BodyType.Dynamic && a.FixtureList.Count > 0)
        {
            var total = 0f;
            foreach (var f in a.FixtureList)
            {
                total += f.Shape.Density;
            }

            a.ResetMassData();
            if (a.Mass > 0f)
            {
                // Scales the densities so the fixtures add up to the rigidbody's mass while
                // keeping their proportions. Fixtures of 1 and 3 with a wanted mass of 2 give
                // factor 0.5, so they become 0.5 and 1.5.
                var factor = rb.Mass / a.Mass;
                foreach (var f in a.FixtureList)
                {
                    f.Shape.Density *= factor;
                }

                a.ResetMassData();
            }
        }
        else if (a.BodyType == BodyType.Dynamic)
        {
            // With no fixtures there is no density to scale, as when SyncStructure has just
            // created the body, so the mass is set directly.
            a.Mass = rb.Mass;
        }
    }

    private void Attach(Collider2D c)
    {
        var rb = FindRigidbody(c);
        if (rb?.Body is { } shared)
        {
            shared.Colliders.Add(c);
            c.Body = shared;
            // The fixture is not made here: the rebuild at the end of SyncStructure creates it
            // with its siblings.
            _reshapeBodies.Add(shared);
            _structureDirty = true;
            return;
        }

        var body = CreateBody(c.Transform, null, BodyType.Static);
        body.Colliders.Add(c);
        c.Body = body;
        BuildFixtures(body);
    }

    private void Detach(Collider2D c)
    {
        if (c.Body is not { } body)
        {
            return;
        }

        if (c.Fixture is { } fixture && body.A.World is not null)
        {
            body.A.Remove(fixture);
        }

        c.Fixture = null;
        _triggers.Remove(c);
        body.Colliders.Remove(c);
        c.Body = null;
        // A body without a rigidbody exists only for its one collider, so it goes too. A shared
        // body stays and is rebuilt, because its mass must be spread over the remaining fixtures.
        if (body.Rigidbody is null)
        {
            RemoveBody(body);
        }
        else
        {
            _reshapeBodies.Add(body);
            _structureDirty = true;
        }
    }

    private static Rigidbody2D? FindRigidbody(Collider2D c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody2D>();
            // Rigidbodies that are not simulated are passed over, so the search goes on to the
            // parents.
            if (rb is not null && rb.Simulated)
            {
                return rb;
            }
        }

        return null;
    }

    private void BuildFixtures(PhysicsBody2D body)
    {
        var a = body.A;
        // Iterates over a copy because removing a fixture changes the list.
        foreach (var f in a.FixtureList.ToArray())
        {
            a.Remove(f);
        }

        var bodyAngle = AngleOf(body.Transform);
        var bodyPosition = Flat(body.Transform.Position);
        foreach (var c in body.Colliders)
        {
            _triggers.Remove(c);
            var t = c.Transform;
            // The world offset is turned back by the body's angle into the body's frame. For a
            // body at (1,0) turned 90°, a collider at (1,2) has world offset (0,2) and local
            // offset (2,0).
            var offset = BoxCollider2D.Rotate(Flat(t.Position) - bodyPosition, -bodyAngle);
            var angle = AngleOf(t) - bodyAngle;
            var fixture = c.CreateFixture(a, offset, angle, Flat(t.LossyScale));
            // Queries get from a solver fixture back to its collider through this tag.
            fixture.Tag = c;
            fixture.IsSensor = c.IsTrigger;
            c.Fixture = fixture;
            ApplyFilter(c);
            if (c.IsTrigger)
            {
                _triggers.Add(c);
            }
        }

        body.LastScale = body.Transform.LossyScale;
        if (body.Rigidbody is { } rb)
        {
            ApplySettings(body, rb);
        }
    }

    private void ApplyFilter(Collider2D c)
    {
        if (c.Fixture is not { } f)
        {
            return;
        }

        var layer = c.GameObject.Layer;
        f.CollisionCategories = (Category)(1 << layer);
        // All 32 bits may be set, which does not fit a positive int, so the cast must be unchecked
        // to keep the bit pattern.
        f.CollidesWith = (Category)unchecked((int)_layerCollisions[layer]);
    }

    private void SyncPoses()
    {
        foreach (var body in _bodies)
        {
            if (body.Transform.HasChanged)
            {
                SyncPose(body);
            }
        }

        if (_reshapeBodies.Count > 0)
        {
            // SyncPose queues reshapes without raising the flag, so it is raised here or
            // SyncStructure would return early. The rebuild waits until the loop over the bodies
            // has ended.
            _structureDirty = true;
            SyncStructure();
        }
    }

    private void SyncPose(PhysicsBody2D body)
    {
        var t = body.Transform;
        t.HasChanged = false;
        var position = Flat(t.Position);
        var angle = AngleOf(t);
        // Compares with the last pose exchanged with the solver. The small angle tolerance keeps
        // rounding in the quaternion from counting as a turn.
        if (position != body.LastPosition || MathF.Abs(angle - body.LastAngle) > 1e-6f)
        {
            // A sleeping body must be woken before it is placed, or it stays where it was.
            body.A.Awake = true;
            body.A.SetTransform(position.ToA(), angle);
            body.LastPosition = position;
            body.LastAngle = angle;
        }

        // Solver bodies have no scale; it is built into the fixtures, so a change means rebuilding
        // them.
        if (Vector3.DistanceSquared(t.LossyScale, body.LastScale) > 1e-10f)
        {
            _reshapeBodies.Add(body);
        }
    }

    private void BeforeSolverStep(float dt)
    {
        var gravity = Gravity;
        foreach (var body in _bodies)
        {
            var a = body.A;
            body.PreStepVelocity = a.LinearVelocity.ToN();
            if (body.Rigidbody is not { } rb)
            {
                continue;
            }

            if (rb.MoveTarget is { } target)
            {
                // Travel there during the step (so contacts and triggers see the way), then land exactly.
                a.Awake = true;
                // Moving from x = 1 to x = 2 in a step of 0.02 needs a velocity of 50.
                // AfterSolverStep clears the target and the velocity.
                a.LinearVelocity = ((target - a.Position.ToN()) / dt).ToA();
                body.PreStepVelocity = a.LinearVelocity.ToN();
                continue;
            }

            if (a.BodyType != BodyType.Dynamic)
            {
                continue;
            }

            // Force acts over the step and impulse at once. With mass 2 and a step of 0.02, force
            // 10 adds 0.1 and impulse 4 adds 2.
            var dv = (rb.PendingForce * (dt / rb.Mass)) + (rb.PendingImpulse / rb.Mass);
            rb.PendingForce = rb.PendingImpulse = Vector2.Zero;
            if (dv != Vector2.Zero)
            {
                a.Awake = true;
            }

            // Gravity alone does not wake a sleeping body; writing a velocity here would, and
            // resting bodies would never stay asleep.
            if (!a.Awake)
            {
                continue;
            }

            var v = a.LinearVelocity.ToN() + dv + (gravity * (rb.GravityScale * dt));
            if (rb.Drag > 0f)
            {
                // Dividing keeps the direction however large the drag: drag 5 over 0.02 divides by
                // 1.1.
                v /= 1f + (rb.Drag * dt);
            }

            a.LinearVelocity = v.ToA();
            body.PreStepVelocity = v;
        }
    }

    private void AfterSolverStep()
    {
        foreach (var body in _bodies)
        {
            var a = body.A;
            if (body.Rigidbody is not { } rb)
            {
                continue;
            }

            if (rb.MoveTarget is { } target)
            {
                rb.MoveTarget = null;
                // Sets the exact target, as contacts or solver limits may have stopped the body
                // short. Zeroing the velocity keeps it from coasting on in the next step.
                a.SetTransform(target.ToA(), a.Rotation);
                a.LinearVelocity = AVector2.Zero;
            }
            else if (!a.Awake)
            {
                continue;
            }

            var position = a.Position.ToN();
            var angle = a.Rotation;
            if (position != body.LastPosition || angle != body.LastAngle)
            {
                var t = body.Transform;
                // The solver knows only x and y, so the transform keeps its own z.
                t.Position = new Vector3(position, t.Position.Z);
                // The new rotation is purely about z and would wipe out any tilt about x or y, so
                // it is written only when the solver really turned the body.
                if (angle != body.LastAngle)
                {
                    t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
                }

                body.LastPosition = position;
                body.LastAngle = angle;
            }

            // Writing the pose must not look like a move from outside. Otherwise SyncPoses would
            // send it back, and a solver angle of 4 would return from AngleOf as about -2.28 and
            // count as a turn.
            body.Transform.HasChanged = false;
        }
    }

    internal static SolverTransform SolverPose(Body body)
    {
        body.GetTransform(out var xf);
        return xf;
    }
}
