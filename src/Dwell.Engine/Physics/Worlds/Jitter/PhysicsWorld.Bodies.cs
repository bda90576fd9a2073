/*
 * Keeps the 3D solver's bodies in step with the scene's components. BodyBook.Sync calls in through
 * the nested adapter: rigid bodies gain or lose a body first, dirty colliders are then detached
 * and attached again, and queued bodies get new shapes last. A collider joins the nearest
 * simulated rigid body at or above it, or gets a body of its own. The shape maps, trigger list,
 * pose list and moving-body list must change along with the bodies, which is why bodies come and
 * go through CreateBody and RemoveBody.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dwell.Engine;

/// <summary>The solver bodies of the scene's colliders and rigid bodies: made, joined, shaped and removed.</summary>
public sealed partial class PhysicsWorld
{
    private PhysicsBody CreateBody(Transform transform, Rigidbody? rigidbody, MotionType motion, bool upright = false)
    {
        _solverChanged = true;
        var j = _world.CreateRigidBody();
        j.Damping = (0f, 0f);
        j.MotionType = motion;
        j.Position = transform.Position.ToJ();
        j.Orientation = upright ? JQuaternion.Identity : transform.Rotation.ToJ();
        var body = new PhysicsBody(j, transform, rigidbody)
        {
            Upright = upright,
            LastPosition = transform.Position,
            LastRotation = transform.Rotation,
            LastScale = transform.LossyScale,
        };
        j.Tag = body;
        _book.Bodies.Add(body);
        _poses.Add((transform, body));
        // A character controller's kinematic body counts as moving although it has no rigid body;
        // a static collider's own body stays off the list.
        if (motion != MotionType.Static || rigidbody is not null)
        {
            _movingBodies.Add(body);
        }

        // The body was made at this very pose, so no move is left to report.
        transform.HasChanged = false;
        return body;
    }

    private void RemoveBody(PhysicsBody body)
    {
        _solverChanged = true;
        _sleepersStale = true;
        foreach (var c in body.Colliders)
        {
            UnmapShapes(c);
            c.Body = null;
            _triggers.Remove(c);
        }

        body.Colliders.Clear();
        // The link is cleared only if it still points here, so a newer body of the same rigid body
        // would keep its own.
        if (body.Rigidbody is { } rb && ReferenceEquals(rb.Body, body))
        {
            rb.Body = null;
        }

        _book.Remove(body);
        for (var i = 0; i < _poses.Count; i++)
        {
            if (ReferenceEquals(_poses[i].Body, body))
            {
                _poses.RemoveAt(i);
                break;
            }
        }

        _movingBodies.Remove(body);
        if (body.J.IsValid)
        {
            _world.Remove(body.J);
        }
    }

    private void AddRigidbodyBody(Rigidbody rb)
    {
        var body = CreateBody(rb.Transform, rb, rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic);
        // Set before the colliders are attached later in the sync, because Attach reads it to find
        // the shared body.
        rb.Body = body;
        var (velocity, angular) = rb.InitialMotion;
        body.J.Velocity = velocity.ToJ();
        body.J.AngularVelocity = angular.ToJ();
        ApplySettings(body, rb);

        // Colliders below the new body move onto it.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            MarkDirty(c);
        }

        _book.Reshape(body);
    }

    private void RemoveRigidbodyBody(Rigidbody rb)
    {
        if (rb.Body is not { } body)
        {
            return;
        }

        // The motion is read while the body is still in the solver; RemoveBody below takes it out.
        rb.KeepMotion(body.J.Velocity.ToN(), body.J.AngularVelocity.ToN());
        // Must run before RemoveBody, which empties this list. The marked colliders then attach to
        // a rigid body higher up, or to static bodies of their own.
        foreach (var c in body.Colliders)
        {
            MarkDirty(c);
        }

        RemoveBody(body);
        rb.Body = null;
    }

    private static void ApplySettings(PhysicsBody body, Rigidbody rb)
    {
        var j = body.J;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (j.MotionType != motion)
        {
            j.MotionType = motion;
        }

        j.AffectedByGravity = false;
        j.AllowedMotion = ToAllowedMotion(rb.Constraints);
        if (motion == MotionType.Dynamic)
        {
            j.SetMassInertia(rb.Mass);
        }

        // Activates the body, so a settings change or a reshape also wakes a sleeping one.
        j.SetActivationState(true);
    }

    /// <summary>
    /// Starts from all six axes and takes away the frozen ones: FreezePositionY with
    /// FreezeRotationX leaves LinearX, LinearZ, AngularY and AngularZ.
    /// </summary>
    private static MotionAxes ToAllowedMotion(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        return axes;
    }

    private void Attach(Collider c)
    {
        // Character controllers and mesh colliders skip the search, so they get a body of their
        // own even below a rigid body.
        var rb = c is CharacterController or MeshCollider ? null : FindRigidbody(c);
        if (rb?.Body is { } shared)
        {
            shared.Colliders.Add(c);
            c.Body = shared;
            // Queued rather than built at once: three colliders joining one body in the same sync
            // cost a single BuildShapes.
            _book.Reshape(shared);
            return;
        }

        var controller = c is CharacterController;
        var body = CreateBody(c.Transform, null, controller ? MotionType.Kinematic : MotionType.Static, upright: controller);
        body.Colliders.Add(c);
        c.Body = body;
        BuildShapes(body);
    }

    private void Detach(Collider c)
    {
        // Sync detaches every dirty collider, including ones that were never attached, so having
        // no body is normal here.
        if (c.Body is not { } body)
        {
            return;
        }

        UnmapShapes(c);
        _triggers.Remove(c);
        body.Colliders.Remove(c);
        c.Body = null;
        // A body without a rigid body exists for its one collider and goes with it. A shared body
        // stays, and its solver shapes for this collider remain until the queued reshape, though
        // the maps no longer lead to it.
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
    /// Begins at the collider's own object and walks up. A rigid body that is not simulated is
    /// passed over, so one further up can still take the collider.
    /// </summary>
    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Simulated)
            {
                return rb;
            }
        }

        return null;
    }

    private void UnmapShapes(Collider c)
    {
        _sleepersStale = true;
        foreach (var shape in c.Shapes)
        {
            _byProxy.Remove(shape);
            _byShapeId.Remove(shape.ShapeId);
        }

        c.Shapes.Clear();
    }

    /// <summary>Makes the solver shapes of every collider of the body again (sizes, offsets, scale).</summary>
    private void BuildShapes(PhysicsBody body)
    {
        _solverChanged = true;
        var j = body.J;
        foreach (var c in body.Colliders)
        {
            UnmapShapes(c);
            _triggers.Remove(c);
        }

        if (j.Shapes.Count > 0)
        {
            // Preserve leaves mass and inertia alone while shapes go and come; for a dynamic rigid
            // body ApplySettings sets them at the end.
            j.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        var bodyRotation = body.Upright ? Quaternion.Identity : body.Transform.Rotation;
        var inverse = Quaternion.Inverse(bodyRotation);
        var bodyPosition = body.Transform.Position;
        var friction = 0.6f;
        var bounce = 0f;
        var first = true;
        foreach (var c in body.Colliders)
        {
            var t = c.Transform;
            // Turns the world offset into the body's frame. With the body at (1,0,0) turned 90
            // degrees about y, a collider at (1,0,2) gets the offset (-2,0,0).
            var offset = ReferenceEquals(t, body.Transform) ? Vector3.Zero : Vector3.Transform(t.Position - bodyPosition, inverse);
            // On the body's own object the body already carries the rotation. An upright body does
            // not, so the object's rotation is passed to the shape instead.
            var rotation = ReferenceEquals(t, body.Transform) && !body.Upright ? Quaternion.Identity : Quaternion.Normalize(inverse * t.Rotation);
            _shapeScratch.Clear();
            try
            {
                c.CreateShapes(_shapeScratch, offset, rotation, t.LossyScale);
            }
            catch (ArgumentException ex)
            {
                // A collider whose sizes are refused ends up with no shapes, and the body's other
                // colliders are still built.
                Device.Log.Error($"Error in PhysicsWorld.BuildShapes ({c.Name})\n{ex.Message}");
                _shapeScratch.Clear();
            }

            foreach (var shape in _shapeScratch)
            {
                c.Shapes.Add(shape);
                _byProxy[shape] = c;
                _byShapeId[shape.ShapeId] = c;
            }

            if (_shapeScratch.Count > 0)
            {
                j.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
            }

            if (c.IsTrigger)
            {
                _triggers.Add(c);
            }

            // The solver body has one friction and one bounce, so the first collider in the list
            // with a material decides for all; without any, 0.6 and 0 stay.
            if (first && c.SharedMaterial is { } material)
            {
                friction = material.DynamicFriction;
                bounce = material.Bounciness;
                first = false;
            }
        }

        j.Friction = Math.Max(0f, friction);
        j.Restitution = Math.Clamp(bounce, 0f, 1f);
        // Records the scale these shapes were made for.
        body.LastScale = body.Transform.LossyScale;
        body.HalfThickness = HalfThickness(j);
        if (body.Rigidbody is { } rb)
        {
            ApplySettings(body, rb);
        }
    }

    /// <summary>Half the smallest extent of the body's shapes, in its own frame (the most it may move in a step unswept).</summary>
    private static float HalfThickness(RigidBody j)
    {
        // Stays at this value when the body has no shapes, so no step counts as too fast for it.
        var half = float.MaxValue;
        foreach (var shape in j.Shapes)
        {
            // The shape's own extent: its box in the tree grows along the sweep while sweeping is on.
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            var size = box.Max - box.Min;
            // The thinnest shape decides: a box of 2 by 0.1 by 4 gives 0.05, whatever larger
            // shapes sit beside it.
            half = MathF.Min(half, 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        }

        return half;
    }

    /// <summary>The world's side of the shared bookkeeping.</summary>
    private sealed class Bodies(PhysicsWorld world) : IBodyAdapter<PhysicsBody, Collider, Rigidbody>
    {
        public bool ColliderSimulated(Collider collider) => collider.Simulated;

        public bool RigidbodySimulated(Rigidbody rigidbody) => rigidbody.Simulated;

        public bool HasBody(Rigidbody rigidbody) => rigidbody.Body is not null;

        public void AddRigidbodyBody(Rigidbody rigidbody) => world.AddRigidbodyBody(rigidbody);

        public void RemoveRigidbodyBody(Rigidbody rigidbody) => world.RemoveRigidbodyBody(rigidbody);

        public void Attach(Collider collider) => world.Attach(collider);

        public void Detach(Collider collider) => world.Detach(collider);

        /// <summary>
        /// Sync walks a copy of the reshape queue, so a body removed meanwhile can still turn up
        /// and must be skipped.
        /// </summary>
        public bool IsLive(PhysicsBody body) => body.J.IsValid;

        public void BuildShapes(PhysicsBody body) => world.BuildShapes(body);
    }
}
