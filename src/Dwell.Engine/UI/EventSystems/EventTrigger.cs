namespace Dwell.Engine.UI;

/// <summary>The kinds of event an <see cref="EventTrigger"/> entry can react to, by their fixed numbers.</summary>
public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    Move = 11,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>
/// Receives every UI event on its object and runs the callbacks of each entry whose type matches, in entry order.
/// Scene-configured callbacks and behaviours that add their own handlers share the same entry lists.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    private List<Entry> _triggers = [];

    /// <summary>The entries, in the order they run.</summary>
    public List<Entry> Triggers
    {
        get => _triggers;
        set => _triggers = value ?? [];
    }

    /// <summary>Adds an entry of this type and returns its callback list.</summary>
    public TriggerEvent Add(EventTriggerType type)
    {
        var entry = new Entry { EventID = type };
        _triggers.Add(entry);
        return entry.Callback;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);

    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);

    public virtual void OnMove(AxisEventData eventData) => Run(EventTriggerType.Move, eventData);

    public virtual void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);

    public virtual void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);

    private void Run(EventTriggerType type, BaseEventData eventData)
    {
        foreach (var entry in _triggers.ToArray())
        {
            if (entry.EventID == type)
            {
                entry.Callback.Invoke(eventData);
            }
        }
    }

    /// <summary>The callbacks of one entry; each gets the event's data.</summary>
    public class TriggerEvent : UiEvent<BaseEventData>
    {
    }

    /// <summary>One entry: an event type and its callbacks.</summary>
    public class Entry : IRemappable
    {
        public EventTriggerType EventID { get; set; } = EventTriggerType.PointerClick;

        public TriggerEvent Callback { get; private set; } = new();

        public object CopyRemapped(IObjectMap map) => new Entry { EventID = EventID, Callback = (TriggerEvent)Callback.CopyRemapped(map) };
    }
}
