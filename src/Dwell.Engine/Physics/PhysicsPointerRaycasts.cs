using Dwell.Engine.UI;

namespace Dwell.Engine;

/// <summary>UI pointers cast into the current device's 3D physics world; trigger colliders are not hit.</summary>
public sealed class PhysicsPointerRaycasts : IPhysicsRaycastProvider
{
    public static PhysicsPointerRaycasts Instance { get; } = new();

    public void RaycastAll(Ray ray, float maxDistance, int layerMask, List<PhysicsRaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var hit in Physics.RaycastAll(ray, maxDistance, layerMask, QueryTriggerInteraction.Ignore))
        {
            results.Add(new PhysicsRaycastHit(hit.GameObject, hit.Distance, hit.Point, hit.Normal));
        }
    }
}
