/*
 * Forwards 2D settings, casts and collision rules to the PhysicsWorld2D of the current device.
 * Nothing is stored here: the world is looked up again on each access, so the same call reaches
 * another world once another device is current.
 */
using System.Numerics;

namespace Dwell.Engine;

/// <summary>The current device's 2D physics.</summary>
public static class Physics2D
{
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    private static PhysicsWorld2D W => Device.CurrentOrThrow.GetSystem<PhysicsWorld2D>();
#pragma warning restore RS0030

    public static Vector2 Gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    public static bool QueriesHitTriggers
    {
        get => W.QueriesHitTriggers;
        set => W.QueriesHitTriggers = value;
    }

    public static bool QueriesStartInColliders
    {
        get => W.QueriesStartInColliders;
        set => W.QueriesStartInColliders = value;
    }

    /// <summary>The nearest enabled collider on the segment whose layer is in the mask.</summary>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = Physics.DefaultRaycastLayers) => W.Linecast(start, end, layerMask);

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = 1000f, int layerMask = Physics.DefaultRaycastLayers)
    {
        // The direction need not be a unit vector: (0, 3) with distance 10 is divided by its
        // length 3, and the segment ends 10 units above the origin. A direction of length 1e-12 or
        // less has no usable heading, so the default hit comes back instead of a division by zero.
        var length = direction.Length();
        return length > 1e-12f ? W.Linecast(origin, origin + (direction / length * distance), layerMask) : default;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    public static int GetLayerCollisionMask(int layer) => W.GetLayerCollisionMask(layer);

    public static void IgnoreCollision(Collider2D collider1, Collider2D collider2, bool ignore = true) => W.IgnoreCollision(collider1, collider2, ignore);
}
