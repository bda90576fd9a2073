using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dwell.Engine;

/// <summary>Motion in and out of the solver: poses code gave, forces and velocity changes, kinematic moves, poses back.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Moves the solver bodies of objects that code moved since the last look. Every body is looked at each step,
    /// sleeping ones too, so the transforms sit beside their bodies in one list rather than a step away.
    /// </summary>
    private void SyncPoses()
    {
        foreach (var (transform, body) in CollectionsMarshal.AsSpan(_poses))
        {
            if (transform.HasChanged)
            {
                SyncPose(body);
            }
        }

        if (_book.HasReshapes)
        {
            _book.Sync();
        }
    }

    private void SyncPose(PhysicsBody body)
    {
        var t = body.Transform;
        t.HasChanged = false;
        var position = t.Position;
        var rotation = t.Rotation;
        if (position != body.LastPosition || rotation != body.LastRotation)
        {
            _solverChanged = true;
            body.J.Position = position.ToJ();
            body.J.Orientation = body.Upright ? JQuaternion.Identity : rotation.ToJ();
            body.LastPosition = position;
            body.LastRotation = rotation;
            if (body.Rigidbody is not null && !body.J.IsActive)
            {
                body.J.SetActivationState(true);
            }
        }

        var scale = t.LossyScale;
        if (Vector3.DistanceSquared(scale, body.LastScale) > 1e-10f)
        {
            _book.Reshape(body);
        }

        foreach (var c in body.Colliders)
        {
            if (c is MeshCollider { MeshChanged: true })
            {
                _book.Reshape(body);
            }
        }
    }

    /// <summary>
    /// Forces, velocity changes and kinematic moves into the solver, for the awake bodies only: a sleeping body has
    /// nothing pending (whatever gives it motion wakes it first), so a sleeping pile costs nothing here.
    /// </summary>
    private void BeforeSolverStep(float dt)
    {
        var gravity = Gravity;
        _stepped.Clear();
        foreach (var j in _world.RigidBodies.Active)
        {
            if (j.Tag is not PhysicsBody { IsMoving: true } body)
            {
                continue;
            }

            _stepped.Add(body);
            if (body.Asleep)
            {
                body.Asleep = false;
                _wokenBodies.Add(body);
            }

            body.PreStepVelocity = j.Velocity.ToN();
            if (body.Rigidbody is not { } rb)
            {
                continue;
            }

            if (rb.IsKinematic)
            {
                PrepareKinematic(body, rb, dt);
                continue;
            }

            if (rb.MoveTarget is { } target)
            {
                j.Position = target.ToJ();
                rb.MoveTarget = null;
            }

            if (rb.RotateTarget is { } turn)
            {
                j.Orientation = turn.ToJ();
                rb.RotateTarget = null;
            }

            var inverseMass = 1f / rb.Mass;
            var dv = (rb.PendingForce * (inverseMass * dt)) + (rb.PendingAcceleration * dt) + (rb.PendingImpulse * inverseMass) + rb.PendingVelocityChange;
            var angularImpulse = (rb.PendingTorque * dt) + rb.PendingAngularImpulse;
            var dw = ApplyInverseInertia(j, angularImpulse) + (rb.PendingAngularAcceleration * dt) + rb.PendingAngularVelocityChange;
            var pending = rb.HasPendingMotion;
            rb.ClearPending();
            if (pending && !j.IsActive)
            {
                j.SetActivationState(true);
            }

            // Gravity and forces go straight into the solver's velocity: its own gravity and forces land a step late
            // (and skip a new body's first step), and the velocity setter would keep a resting body from sleeping.
            ref var data = ref j.Data;
            var v = data.Velocity.ToN() + dv;
            var w = data.AngularVelocity.ToN() + dw;
            if (rb.UseGravity && (j.IsActive || pending))
            {
                v += gravity * dt;
            }

            if (rb.Drag > 0f)
            {
                v /= 1f + (rb.Drag * dt);
            }

            if (rb.AngularDrag > 0f)
            {
                w /= 1f + (rb.AngularDrag * dt);
            }

            // Writing the raw velocity skips the solver's own clearing of locked axes.
            var locked = rb.Constraints;
            if (locked != RigidbodyConstraints.None)
            {
                v = Lock(v, locked, RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ);
                w = Lock(w, locked, RigidbodyConstraints.FreezeRotationX, RigidbodyConstraints.FreezeRotationY, RigidbodyConstraints.FreezeRotationZ);
            }

            data.Velocity = v.ToJ();
            data.AngularVelocity = w.ToJ();
            body.PreStepVelocity = v;
            SweepIfFast(body, v, dt);
        }
    }

    /// <summary>
    /// A body that travels more than half its own thickness in one step could pass through a thin floor between two
    /// steps, or land so deep in it that it is pushed out below: such a step is swept. Slow bodies are not, since
    /// sweeping costs collision work. This runs for every awake body each step, so it compares squared lengths
    /// against the thickness kept when the body's shapes were made.
    /// </summary>
    private static void SweepIfFast(PhysicsBody body, Vector3 velocity, float dt)
    {
        var travel = velocity.LengthSquared() * dt * dt;
        var half = body.HalfThickness;
        var fast = travel > SweepFloor * SweepFloor && travel > half * half;
        var j = body.J;
        if (j.EnableCcd != fast)
        {
            j.EnableCcd = fast;
        }
    }

    // No body is thinner than this for sweeping: below it a step moves nothing through anything.
    private const float SweepFloor = 0.01f;

    private static Vector3 Lock(Vector3 v, RigidbodyConstraints locked, RigidbodyConstraints x, RigidbodyConstraints y, RigidbodyConstraints z) => new(
        (locked & x) != 0 ? 0f : v.X,
        (locked & y) != 0 ? 0f : v.Y,
        (locked & z) != 0 ? 0f : v.Z);

    private static Vector3 ApplyInverseInertia(RigidBody j, Vector3 angularImpulse)
    {
        if (angularImpulse == Vector3.Zero)
        {
            return Vector3.Zero;
        }

        var orientation = j.Orientation.ToN();
        var local = Vector3.Transform(angularImpulse, Quaternion.Inverse(orientation));
        var inverseInertia = j.InverseInertia;
        var turned = JVector.Transform(local.ToJ(), inverseInertia).ToN();
        return Vector3.Transform(turned, orientation);
    }

    private static void PrepareKinematic(PhysicsBody body, Rigidbody rb, float dt)
    {
        var j = body.J;
        rb.ClearPending();
        var velocity = Vector3.Zero;
        var angular = Vector3.Zero;
        if (rb.MoveTarget is { } target)
        {
            velocity = (target - j.Position.ToN()) / dt;
        }

        if (rb.RotateTarget is { } turn)
        {
            var delta = Quaternion.Normalize(turn * Quaternion.Inverse(j.Orientation.ToN()));
            if (delta.W < 0f)
            {
                delta = Quaternion.Negate(delta);
            }

            var sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - (delta.W * delta.W)));
            if (sinHalf > 1e-6f)
            {
                var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                angular = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
            }
        }

        if ((velocity != Vector3.Zero || angular != Vector3.Zero) && !j.IsActive)
        {
            j.SetActivationState(true);
        }

        j.Velocity = velocity.ToJ();
        j.AngularVelocity = angular.ToJ();
        body.PreStepVelocity = velocity;
    }

    /// <summary>Poses back to the transforms of the bodies stepped (those that fell asleep in the step included).</summary>
    private void AfterSolverStep()
    {
        foreach (var body in _stepped)
        {
            var j = body.J;
            if (body.Rigidbody is not { } rb)
            {
                continue;
            }

            if (rb.IsKinematic)
            {
                // The solver keeps a kinematic body's velocity; it only moves when told to.
                if (rb.MoveTarget is { } target)
                {
                    j.Position = target.ToJ();
                    rb.MoveTarget = null;
                }

                if (rb.RotateTarget is { } turn)
                {
                    j.Orientation = turn.ToJ();
                    rb.RotateTarget = null;
                }

                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
            }
            else if (!j.IsActive)
            {
                // Fell asleep this step: at rest, without the gravity added before the step.
                ref var data = ref j.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                body.PreStepVelocity = Vector3.Zero;
                body.Asleep = true;
                continue;
            }

            var position = j.Position.ToN();
            var rotation = j.Orientation.ToN();
            if (position != body.LastPosition || rotation != body.LastRotation)
            {
                body.Transform.SetPositionAndRotation(position, rotation);
                body.LastPosition = position;
                body.LastRotation = rotation;
            }

            body.Transform.HasChanged = false;
        }
    }
}
