using System.Collections.Concurrent;

namespace Dwell.Engine.UI;

/// <summary>
/// Delivers a UI event to the handlers of one object, or to the nearest object up the hierarchy that has a
/// handler for it. A handler counts when it is an enabled behaviour on an active object (or a plain component
/// on an active object). A handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } = static (h, d) => h.OnPointerEnter(AsPointer(d));

    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } = static (h, d) => h.OnPointerExit(AsPointer(d));

    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } = static (h, d) => h.OnPointerDown(AsPointer(d));

    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } = static (h, d) => h.OnPointerUp(AsPointer(d));

    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } = static (h, d) => h.OnPointerClick(AsPointer(d));

    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag { get; } = static (h, d) => h.OnInitializePotentialDrag(AsPointer(d));

    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } = static (h, d) => h.OnBeginDrag(AsPointer(d));

    public static EventFunction<IDragHandler> DragHandler { get; } = static (h, d) => h.OnDrag(AsPointer(d));

    public static EventFunction<IEndDragHandler> EndDragHandler { get; } = static (h, d) => h.OnEndDrag(AsPointer(d));

    public static EventFunction<IDropHandler> DropHandler { get; } = static (h, d) => h.OnDrop(AsPointer(d));

    public static EventFunction<IScrollHandler> ScrollHandler { get; } = static (h, d) => h.OnScroll(AsPointer(d));

    public static EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler { get; } = static (h, d) => h.OnUpdateSelected(d);

    public static EventFunction<ISelectHandler> SelectHandler { get; } = static (h, d) => h.OnSelect(d);

    public static EventFunction<IDeselectHandler> DeselectHandler { get; } = static (h, d) => h.OnDeselect(d);

    public static EventFunction<IMoveHandler> MoveHandler { get; } = static (h, d) => h.OnMove(AsAxis(d));

    public static EventFunction<ISubmitHandler> SubmitHandler { get; } = static (h, d) => h.OnSubmit(d);

    public static EventFunction<ICancelHandler> CancelHandler { get; } = static (h, d) => h.OnCancel(d);

    /// <summary>Runs the event on every handler of <paramref name="target"/>; true when there was at least one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        if (target is null || target.IsDestroyed)
        {
            return false;
        }

        var handlers = new List<T>(2);
        CollectHandlers(target, handlers);
        foreach (var handler in handlers)
        {
            try
            {
                functor(handler, eventData);
            }
            catch (Exception ex)
            {
                target.Device.Log.Error($"Error in On{HandlerTypes<T>.EventName} ()\n{ex}");
            }
        }

        if (handlers.Count > 0)
        {
            target.Device.FindSystem<UiSystem>()?.OnEventDelivered(target, HandlerTypes<T>.EventName, eventData);
            return true;
        }

        return false;
    }

    /// <summary>Runs the event on the nearest object from <paramref name="root"/> up its parents that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null)
        {
            return null;
        }

        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>Whether the object itself has a live handler of this kind.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return false;
        }

        foreach (var c in go.Components)
        {
            if (HandlerTypes<T>.Handles(c.GetType()) && IsLive(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The nearest object from <paramref name="root"/> up its parents that handles events of this kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }

        return null;
    }

    private static void CollectHandlers<T>(GameObject go, List<T> into) where T : class
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in go.Components)
        {
            if (HandlerTypes<T>.Handles(c.GetType()) && IsLive(c))
            {
                into.Add((T)(object)c);
            }
        }
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static PointerEventData AsPointer(BaseEventData d) =>
        d as PointerEventData ?? throw new ArgumentException($"a pointer event needs PointerEventData, got {d.GetType().Name}", nameof(d));

    private static AxisEventData AsAxis(BaseEventData d) =>
        d as AxisEventData ?? throw new ArgumentException($"a move event needs AxisEventData, got {d.GetType().Name}", nameof(d));

    /// <summary>Per handler kind, which component types implement it; type facts only, so shared by all devices.</summary>
    private static class HandlerTypes<T>
    {
        private static readonly ConcurrentDictionary<Type, bool> Cache = new();

        /// <summary>"PointerClick" for IPointerClickHandler: the handler operation without its "On".</summary>
        public static readonly string EventName = typeof(T).Name[1..].Replace("Handler", string.Empty, StringComparison.Ordinal);

        public static bool Handles(Type componentType) => Cache.GetOrAdd(componentType, static t => typeof(T).IsAssignableFrom(t));
    }
}
