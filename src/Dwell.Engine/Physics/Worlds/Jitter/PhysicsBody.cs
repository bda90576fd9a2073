using System.Numerics;
using Jitter2.Dynamics;

namespace Dwell.Engine;

/// <summary>
/// One solver body and the scene parts it stands for: a rigid body with the colliders below it, or a single
/// collider that has no rigid body (static, or a character controller).
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody body, Transform transform, Rigidbody? rigidbody)
    {
        J = body;
        Transform = transform;
        Rigidbody = rigidbody;
    }

    public RigidBody J { get; }

    /// <summary>The body keeps the identity orientation whatever its object's rotation (character controllers).</summary>
    public bool Upright { get; init; }

    public Transform Transform { get; }

    public Rigidbody? Rigidbody { get; }

    public List<Collider> Colliders { get; } = [];

    /// <summary>The pose last given to or taken from the transform, to tell code moves from our own.</summary>
    public Vector3 LastPosition { get; set; }

    public Quaternion LastRotation { get; set; } = Quaternion.Identity;

    public Vector3 LastScale { get; set; } = Vector3.One;

    /// <summary>Half the smallest extent of its shapes, found when they are made: a faster step than this is swept.</summary>
    public float HalfThickness { get; set; } = float.MaxValue;

    /// <summary>Velocity at the start of the last step, for the impact speed of new contacts.</summary>
    public Vector3 PreStepVelocity { get; set; }

    /// <summary>Fell asleep in a step and has not been stepped since (its contacts rest with it).</summary>
    public bool Asleep { get; set; }

    /// <summary>Moves with physics or by code as a kinematic body (not a static collider).</summary>
    public bool IsMoving => Rigidbody is not null || J.MotionType != MotionType.Static;
}
