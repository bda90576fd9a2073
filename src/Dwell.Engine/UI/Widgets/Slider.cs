/*
 * Keeps a number within a range and shows it by moving the anchors of a fill and a handle. Pointer
 * input runs from OnPointerDown or OnDrag through UpdateDrag to NormalizedValue and Value, while
 * OnMove adds a step. All of these end in the private Set, the one place that stores the value: it
 * clamps, rounds, redraws and then notifies. Changing a limit runs the stored value through Set
 * again, so assign the limits before the value.
 */
using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along its
/// rectangle or by left/right navigation, shown by its fill and handle rectangles.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;
    private SliderEvent _onValueChanged = new();

    public enum SliderDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public SliderEvent OnValueChanged
    {
        get => _onValueChanged;
        // Null is replaced by an empty event, so Set can invoke it without a check.
        set => _onValueChanged = value ?? new SliderEvent();
    }

    /// <summary>
    /// Refits the value at once and may notify. From the defaults, setting MinValue to 5 makes the
    /// range 1 to 5 for the moment and the value 1; setting MaxValue to 10 then moves the value to
    /// 5.
    /// </summary>
    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, sendCallback: true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, sendCallback: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, sendCallback: true);
        }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, sendCallback: true);
    }

    public float NormalizedValue
    {
        // Equal limits leave no range to divide by, so the position counts as 0.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, Value);
        set => Value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, sendCallback: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Checked before the base call, so a refused press neither selects the slider nor marks it
        // as pressed.
        if (!MayDrag(eventData))
        {
            return;
        }

        base.OnPointerDown(eventData);
        // A press moves the value to the pointer straight away, without waiting for a drag.
        UpdateDrag(eventData, eventData.PressEventCamera ?? EventCameraForCanvas());
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData, eventData.PressEventCamera ?? EventCameraForCanvas());
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Lets small movements count as a drag, so the handle follows the pointer from the start.
        eventData.UseDragThreshold = false;
    }

    /// <summary>
    /// Moves along the slider's axis change the value; the others go to the base and move the
    /// selection. Setting the navigation mode to exactly that axis gives those moves back to
    /// navigation.
    /// </summary>
    public override void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }

        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        // Without whole numbers a step is a tenth of the range, for example 0.5 for 0 to 5.
        var step = _wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;
        switch (eventData.MoveDir)
        {
            case MoveDirection.Left when horizontal && Navigation.Mode != NavigationMode.Horizontal:
            case MoveDirection.Down when !horizontal && Navigation.Mode != NavigationMode.Vertical:
                Set(Value + (reverse ? step : -step), sendCallback: true);
                // Used even when the value already sits at its limit, so the selection does not
                // jump away at the end of the track.
                eventData.Use();
                break;
            case MoveDirection.Right when horizontal && Navigation.Mode != NavigationMode.Horizontal:
            case MoveDirection.Up when !horizontal && Navigation.Mode != NavigationMode.Vertical:
                Set(Value + (reverse ? -step : step), sendCallback: true);
                eventData.Use();
                break;
            default:
                base.OnMove(eventData);
                break;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Fits the stored value to the current limits without telling listeners, as enabling is
        // not a user change.
        Set(_value, sendCallback: false);
        UpdateVisuals();
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.Button == PointerEventData.InputButton.Left;

    private IEventCamera? EventCameraForCanvas() => GameObject.GetComponentInParent<Canvas>()?.RootCanvas.EventCamera;

    private void UpdateDrag(PointerEventData eventData, IEventCamera? camera)
    {
        // Anchors are fractions of the parent rectangle, so measuring the pointer there puts the
        // handle under it. The slider's own rectangle serves when neither part has a parent
        // rectangle.
        var area = FillRect?.ParentRect ?? HandleRect?.ParentRect ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, camera, out var local))
        {
            return;
        }

        var r = area.Rect;
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // With edges at -100 and 100, a pointer at 50 gives 0.75, which a reversed direction turns
        // into 0.25 below.
        var t = horizontal ? Mathf.InverseLerp(r.XMin, r.XMax, local.X) : Mathf.InverseLerp(r.YMin, r.YMax, local.Y);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            t = 1f - t;
        }

        NormalizedValue = t;
    }

    private void Set(float input, bool sendCallback)
    {
        // The limits are sorted because Math.Clamp throws when the lower one exceeds the upper.
        // NaN and both infinities fall back to the lower limit.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = float.IsFinite(input) ? Math.Clamp(input, lo, hi) : lo;
        if (_wholeNumbers)
        {
            // MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            v = MathF.Round(v);
        }

        if (_value == v)
        {
            // The same value can need a new position after a limit changed: 5 sits at 0.5 in 0 to
            // 10 but at 0.25 in 0 to 20.
            UpdateVisuals();
            return;
        }

        // Stored and drawn before the callback, so a listener that reads the slider sees the new
        // value.
        _value = v;
        UpdateVisuals();
        if (sendCallback)
        {
            _onValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// At 0.3 the fill spans 0 to 0.3 and the handle sits at 0.3. Reversed, the fill spans 0.7 to 1
    /// and the handle sits at 0.7.
    /// </summary>
    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var axis = horizontal ? 0 : 1;
        if (FillRect is not null && !FillRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reverse)
            {
                min = Set(min, axis, 1f - t);
            }
            else
            {
                max = Set(max, axis, t);
            }

            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }

        if (HandleRect is not null && !HandleRect.IsDestroyed)
        {
            var p = reverse ? 1f - t : t;
            // Both anchors meet at one point along the axis, so the handle's length there comes
            // from its SizeDelta, while across the axis it stretches over the parent.
            HandleRect.AnchorMin = Set(new Vector2(0f, 0f), axis, p);
            HandleRect.AnchorMax = Set(new Vector2(1f, 1f), axis, p);
        }
    }

    /// <summary>
    /// Returns a copy with one component replaced; axis 0 is X, anything else Y. It shares just its
    /// name with the Set that stores the value.
    /// </summary>
    private static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    /// <summary>The value-change callbacks of a slider.</summary>
    public class SliderEvent : UiEvent<float>
    {
    }
}
