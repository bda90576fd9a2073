namespace Dwell.Engine.UI;

/// <summary>
/// Finds the objects under a pointer for one kind of content (a canvas's graphics, the 3D colliders seen by a
/// camera). Every enabled raycaster of a device takes part in <see cref="EventSystem.RaycastAll"/>.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    /// <summary>The camera the casts go through; none for a screen overlay.</summary>
    public abstract IEventCamera? EventCamera { get; }

    /// <summary>Raycasters of higher priority come before the others whatever the distance (screen overlays).</summary>
    public virtual int SortOrderPriority => 0;

    /// <summary>Breaks ties between raycasters at the same priority and distance.</summary>
    public virtual int RenderOrderPriority => 0;

    /// <summary>Adds this raycaster's hits for the pointer to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    protected internal override void OnEnable() => Device.GetSystem<UiSystem>().AddRaycaster(this);

    protected internal override void OnDisable() => Device.GetSystem<UiSystem>().RemoveRaycaster(this);

    public override string ToString() => $"{Name} ({GetType().Name}) camera={EventCamera is not null}";
}
