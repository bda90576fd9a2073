using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Dwell.Engine;

/// <summary>One 2D solver body: a 2D rigid body with its colliders, or a single static collider.</summary>
internal sealed class PhysicsBody2D
{
    public PhysicsBody2D(Body body, Transform transform, Rigidbody2D? rigidbody)
    {
        A = body;
        Transform = transform;
        Rigidbody = rigidbody;
    }

    public Body A { get; }

    public Transform Transform { get; }

    public Rigidbody2D? Rigidbody { get; }

    public List<Collider2D> Colliders { get; } = [];

    public Vector2 LastPosition { get; set; }

    public float LastAngle { get; set; }

    public Vector3 LastScale { get; set; } = Vector3.One;

    public Vector2 PreStepVelocity { get; set; }
}
