/*
 * Gives scripts static access to the PhysicsWorld of whichever device is current. Calls fetch that
 * world through W and forward to it, so no physics state is held here. The Ray overloads split the
 * ray into origin and direction, and Linecast turns two points into a direction and a length
 * before joining the same Raycast path.
 */
using System.Numerics;

namespace Dwell.Engine;

/// <summary>The current device's 3D physics: ray casts, overlap tests, gravity and the layer collision matrix.</summary>
public static class Physics
{
    /// <summary>
    /// A mask, not a layer index: 1 &lt;&lt; 2 is 4, the bit of layer 2, which LayerMask names
    /// "Ignore Raycast".
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Every bit except that one, so layer 2 is left out unless the caller passes a mask of its
    /// own.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    /// <summary>
    /// Looked up on each use rather than stored, because the current device can differ between
    /// calls.
    /// </summary>
    private static PhysicsWorld W => Device.CurrentOrThrow.GetSystem<PhysicsWorld>();
#pragma warning restore RS0030

    /// <summary>
    /// CharacterController.SimpleMove reads only the Y part, on every call, so sideways gravity
    /// does not move a controller.
    /// </summary>
    public static Vector3 Gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    /// <summary>
    /// Applies to queries left at UseGlobal; Ignore and Collide decide for their own query.
    /// </summary>
    public static bool QueriesHitTriggers
    {
        get => W.QueriesHitTriggers;
        set => W.QueriesHitTriggers = value;
    }

    /// <summary>
    /// The third argument is the distance. An int mask put there still compiles, as int converts to
    /// float: passing 4 means a reach of 4 with the default layers.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The array is handed on as the world returns it; nothing here sorts it by distance.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var delta = end - start;
        // The direction is not normalised. From (0,0,0) to (3,0,4) it is (3,0,4) with a maximum
        // distance of 5, which ends at the second point only if distance is measured in world
        // units and not in multiples of the direction. Equal points give a zero direction and zero
        // distance.
        return W.Raycast(start, delta, out hitInfo, delta.Length(), layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Unlike the ray queries, this defaults to AllLayers, so layer 2 is included.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapSphere(position, radius, layerMask, queryTriggerInteraction);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    public static int GetLayerCollisionMask(int layer) => W.GetLayerCollisionMask(layer);

    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => W.IgnoreCollision(collider1, collider2, ignore);

    /// <summary>
    /// CharacterController.Move makes the same call on its world before its sweeps and again after
    /// writing its new position.
    /// </summary>
    public static void SyncTransforms() => W.SyncTransforms();
}
