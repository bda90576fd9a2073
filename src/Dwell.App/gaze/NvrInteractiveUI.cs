/*
 * Holds the reach of a UI element and, if asked, runs its dwell click. Enter and exit events set
 * isGazedAt, a press clears the timer, and Update passes both to the shared dwell helper and keeps
 * the timer it returns. The gaze module reads the reach from here directly, so distance works
 * without any event wiring.
 */
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Gaze;

/// <summary>
/// Makes a UI element reachable by the gaze input module within <see cref="distance"/> metres and, when
/// <see cref="clickWithGaze"/> is set, clicks it after a dwell of <see cref="gazeClickTime"/> seconds.
/// </summary>
public class NvrInteractiveUI : Behaviour
{
    public float distance = 5f;
    public bool clickWithGaze;
    public float gazeClickTime = 3f;

    [NonSerialized]
    public EventTrigger? myTrigger;

    public float timer;
    public bool isGazedAt;
    public bool hasPointerEnter;
    public bool hasPointerExit;
    public bool hasPointerDown;
    public bool hasPointerUp;
    public bool hasPointerClick;

    protected override void Start()
    {
        // Without gaze clicking no trigger is wired and the presence flags stay false, so
        // clickWithGaze has to be set before Start for the events to reach Handle.
        if (!clickWithGaze)
        {
            return;
        }

        var (trigger, present) = GazeTriggerWiring.Wire(this, static (me, type, _) => me.Handle(type));
        myTrigger = trigger;
        (hasPointerEnter, hasPointerExit, hasPointerDown, hasPointerUp, hasPointerClick) = (present[0], present[1], present[2], present[3], present[4]);
    }

    public void OnPointerEnter() => isGazedAt = true;

    public void OnPointerExit() => isGazedAt = false;

    public void OnPointerDown() => timer = 0f;

    public void OnPointerUp()
    {
    }

    public void OnPointerClick()
    {
    }

    protected override void Update()
    {
        if (clickWithGaze)
        {
            timer = GazeTriggerWiring.Dwell(this, timer, isGazedAt, gazeClickTime);
        }
    }

    private void Handle(EventTriggerType type)
    {
        // Up and click need no case, since their handlers here do nothing.
        switch (type)
        {
            case EventTriggerType.PointerEnter:
                OnPointerEnter();
                break;
            case EventTriggerType.PointerExit:
                OnPointerExit();
                break;
            case EventTriggerType.PointerDown:
                OnPointerDown();
                break;
        }
    }
}
