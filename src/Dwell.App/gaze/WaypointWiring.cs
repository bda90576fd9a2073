using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Gaze;

/// <summary>
/// Event wiring of the waypoints and the walkable floor: a trigger configured in the scene is used as it is;
/// otherwise one is added with entries for enter, exit, click, up and down, in that order.
/// </summary>
internal static class WaypointWiring
{
    private static readonly EventTriggerType[] Order =
    [
        EventTriggerType.PointerEnter, EventTriggerType.PointerExit, EventTriggerType.PointerClick, EventTriggerType.PointerUp, EventTriggerType.PointerDown,
    ];

    public static EventTrigger Wire<T>(T owner, Action<T, EventTriggerType> handler) where T : Behaviour
    {
        if (owner.GetComponent<EventTrigger>() is { } configured)
        {
            return configured;
        }

        var trigger = owner.GameObject.AddComponent<EventTrigger>();
        foreach (var type in Order)
        {
            trigger.Add(type).AddListener(owner, (o, _) => handler(o, type));
        }

        return trigger;
    }
}
