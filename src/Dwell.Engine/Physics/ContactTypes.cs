using System.Numerics;

namespace Dwell.Engine;

/// <summary>What a collision callback reports: the other collider and where the contact happened.</summary>
public sealed partial class Collision
{
    private static readonly ContactPoint[] NoContacts = [];

    public Collision(Collider collider)
    {
        Collider = collider;
    }

    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Velocity of the other body relative to this one at the time of the report.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The contact points, with normals pointing from the other collider towards this one.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; internal set; } = NoContacts;

    public int ContactCount => Contacts.Count;

    public ContactPoint GetContact(int index) => Contacts[index];
}

/// <summary>One point of a contact between two colliders.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a 2D collision callback reports.</summary>
public sealed partial class Collision2D
{
    public Collision2D(Collider2D collider)
    {
        Collider = collider;
    }

    public Collider2D Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public Vector2 RelativeVelocity { get; internal set; }

    /// <summary>World contact points.</summary>
    public IReadOnlyList<Vector2> ContactPoints { get; internal set; } = [];

    /// <summary>Normal pointing from the other collider towards this one.</summary>
    public Vector2 Normal { get; internal set; }
}
