using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Gaze;

/// <summary>
/// Hooks a behaviour's pointer handlers into its object's event trigger: added to every existing entry of the
/// five pointer types, and a new entry appended for each type that had none (enter, exit, down, up, click).
/// Scene-configured callbacks keep running beside them.
/// </summary>
internal static class GazeTriggerWiring
{
    public static readonly EventTriggerType[] PointerTypes =
    [
        EventTriggerType.PointerEnter, EventTriggerType.PointerExit, EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick,
    ];

    /// <summary>The trigger used, and which of the five types it already had (in <see cref="PointerTypes"/> order).</summary>
    public static (EventTrigger Trigger, bool[] Present) Wire<T>(T owner, Action<T, EventTriggerType, BaseEventData> handler) where T : Behaviour
    {
        var trigger = owner.GetComponent<EventTrigger>() ?? owner.GameObject.AddComponent<EventTrigger>();
        var present = new bool[PointerTypes.Length];
        foreach (var entry in trigger.Triggers.ToArray())
        {
            var index = Array.IndexOf(PointerTypes, entry.EventID);
            if (index >= 0)
            {
                var type = entry.EventID;
                entry.Callback.AddListener(owner, (o, data) => handler(o, type, data));
                present[index] = true;
            }
        }

        for (var i = 0; i < PointerTypes.Length; i++)
        {
            if (!present[i])
            {
                var type = PointerTypes[i];
                trigger.Add(type).AddListener(owner, (o, data) => handler(o, type, data));
            }
        }

        return (trigger, present);
    }

    /// <summary>
    /// One frame of the dwell click: while gazed at the timer fills and, past <paramref name="gazeClickTime"/>,
    /// restarts and sends down, up and click to the object itself; while not, a part-filled timer drains at the
    /// same rate.
    /// </summary>
    public static float Dwell(Behaviour owner, float timer, bool isGazedAt, float gazeClickTime)
    {
        var dt = owner.Device.Time.DeltaTime;
        if (isGazedAt)
        {
            timer += dt;
            if (timer > gazeClickTime)
            {
                timer = 0f;
                var go = owner.GameObject;
                ExecuteEvents.Execute(go, new PointerEventData(EventSystem.Current), ExecuteEvents.PointerDownHandler);
                ExecuteEvents.Execute(go, new PointerEventData(EventSystem.Current), ExecuteEvents.PointerUpHandler);
                ExecuteEvents.Execute(go, new PointerEventData(EventSystem.Current), ExecuteEvents.PointerClickHandler);
            }
        }
        else if (timer != 0f)
        {
            timer = MathF.Max(0f, timer - dt);
        }

        return timer;
    }
}
