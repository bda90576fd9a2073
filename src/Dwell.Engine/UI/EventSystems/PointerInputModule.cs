using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// Base of the modules that drive pointers: keeps one <see cref="PointerEventData"/> per pointer id and supplies
/// the standard press, release, move and drag handling that mouse, touch and gaze modules share.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;
    public const int FakeTouchesId = -4;

    /// <summary>Presses of the same object closer together than this count as a multi-click.</summary>
    public const float MultiClickTime = 0.3f;

    [NonSerialized]
    private readonly Dictionary<int, PointerEventData> _pointerData = [];

    protected IReadOnlyDictionary<int, PointerEventData> PointerData => _pointerData;

    /// <summary>The data for a pointer id; made when <paramref name="create"/> and missing. True when it was made now.</summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (!_pointerData.TryGetValue(id, out data!) && create)
        {
            data = new PointerEventData(EventSystem) { PointerId = id };
            _pointerData[id] = data;
            return true;
        }

        return false;
    }

    protected void RemovePointerData(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _pointerData.Remove(data.PointerId);
    }

    public override bool IsPointerOverGameObject(int pointerId)
    {
        return _pointerData.TryGetValue(pointerId, out var data) && data.PointerEnter is not null;
    }

    /// <summary>Casts the pointer at <paramref name="position"/> and stores the nearest hit as its current raycast.</summary>
    protected void CastPointer(PointerEventData data, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.Delta = position - data.Position;
        data.Position = position;
        var es = EventSystem;
        if (es is null)
        {
            data.PointerCurrentRaycast = default;
            return;
        }

        es.RaycastAll(data, RaycastResultCache);
        data.PointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
        RaycastResultCache.Clear();
    }

    /// <summary>Sends exit and enter as the pointer moves onto its current raycast object.</summary>
    protected virtual void ProcessMove(PointerEventData pointerEvent)
    {
        ArgumentNullException.ThrowIfNull(pointerEvent);
        HandlePointerExitAndEnter(pointerEvent, pointerEvent.PointerCurrentRaycast.GameObject);
    }

    /// <summary>
    /// A press on the current raycast object: down up its hierarchy; the pressed object is the one that took it or
    /// else the nearest click handler; click counting; the drag handler gets initialise-potential-drag.
    /// </summary>
    protected void ProcessPress(PointerEventData pointerEvent)
    {
        ArgumentNullException.ThrowIfNull(pointerEvent);
        var currentOverGo = pointerEvent.PointerCurrentRaycast.GameObject;
        pointerEvent.EligibleForClick = true;
        pointerEvent.Delta = Vector2.Zero;
        pointerEvent.Dragging = false;
        pointerEvent.UseDragThreshold = true;
        pointerEvent.PressPosition = pointerEvent.Position;
        pointerEvent.PointerPressRaycast = pointerEvent.PointerCurrentRaycast;
        DeselectIfSelectionChanged(currentOverGo, pointerEvent);

        var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.PointerDownHandler);
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        newPressed ??= newClick;

        var time = Device.Time.UnscaledTime;
        if (newPressed is not null && newPressed == pointerEvent.LastPress && time - pointerEvent.ClickTime < MultiClickTime)
        {
            pointerEvent.ClickCount++;
        }
        else
        {
            pointerEvent.ClickCount = 1;
        }

        pointerEvent.ClickTime = time;
        pointerEvent.PointerPress = newPressed;
        pointerEvent.RawPointerPress = currentOverGo;
        pointerEvent.PointerClick = newClick;
        pointerEvent.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
        if (pointerEvent.PointerDrag is not null)
        {
            ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.InitializePotentialDrag);
        }
    }

    /// <summary>
    /// The release: up to the pressed object; a click only when the click handler under the pointer now is the
    /// pressed object; otherwise drop and end-drag after a drag; then hover is brought up to date.
    /// </summary>
    protected void ProcessRelease(PointerEventData pointerEvent)
    {
        ArgumentNullException.ThrowIfNull(pointerEvent);
        var currentOverGo = pointerEvent.PointerCurrentRaycast.GameObject;
        ExecuteEvents.Execute(pointerEvent.PointerPress, pointerEvent, ExecuteEvents.PointerUpHandler);

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        if (pointerEvent.PointerPress is not null && pointerEvent.PointerPress == clickHandler && pointerEvent.EligibleForClick)
        {
            ExecuteEvents.Execute(pointerEvent.PointerPress, pointerEvent, ExecuteEvents.PointerClickHandler);
        }
        else if (pointerEvent.PointerDrag is not null && pointerEvent.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.DropHandler);
        }

        pointerEvent.EligibleForClick = false;
        pointerEvent.PointerPress = null;
        pointerEvent.RawPointerPress = null;
        pointerEvent.PointerClick = null;
        if (pointerEvent.PointerDrag is not null && pointerEvent.Dragging)
        {
            ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.EndDragHandler);
        }

        pointerEvent.Dragging = false;
        pointerEvent.PointerDrag = null;
        if (currentOverGo != pointerEvent.PointerEnter)
        {
            HandlePointerExitAndEnter(pointerEvent, null);
            HandlePointerExitAndEnter(pointerEvent, currentOverGo);
        }
    }

    /// <summary>While pressed and moving: begin-drag once past the threshold, then drag; the press loses its click once a drag on another object starts.</summary>
    protected virtual void ProcessDrag(PointerEventData pointerEvent)
    {
        ArgumentNullException.ThrowIfNull(pointerEvent);
        if (!pointerEvent.IsPointerMoving() || pointerEvent.PointerDrag is null)
        {
            return;
        }

        if (!pointerEvent.Dragging && ShouldStartDrag(pointerEvent.PressPosition, pointerEvent.Position, EventSystem?.PixelDragThreshold ?? 10, pointerEvent.UseDragThreshold))
        {
            ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.BeginDragHandler);
            pointerEvent.Dragging = true;
        }

        if (pointerEvent.Dragging)
        {
            if (pointerEvent.PointerPress != pointerEvent.PointerDrag)
            {
                ExecuteEvents.Execute(pointerEvent.PointerPress, pointerEvent, ExecuteEvents.PointerUpHandler);
                pointerEvent.EligibleForClick = false;
                pointerEvent.PointerPress = null;
                pointerEvent.RawPointerPress = null;
            }

            ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.DragHandler);
        }
    }

    protected static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    /// <summary>Clears the selection when a press lands on something that does not handle selection itself.</summary>
    protected void DeselectIfSelectionChanged(GameObject? currentOverGo, BaseEventData pointerEvent)
    {
        var es = EventSystem;
        if (es is null)
        {
            return;
        }

        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (selectHandler != es.CurrentSelectedGameObject)
        {
            es.SetSelectedGameObject(null, pointerEvent);
        }
    }

    /// <summary>Sends exit for every pointer and forgets them, and clears the selection.</summary>
    protected void ClearSelection()
    {
        var baseEventData = GetBaseEventData();
        foreach (var data in _pointerData.Values.ToArray())
        {
            HandlePointerExitAndEnter(data, null);
        }

        _pointerData.Clear();
        EventSystem?.SetSelectedGameObject(null, baseEventData);
    }

    public override string ToString() => $"{GetType().Name}: {string.Join("; ", _pointerData.Values)}";
}
