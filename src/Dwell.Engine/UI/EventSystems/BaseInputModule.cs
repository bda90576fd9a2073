namespace Dwell.Engine.UI;

/// <summary>
/// Turns one kind of input into UI events. Put it on the event system's object; the event system activates one
/// module at a time and calls <see cref="Process"/> once per frame for it.
/// </summary>
public abstract class BaseInputModule : Behaviour
{
    [NonSerialized]
    private AxisEventData? _axisEventData;
    [NonSerialized]
    private BaseEventData? _baseEventData;

    /// <summary>Scratch list for ray casts; cleared after each use.</summary>
    protected List<RaycastResult> RaycastResultCache { get; } = [];

    /// <summary>The event system on the same object.</summary>
    public EventSystem? EventSystem => GameObject.GetComponent<EventSystem>();

    /// <summary>The device's input state.</summary>
    protected InputState Input => Device.Input;

    public abstract void Process();

    public virtual bool IsModuleSupported() => true;

    /// <summary>Whether this module wants to take over this frame.</summary>
    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;

    public virtual void ActivateModule()
    {
    }

    public virtual void DeactivateModule()
    {
    }

    /// <summary>Called every frame on every module of the event system, active or not.</summary>
    public virtual void UpdateModule()
    {
    }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    protected internal override void OnEnable() => EventSystem?.UpdateModules();

    protected internal override void OnDisable() => EventSystem?.UpdateModules();

    /// <summary>The first result that hit an object (the list is sorted nearest first).</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        foreach (var r in candidates)
        {
            if (r.GameObject is not null && !r.GameObject.IsDestroyed)
            {
                return r;
            }
        }

        return default;
    }

    /// <summary>The nearest object that is <paramref name="a"/> or an ancestor of it and also <paramref name="b"/> or an ancestor of it.</summary>
    protected static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (var ta = a.Transform; ta is not null; ta = ta.Parent)
        {
            for (var tb = b.Transform; tb is not null; tb = tb.Parent)
            {
                if (ReferenceEquals(ta, tb))
                {
                    return ta.GameObject;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Moves the pointer's hover to <paramref name="newEnterTarget"/>: exit to the objects left (from the old target
    /// up to, not including, the common ancestor), then enter to the objects reached (from the new target up).
    /// Moving onto nothing sends exit to everything hovered.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, GameObject? newEnterTarget)
    {
        ArgumentNullException.ThrowIfNull(currentPointerData);
        if (newEnterTarget is not null && newEnterTarget.IsDestroyed)
        {
            newEnterTarget = null;
        }

        if (newEnterTarget is null || currentPointerData.PointerEnter is null)
        {
            foreach (var hovered in currentPointerData.Hovered.ToArray())
            {
                ExecuteEvents.Execute(hovered, currentPointerData, ExecuteEvents.PointerExitHandler);
            }

            currentPointerData.Hovered.Clear();
            if (newEnterTarget is null)
            {
                currentPointerData.PointerEnter = null;
                return;
            }
        }

        if (currentPointerData.PointerEnter == newEnterTarget)
        {
            return;
        }

        var commonRoot = FindCommonRoot(currentPointerData.PointerEnter, newEnterTarget);
        if (currentPointerData.PointerEnter is not null)
        {
            for (var t = currentPointerData.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (commonRoot is not null && ReferenceEquals(commonRoot.Transform, t))
                {
                    break;
                }

                ExecuteEvents.Execute(t.GameObject, currentPointerData, ExecuteEvents.PointerExitHandler);
                currentPointerData.Hovered.Remove(t.GameObject);
            }
        }

        currentPointerData.PointerEnter = newEnterTarget;
        for (var t = newEnterTarget.Transform; t is not null; t = t.Parent)
        {
            if (commonRoot is not null && ReferenceEquals(commonRoot.Transform, t))
            {
                break;
            }

            ExecuteEvents.Execute(t.GameObject, currentPointerData, ExecuteEvents.PointerEnterHandler);
            currentPointerData.Hovered.Add(t.GameObject);
        }
    }

    protected virtual AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        _axisEventData ??= new AxisEventData(EventSystem);
        _axisEventData.Reset();
        _axisEventData.MoveVector = new System.Numerics.Vector2(x, y);
        _axisEventData.MoveDir = AxisEventData.DirectionOf(_axisEventData.MoveVector, moveDeadZone);
        return _axisEventData;
    }

    protected virtual BaseEventData GetBaseEventData()
    {
        _baseEventData ??= new BaseEventData(EventSystem);
        _baseEventData.Reset();
        return _baseEventData;
    }
}
