namespace Dwell.Engine;

/// <summary>How a force or torque changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the physics step, scaled by the step and the mass.</summary>
    Force = 0,

    /// <summary>A continuous acceleration over the physics step, scaled by the step, not the mass.</summary>
    Acceleration = 5,

    /// <summary>An instant change of momentum, scaled by the mass.</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity.</summary>
    VelocityChange = 2,
}

/// <summary>Motion a rigid body is not allowed to make.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Where a character controller's last move touched something.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}
