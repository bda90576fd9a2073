using System.Numerics;

namespace Dwell.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }

    /// <summary>The surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 Normal { get; internal set; }

    public float Distance { get; internal set; }

    public Collider Collider { get; internal set; }

    public readonly Transform Transform => Collider.Transform;

    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public readonly GameObject GameObject => Collider.GameObject;
}
