using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>One collider hit by a physics ray.</summary>
public readonly record struct PhysicsRaycastHit(GameObject GameObject, float Distance, Vector3 Point, Vector3 Normal);

/// <summary>
/// Ray casts into the device's 3D physics world for UI pointers. The physics engine implements it and sets it in
/// <see cref="Device.Services"/> to replace the default, which casts into the device's own physics world.
/// </summary>
public interface IPhysicsRaycastProvider
{
    /// <summary>Adds every collider hit along the ray within the distance on the masked layers (trigger colliders excluded).</summary>
    void RaycastAll(Ray ray, float maxDistance, int layerMask, List<PhysicsRaycastHit> results);
}

/// <summary>Casts pointers through the event camera into the 3D colliders of the scene, nearest first.</summary>
public class PhysicsRaycaster : BaseRaycaster
{
    [NonSerialized]
    private readonly List<PhysicsRaycastHit> _hits = [];

    /// <summary>Layers that can be hit (all by default).</summary>
    public int EventMask { get; set; } = -1;

    /// <summary>At most this many hits per cast (0: no limit).</summary>
    public int MaxRayIntersections { get; set; }

    /// <summary>The camera to cast through; the camera on this object, else the main one.</summary>
    public IEventCamera? Camera { get; set; }

    public override IEventCamera? EventCamera =>
        Camera ?? GameObject.GetComponent<IEventCamera>() ?? (GameObject.GetComponent<Camera>() is { } own ? UI.EventCamera.For(own) : UI.EventCamera.Main(Device));

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        var camera = EventCamera;
        var physics = Device.Services.Get<IPhysicsRaycastProvider>() ?? PhysicsPointerRaycasts.Instance;
        if (camera is null || physics is null)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(eventData.Position);
        var maxDistance = camera.FarClipPlane - camera.NearClipPlane;
        _hits.Clear();
        physics.RaycastAll(ray, maxDistance, EventMask & camera.CullingMask, _hits);
        _hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        var count = MaxRayIntersections > 0 ? Math.Min(MaxRayIntersections, _hits.Count) : _hits.Count;
        for (var i = 0; i < count; i++)
        {
            var h = _hits[i];
            resultAppendList.Add(new RaycastResult
            {
                GameObject = h.GameObject,
                Module = this,
                Distance = h.Distance,
                Index = resultAppendList.Count,
                WorldPosition = h.Point,
                WorldNormal = h.Normal,
                ScreenPosition = eventData.Position,
            });
        }
    }
}
