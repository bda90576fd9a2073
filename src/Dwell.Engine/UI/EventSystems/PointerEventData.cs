using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// The state of one pointer (a mouse button, a touch, the gaze) as input modules keep it between frames and
/// hand it to handlers: where it is, what it entered, pressed and drags, and its click bookkeeping.
/// </summary>
public class PointerEventData : BaseEventData
{
    private GameObject? _pointerPress;

    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    /// <summary>-1, -2, -3 for the mouse buttons; the finger id for touches.</summary>
    public int PointerId { get; set; } = -1;

    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame (pixels; radians of head turn for the gaze).</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public InputButton Button { get; set; } = InputButton.Left;

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    public int ClickCount { get; set; }

    /// <summary>A release now would be a click on <see cref="PointerPress"/>.</summary>
    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether a drag starts only after the event system's drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object the pointer is over (the deepest one entered).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (handled down, or handles clicks).</summary>
    public GameObject? PointerPress
    {
        get => _pointerPress;
        set
        {
            if (_pointerPress == value)
            {
                return;
            }

            LastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The press before the current one, for click counting.</summary>
    public GameObject? LastPress { get; private set; }

    /// <summary>The object hit when pressed, handler or not.</summary>
    public GameObject? RawPointerPress { get; set; }

    public GameObject? PointerDrag { get; set; }

    /// <summary>The object that handles clicks for the press.</summary>
    public GameObject? PointerClick { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Every object the pointer is inside, from the entered object up its parents.</summary>
    public List<GameObject> Hovered { get; } = [];

    public IEventCamera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    public IEventCamera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} enter={PointerEnter?.Name} press={PointerPress?.Name} drag={PointerDrag?.Name} dragging={Dragging} eligible={EligibleForClick}";
}
