/*
 * Gives a UI control its hover, press, selected and disabled looks and lets keys or a gamepad step
 * from it to a neighbour. Event handlers flip three private flags for pointer inside, pointer down
 * and selection, then call ApplyState, which reads CurrentSelectionState and writes tint and
 * scale. Selection itself belongs to the EventSystem; the flag here mirrors it. OnEnable and
 * OnDisable add and remove the control in UiSystem, whose list FindSelectable searches when OnMove
 * asks for a neighbour. Navigation and ColorBlock are immutable records, so settings change by
 * assigning a new one.
 */
using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>Colours a selectable tints its target graphic with, per state.</summary>
public sealed record ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier = 1f)
{
    public static ColorBlock DefaultColorBlock { get; } = new(
        Color.White,
        new Color(0.8f, 0.9f, 1f),
        new Color(0.6f, 0.68f, 0.82f),
        new Color(0.9f, 0.95f, 1f),
        new Color(0.7f, 0.7f, 0.7f, 0.5f));
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// Horizontal and Vertical are bits and Automatic is their sum (1 + 2 = 3), so a mask test on
/// either bit accepts Automatic too. Explicit (4) shares no bit with them and has to be tested by
/// equality.
/// </summary>
public enum NavigationMode
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Automatic = 3,
    Explicit = 4,
}

/// <summary>How keys and sticks move the selection away from a selectable.</summary>
public sealed record Navigation(NavigationMode Mode = NavigationMode.Automatic, Selectable? SelectOnUp = null, Selectable? SelectOnDown = null, Selectable? SelectOnLeft = null, Selectable? SelectOnRight = null) : IRemappable
{
    /// <summary>
    /// One instance is the starting value for all selectables. It can be shared because its
    /// properties are init-only.
    /// </summary>
    public static Navigation DefaultNavigation { get; } = new();

    /// <summary>
    /// Returns a copy whose neighbour links point to the mapped counterparts, while Mode carries
    /// over unchanged. A null link stays null and is not passed to the map.
    /// </summary>
    public object CopyRemapped(IObjectMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        return this with
        {
            SelectOnUp = SelectOnUp is null ? null : map.Map(SelectOnUp),
            SelectOnDown = SelectOnDown is null ? null : map.Map(SelectOnDown),
            SelectOnLeft = SelectOnLeft is null ? null : map.Map(SelectOnLeft),
            SelectOnRight = SelectOnRight is null ? null : map.Map(SelectOnRight),
        };
    }
}

/// <summary>
/// Base of the widgets the user operates: hover, press and selection states shown as a tint of the target
/// graphic, the interactable flag, and navigation to the neighbouring selectable with keys or a gamepad.
/// </summary>
public class Selectable : Behaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    [NonSerialized]
    private bool _isPointerInside;
    [NonSerialized]
    private bool _isPointerDown;
    /// <summary>
    /// Follows the event system through OnSelect and OnDeselect; OnEnable reads it afresh because
    /// OnDisable clears it.
    /// </summary>
    [NonSerialized]
    private bool _hasSelection;
    /// <summary>
    /// The growth factor already multiplied into LocalScale. ApplyState divides by it, so it must
    /// stay above zero and change together with the scale.
    /// </summary>
    private float _grown = 1f;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            // A control that can no longer be used gives up the selection. The flag is already
            // written at this point, so a state computed during the deselection reads Disabled.
            if (!value && CurrentEventSystem is { } es && es.CurrentSelectedGameObject == GameObject)
            {
                es.SetSelectedGameObject(null);
            }

            ApplyState(true);
        }
    }

    /// <summary>The graphic tinted by state (usually the background image).</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;

    public Navigation Navigation { get; set; } = Navigation.DefaultNavigation;

    /// <summary>
    /// Reading this can change the object, since a missing RectTransform is added on the spot.
    /// </summary>
    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>
    /// The order of the tests is the priority: Disabled, Pressed, Highlighted, Selected, Normal.
    /// For example, after a press that slides off the control the inside flag is false but the down
    /// flag is still true, so it stays Pressed until OnPointerUp.
    /// </summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (_isPointerDown)
            {
                return SelectionState.Pressed;
            }

            // Under the pointer (the gaze) a control shows that, selected or not.
            if (_isPointerInside)
            {
                return SelectionState.Highlighted;
            }

            return _hasSelection ? SelectionState.Selected : SelectionState.Normal;
        }
    }

    /// <summary>The device's event system in charge, if any.</summary>
    protected EventSystem? CurrentEventSystem => Device.FindSystem<UiSystem>()?.CurrentEventSystem;

    protected bool IsPointerInside => _isPointerInside;

    protected bool IsPointerDown => _isPointerDown;

    protected bool HasSelection => _hasSelection;

    /// <summary>
    /// Subclasses can override this to add conditions; state, neighbour search and pointer
    /// selection all ask here and not the field.
    /// </summary>
    public virtual bool IsInteractable() => _interactable;

    public bool IsActive() => IsActiveAndEnabled;

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = CurrentEventSystem;
        // While the event system is in the middle of a selection change the request is dropped,
        // which avoids a nested change.
        if (es is null || es.AlreadySelecting)
        {
            return;
        }

        es.SetSelectedGameObject(GameObject);
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
        // A graphic assigned beforehand is kept; otherwise one on the same object is used, and it
        // may remain null.
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        Device.GetSystem<UiSystem>().AddSelectable(this);
        // The object may have been selected while this component was disabled, in which case the
        // flag has to be restored here.
        if (CurrentEventSystem?.CurrentSelectedGameObject == GameObject)
        {
            _hasSelection = true;
        }

        ApplyState(true);
    }

    protected internal override void OnDisable()
    {
        Device.GetSystem<UiSystem>().RemoveSelectable(this);
        // Exit, release or deselect events may not reach a disabled control, so the flags are
        // cleared by hand. ApplyState then undoes any hover growth and stale tint.
        _isPointerInside = false;
        _isPointerDown = false;
        _hasSelection = false;
        ApplyState(true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left)
        {
            return;
        }

        // Navigation mode None also keeps a press from selecting the control. The press itself is
        // still recorded below, and a non-interactable control shows Disabled regardless.
        if (IsInteractable() && Navigation.Mode != NavigationMode.None && eventData.EventSystem is not null)
        {
            eventData.EventSystem.SetSelectedGameObject(GameObject, eventData);
        }

        _isPointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left)
        {
            return;
        }

        // With the press over, the look falls back to Highlighted if the pointer is still inside,
        // otherwise to Selected or Normal.
        _isPointerDown = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _isPointerInside = true;
        ApplyState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _isPointerInside = false;
        ApplyState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        ApplyState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        ApplyState(false);
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var next = eventData.MoveDir switch
        {
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // Explicit neighbours come straight from the settings without the filtering of
        // FindSelectable, so activity is checked here. The event is marked used when the selection
        // is handed on, and left untouched otherwise.
        if (next is not null && next.IsActive())
        {
            eventData.Use();
            eventData.EventSystem?.SetSelectedGameObject(next.GameObject, eventData);
        }
    }

    /// <summary>
    /// Explicit returns the configured neighbour, even if null, with no fallback to a search.
    /// Otherwise the bit decides: Automatic gives 3 &amp; 1 = 1 and searches, Vertical gives 2
    /// &amp; 1 = 0 and returns null.
    /// </summary>
    public virtual Selectable? FindSelectableOnLeft() => Navigation.Mode == NavigationMode.Explicit
        ? Navigation.SelectOnLeft
        : (Navigation.Mode & NavigationMode.Horizontal) != 0 ? FindSelectable(-Vector3.UnitX) : null;

    public virtual Selectable? FindSelectableOnRight() => Navigation.Mode == NavigationMode.Explicit
        ? Navigation.SelectOnRight
        : (Navigation.Mode & NavigationMode.Horizontal) != 0 ? FindSelectable(Vector3.UnitX) : null;

    /// <summary>
    /// Same scheme with the Vertical bit: Automatic gives 3 &amp; 2 = 2 and searches, Horizontal
    /// gives 1 &amp; 2 = 0 and returns null.
    /// </summary>
    public virtual Selectable? FindSelectableOnUp() => Navigation.Mode == NavigationMode.Explicit
        ? Navigation.SelectOnUp
        : (Navigation.Mode & NavigationMode.Vertical) != 0 ? FindSelectable(Vector3.UnitY) : null;

    public virtual Selectable? FindSelectableOnDown() => Navigation.Mode == NavigationMode.Explicit
        ? Navigation.SelectOnDown
        : (Navigation.Mode & NavigationMode.Vertical) != 0 ? FindSelectable(-Vector3.UnitY) : null;

    /// <summary>
    /// The interactable selectable best placed in a direction (local to this one): the nearest one whose centre
    /// lies that way, favouring those straight ahead.
    /// </summary>
    public Selectable? FindSelectable(Vector3 localDirection)
    {
        // The direction is turned into world space, so left and up follow the control's own
        // orientation on a rotated canvas.
        var dir = Vector3.Normalize(Transform.TransformDirection(localDirection));
        var origin = CenterWorld(this);
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var s in Device.GetSystem<UiSystem>().Selectables)
        {
            if (ReferenceEquals(s, this) || !s.IsInteractable() || !s.IsActive() || s.Navigation.Mode == NavigationMode.None)
            {
                continue;
            }

            var v = CenterWorld(s) - origin;
            var dot = Vector3.Dot(dir, v);
            // Drops what lies behind or exactly sideways. A control with the same centre gives a
            // dot of 0 and is dropped too, which keeps the division below from dividing by zero.
            if (dot <= 0f)
            {
                continue;
            }

            // This equals the cosine of the angle divided by the distance. Looking along (1, 0),
            // an offset of (3, 0) scores 3/9 = 0.33 and (1, 1) scores 1/2 = 0.5, so the near
            // diagonal one wins. On a tie the earlier one in the list stays.
            var score = dot / v.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }

        return best;
    }

    /// <summary>How much the control grows while the pointer is on it or presses it (1: not at all).</summary>
    public float HoverGrowth { get; set; } = 1f;

    /// <summary>Tints the target graphic for the current state, and grows the control while it is pointed at.</summary>
    protected void ApplyState(bool instant)
    {
        _ = instant;
        var state = CurrentSelectionState;
        var grow = state is SelectionState.Highlighted or SelectionState.Pressed ? HoverGrowth : 1f;
        // A HoverGrowth of zero or less is ignored, as it would collapse the scale and spoil the
        // next division. With 1.05, a scale of 2 becomes 2.1 on hover and is multiplied by 1/1.05
        // back to 2 on leaving.
        if (grow != _grown && grow > 0f)
        {
            // Relative to the scale the control had, so a scene's own scaling stays.
            Transform.LocalScale *= grow / _grown;
            _grown = grow;
        }

        // Growth is applied before this exit, so a control without a graphic still grows.
        if (TargetGraphic is null || TargetGraphic.IsDestroyed)
        {
            return;
        }

        var c = state switch
        {
            SelectionState.Highlighted => Colors.HighlightedColor,
            SelectionState.Pressed => Colors.PressedColor,
            SelectionState.Selected => Colors.SelectedColor,
            SelectionState.Disabled => Colors.DisabledColor,
            _ => Colors.NormalColor,
        };
        // The state goes into TintColor, leaving the graphic's own Color as configured.
        TargetGraphic.TintColor = c * Colors.ColorMultiplier;
    }

    /// <summary>
    /// Uses the centre of the rectangle and not the transform's position, because the two need not
    /// coincide.
    /// </summary>
    private static Vector3 CenterWorld(Selectable s)
    {
        var rt = s.RectTransform;
        var c = rt.Rect.Center;
        return rt.Transform.TransformPoint(new Vector3(c, 0f));
    }
}
