namespace Dwell.Engine;

/// <summary>A 3D collision shape on a scene object. The physics world gives it a body and reports its contacts.</summary>
public abstract partial class Collider : Component
{
    public bool Enabled { get; set; } = true;

    public bool IsTrigger { get; set; }
}

/// <summary>What a collision callback reports: the other collider and where the contact happened.</summary>
public sealed partial class Collision
{
    public Collision(Collider collider)
    {
        Collider = collider;
    }

    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;
}

/// <summary>A 2D collision shape on a scene object.</summary>
public abstract partial class Collider2D : Component
{
    public bool Enabled { get; set; } = true;

    public bool IsTrigger { get; set; }
}

public sealed partial class Collision2D
{
    public Collision2D(Collider2D collider)
    {
        Collider = collider;
    }

    public Collider2D Collider { get; }

    public GameObject GameObject => Collider.GameObject;
}
