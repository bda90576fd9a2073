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
    private readonly CollisionRules _rules = new();
    private readonly BodyBook<PhysicsBody2D, Collider2D, Rigidbody2D> _book;
    private readonly List<Collider2D> _triggers = [];

    public PhysicsWorld2D()
    {
        _book = new(new Bodies(this));

        // Layers are the fixtures' categories; ignored pairs are asked here when two fixtures start to touch.
        _world.ContactManager.ContactFilter = (a, b) =>
            a.Tag is not Collider2D ca || b.Tag is not Collider2D cb || !_rules.PairIgnored(ca.InstanceId, cb.InstanceId);
    }

    public override int Order => 1;

    internal World Solver => _world;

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
        if (deltaTime <= 0f)
        {
            return;
        }

        _book.Sync();
        SyncPoses();
        BeforeSolverStep(deltaTime);
        _world.Step(deltaTime);
        AfterSolverStep();
        FindTriggerPairs();
        FindContactPairs();
        Dispatch();
    }

    /// <summary>Objects on the two layers stop (or start again) touching; bodies resting on each other let go at once.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (_rules.SetLayersIgnored(layer1, layer2, ignore))
        {
            RulesChanged(null, null);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => _rules.LayersIgnored(layer1, layer2);

    /// <summary>The layers that objects on <paramref name="layer"/> collide with.</summary>
    public int GetLayerCollisionMask(int layer) => _rules.Mask(layer);

    /// <summary>The two colliders stop (or start again) touching; if they rest on each other they let go at once.</summary>
    public void IgnoreCollision(Collider2D collider1, Collider2D collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        if (_rules.SetPairIgnored(collider1.InstanceId, collider2.InstanceId, ignore))
        {
            RulesChanged(collider1, collider2);
        }
    }

    /// <summary>
    /// The nearest collider on the segment from <paramref name="start"/> to <paramref name="end"/> whose layer is in
    /// the mask. Disabled colliders are skipped, so a mover that switches its own collider off does not see itself.
    /// </summary>
    public RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = Physics.DefaultRaycastLayers)
    {
        _book.Sync();
        SyncPoses();
        var length = Vector2.Distance(start, end);
        RaycastHit2D best = default;
        var bestFraction = float.PositiveInfinity;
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
                            best = new RaycastHit2D(c, start, length > 0f ? -Vector2.Normalize(end - start) : Vector2.Zero, 0f, 0f);
                            bestFraction = 0f;
                            return false;
                        }
                    }

                    return true;
                },
                ref box);
        }

        if (bestFraction > 0f && length > 1e-7f)
        {
            _world.RayCast(
                (fixture, point, normal, fraction) =>
                {
                    if (!Accepts(fixture, layerMask, out var c))
                    {
                        return -1f;
                    }

                    if (fraction < bestFraction)
                    {
                        bestFraction = fraction;
                        best = new RaycastHit2D(c, point.ToN(), normal.ToN(), fraction * length, fraction);
                    }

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

    internal static float AngleOf(Transform t)
    {
        var forwardRight = Vector3.Transform(Vector3.UnitX, t.Rotation);
        return MathF.Atan2(forwardRight.Y, forwardRight.X);
    }

    internal void AddDebugLines(PhysicsDebugShapes.Builder builder)
    {
        SyncStructure();
        foreach (var body in _book.Bodies)
        {
            foreach (var c in body.Colliders)
            {
                c.AddDebugLines(builder);
            }
        }
    }

    internal void MarkDirty(Collider2D collider) => _book.MarkColliderDirty(collider);

    internal void MarkDirty(Rigidbody2D rigidbody) => _book.MarkRigidbodyDirty(rigidbody);

    internal void Forget(Collider2D collider) => _book.ForgetCollider(collider);

    internal void Forget(Rigidbody2D rigidbody) => _book.ForgetRigidbody(rigidbody);

    internal void SettingsChanged(Rigidbody2D rigidbody)
    {
        if (rigidbody.Body is { } body)
        {
            ApplySettings(body, rigidbody);
        }
    }

    internal void SyncPose(Rigidbody2D rigidbody)
    {
        _book.Sync();
        if (rigidbody.Body is { } body)
        {
            SyncPose(body);
        }
    }

    internal void SyncStructure() => _book.Sync();

    internal bool Collide(Collider2D a, Collider2D b) => _rules.Collide(a.GameObject.Layer, a.InstanceId, b.GameObject.Layer, b.InstanceId);

    /// <summary>
    /// A rule changed: the fixtures concerned are filtered again (contacts that break the rules go at the next step,
    /// pairs allowed again are looked for anew) and their bodies wake, as in the 3D world.
    /// </summary>
    private void RulesChanged(Collider2D? only1, Collider2D? only2)
    {
        foreach (var body in _book.Bodies)
        {
            var touched = false;
            foreach (var c in body.Colliders)
            {
                if (only1 is null || ReferenceEquals(c, only1) || ReferenceEquals(c, only2))
                {
                    Refilter(c);
                    touched = true;
                }
            }

            if (touched && body.Rigidbody is not null)
            {
                body.A.Awake = true;
            }
        }
    }

    /// <summary>Sets the fixture's categories from the rules; setting them also makes the solver look at its contacts again.</summary>
    private void Refilter(Collider2D c)
    {
        if (c.Fixture is not { } f)
        {
            return;
        }

        // The solver re-examines a fixture's contacts only when its filter changes: change it, then set it.
        var layer = c.GameObject.Layer;
        f.CollisionCategories = (Category)(1 << layer);
        var wanted = (Category)_rules.Mask(layer);
        f.CollidesWith = wanted == Category.None ? Category.All : Category.None;
        f.CollidesWith = wanted;
    }

    private static Vector2 Vec2Normalized(Vector2 v) => v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : Vector2.Zero;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private bool Accepts(Fixture fixture, int layerMask, out Collider2D collider)
    {
        collider = (fixture.Tag as Collider2D)!;
        return collider is not null && collider.Simulated && (layerMask & (1 << collider.GameObject.Layer)) != 0
            && (QueriesHitTriggers || !collider.IsTrigger);
    }

    private void SyncPoses()
    {
        var bodies = _book.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Transform.HasChanged)
            {
                SyncPose(body);
            }
        }

        if (_book.HasReshapes)
        {
            _book.Sync();
        }
    }

    private void SyncPose(PhysicsBody2D body)
    {
        var t = body.Transform;
        t.HasChanged = false;
        var position = Flat(t.Position);
        var angle = AngleOf(t);
        if (position != body.LastPosition || MathF.Abs(angle - body.LastAngle) > 1e-6f)
        {
            // A sleeping body must be woken before it is placed, or it stays where it was.
            body.A.Awake = true;
            body.A.SetTransform(position.ToA(), angle);
            body.LastPosition = position;
            body.LastAngle = angle;
        }

        if (Vector3.DistanceSquared(t.LossyScale, body.LastScale) > 1e-10f)
        {
            _book.Reshape(body);
        }
    }

    private void BeforeSolverStep(float dt)
    {
        var gravity = Gravity;
        foreach (var body in _book.Bodies)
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
                a.LinearVelocity = ((target - a.Position.ToN()) / dt).ToA();
                body.PreStepVelocity = a.LinearVelocity.ToN();
                continue;
            }

            if (a.BodyType != BodyType.Dynamic)
            {
                continue;
            }

            var dv = (rb.PendingForce * (dt / rb.Mass)) + (rb.PendingImpulse / rb.Mass);
            rb.PendingForce = rb.PendingImpulse = Vector2.Zero;
            if (dv != Vector2.Zero)
            {
                a.Awake = true;
            }

            if (!a.Awake)
            {
                continue;
            }

            var v = a.LinearVelocity.ToN() + dv + (gravity * (rb.GravityScale * dt));
            if (rb.Drag > 0f)
            {
                v /= 1f + (rb.Drag * dt);
            }

            a.LinearVelocity = v.ToA();
            body.PreStepVelocity = v;
        }
    }

    private void AfterSolverStep()
    {
        foreach (var body in _book.Bodies)
        {
            var a = body.A;
            if (body.Rigidbody is not { } rb)
            {
                continue;
            }

            if (rb.MoveTarget is { } target)
            {
                rb.MoveTarget = null;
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
                t.Position = new Vector3(position, t.Position.Z);
                if (angle != body.LastAngle)
                {
                    t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
                }

                body.LastPosition = position;
                body.LastAngle = angle;
            }

            body.Transform.HasChanged = false;
        }
    }

    internal static SolverTransform SolverPose(Body body)
    {
        body.GetTransform(out var xf);
        return xf;
    }
}
