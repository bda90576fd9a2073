/*
 * Makes and removes solver bodies and keeps the links between them and the components. A simulated
 * Rigidbody2D has one body shared by the colliders whose nearest simulated rigid body it is; a
 * collider with none above it gets a static body of its own. The nested Bodies adapter exposes
 * these steps to the shared bookkeeping in _book. Attaching to or detaching from a shared body
 * only requests a reshape there, and BuildFixtures does the rebuilding. Each collider's Body and
 * Fixture, the body's Colliders list and _triggers must change together.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Dwell.Engine;

/// <summary>The 2D solver bodies of the scene's colliders and rigid bodies: made, joined, given fixtures and removed.</summary>
public sealed partial class PhysicsWorld2D
{
    /// <summary>
    /// Records the starting pose and scale as the last known ones, so the new body begins in
    /// agreement with its transform.
    /// </summary>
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
        // Leads from the solver's body back to this wrapper.
        a.Tag = body;
        _book.Bodies.Add(body);
        return body;
    }

    private void RemoveBody(PhysicsBody2D body)
    {
        // Cuts the colliders' links first, so none is left pointing at a body or fixture that has
        // gone.
        foreach (var c in body.Colliders)
        {
            c.Body = null;
            c.Fixture = null;
            _triggers.Remove(c);
        }

        body.Colliders.Clear();
        _book.Remove(body);
        if (body.A.World is not null)
        {
            _world.Remove(body.A);
        }
    }

    /// <summary>
    /// The velocity comes from the component, which kept it from an earlier body or had it set
    /// while there was none. No fixtures exist yet, so ApplySettings sets the mass directly here.
    /// </summary>
    private void AddRigidbodyBody(Rigidbody2D rb)
    {
        var body = CreateBody(rb.Transform, rb, rb.SolverType);
        rb.Body = body;
        body.A.LinearVelocity = rb.InitialVelocity.ToA();
        ApplySettings(body, rb);

        // Colliders below the new body move onto it.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider2D>(includeInactive: true))
        {
            _book.MarkColliderDirty(c);
        }
    }

    private void RemoveRigidbodyBody(Rigidbody2D rb)
    {
        if (rb.Body is not { } body)
        {
            return;
        }

        // Must be read while the solver body still exists.
        rb.KeepVelocity(body.A.LinearVelocity.ToN());
        // Goes before RemoveBody, which empties this list; the marked colliders can then be
        // attached elsewhere.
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
        // Switches off the solver's own gravity and damping for this body, so neither acts inside
        // its step.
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

            // Scales densities so the fixtures' total mass equals rb.Mass while their relative
            // shares stay the same. If they weigh 2 and the mass is 6, the factor is 3; the second
            // reset recomputes mass and inertia from the tripled densities.
            a.ResetMassData();
            if (a.Mass > 0f)
            {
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
            // With no fixtures there is no density to scale, so the mass is set outright.
            a.Mass = rb.Mass;
        }
    }

    /// <summary>
    /// A shared body is only queued for reshaping, so several colliders joining it need not each
    /// trigger a rebuild; a static body has just this collider and is built at once.
    /// </summary>
    private void Attach(Collider2D c)
    {
        var rb = FindRigidbody(c);
        if (rb?.Body is { } shared)
        {
            shared.Colliders.Add(c);
            c.Body = shared;
            _book.Reshape(shared);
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
        // A body without a rigid body existed for this collider alone and goes with it; a shared
        // one is reshaped because its mass was spread over the lost fixture.
        if (body.Rigidbody is null)
        {
            RemoveBody(body);
        }
        else
        {
            _book.Reshape(body);
        }
    }

    /// <summary>
    /// Walks up from the collider's own object, so the nearest rigid body wins; inactive or
    /// destroyed ones are passed over and the search goes on to their parents.
    /// </summary>
    private static Rigidbody2D? FindRigidbody(Collider2D c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody2D>();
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
        // Iterates over a copy, as removing a fixture changes the list.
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
            // Expresses the collider's pose in the body's frame: the world offset is turned back
            // by the body's angle, and a collider at 90 degrees on a body at 30 gets a local angle
            // of 60.
            var offset = BoxCollider2D.Rotate(Flat(t.Position) - bodyPosition, -bodyAngle);
            var angle = AngleOf(t) - bodyAngle;
            var fixture = c.CreateFixture(a, offset, angle, Flat(t.LossyScale));
            fixture.Tag = c;
            fixture.IsSensor = c.IsTrigger;
            c.Fixture = fixture;
            Refilter(c);
            if (c.IsTrigger)
            {
                _triggers.Add(c);
            }
        }

        body.LastScale = body.Transform.LossyScale;
        if (body.Rigidbody is { } rb)
        {
            // Comes after the fixtures are made, because the mass scaling reads their densities.
            ApplySettings(body, rb);
        }
    }

    /// <summary>The world's side of the shared bookkeeping.</summary>
    private sealed class Bodies(PhysicsWorld2D world) : IBodyAdapter<PhysicsBody2D, Collider2D, Rigidbody2D>
    {
        public bool ColliderSimulated(Collider2D collider) => collider.Simulated;

        public bool RigidbodySimulated(Rigidbody2D rigidbody) => rigidbody.Simulated;

        public bool HasBody(Rigidbody2D rigidbody) => rigidbody.Body is not null;

        public void AddRigidbodyBody(Rigidbody2D rigidbody) => world.AddRigidbodyBody(rigidbody);

        public void RemoveRigidbodyBody(Rigidbody2D rigidbody) => world.RemoveRigidbodyBody(rigidbody);

        public void Attach(Collider2D collider) => world.Attach(collider);

        public void Detach(Collider2D collider) => world.Detach(collider);

        public bool IsLive(PhysicsBody2D body) => body.A.World is not null;

        public void BuildShapes(PhysicsBody2D body) => world.BuildFixtures(body);
    }
}
