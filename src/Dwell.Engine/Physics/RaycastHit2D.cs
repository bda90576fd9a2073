using System.Numerics;

namespace Dwell.Engine;

/// <summary>What a 2D line or ray test met; <see cref="Collider"/> and <see cref="Transform"/> are null when it met nothing.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public Transform? Transform => Collider?.Transform;

    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    public bool Hit => Collider is not null;

    public static implicit operator bool(RaycastHit2D hit) => hit.Hit;

    public bool ToBoolean() => Hit;
}
