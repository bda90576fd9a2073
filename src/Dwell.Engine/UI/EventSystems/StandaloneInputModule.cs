using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// The standard module: the mouse (three buttons, wheel) or touches as pointers, and the "Horizontal" and
/// "Vertical" axes and "Submit" and "Cancel" buttons (keys or a gamepad) for navigation on the selected object.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    [NonSerialized]
    private float _nextActionTime;
    [NonSerialized]
    private Vector2 _lastMoveVector;
    [NonSerialized]
    private int _consecutiveMoveCount;

    public enum InputModeKind
    {
        /// <summary>The last input came from a pointer.</summary>
        Mouse = 0,

        /// <summary>The last input came from navigation keys or buttons.</summary>
        Buttons = 1,
    }

    public string HorizontalAxis { get; set; } = "Horizontal";

    public string VerticalAxis { get; set; } = "Vertical";

    public string SubmitButton { get; set; } = "Submit";

    public string CancelButton { get; set; } = "Cancel";

    /// <summary>Navigation repeats per second while a direction is held.</summary>
    public float InputActionsPerSecond { get; set; } = 10f;

    /// <summary>Seconds before a held direction starts repeating.</summary>
    public float RepeatDelay { get; set; } = 0.5f;

    public float MoveDeadZone { get; set; } = 0.6f;

    /// <summary>Which kind of input was used last: pointer or navigation.</summary>
    public InputModeKind InputMode { get; private set; } = InputModeKind.Mouse;

    public override void DeactivateModule() => ClearSelection();

    public override void Process()
    {
        var usedEvent = SendUpdateEventToSelectedObject();
        if (EventSystem?.SendNavigationEvents == true)
        {
            if (!usedEvent)
            {
                usedEvent |= SendMoveEventToSelectedObject();
            }

            if (!usedEvent)
            {
                SendSubmitEventToSelectedObject();
            }
        }

        if (!ProcessTouchEvents())
        {
            ProcessMouseEvent();
        }
    }

    /// <summary>Submit (Enter, the "Submit" button) and cancel (Escape, "Cancel") to the selected object.</summary>
    protected bool SendSubmitEventToSelectedObject()
    {
        var selected = EventSystem?.CurrentSelectedGameObject;
        if (selected is null)
        {
            return false;
        }

        var data = GetBaseEventData();
        var submit = Input.GetButtonDown(SubmitButton);
        var cancel = Input.GetButtonDown(CancelButton);
        if (submit)
        {
            InputMode = InputModeKind.Buttons;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
        }

        if (cancel)
        {
            InputMode = InputModeKind.Buttons;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.CancelHandler);
        }

        return data.Used;
    }

    /// <summary>A navigation step to the selected object, repeated while held after <see cref="RepeatDelay"/>.</summary>
    protected bool SendMoveEventToSelectedObject()
    {
        var time = Device.Time.UnscaledTime;
        var movement = GetRawMoveVector();
        if (MathF.Abs(movement.X) < 1e-5f && MathF.Abs(movement.Y) < 1e-5f)
        {
            _consecutiveMoveCount = 0;
            return false;
        }

        var similarDir = Vector2.Dot(movement, _lastMoveVector) > 0;
        if (similarDir && _consecutiveMoveCount > 0 && time <= _nextActionTime)
        {
            return false;
        }

        var axisEventData = GetAxisEventData(movement.X, movement.Y, MoveDeadZone);
        if (axisEventData.MoveDir != MoveDirection.None)
        {
            InputMode = InputModeKind.Buttons;
            var selected = EventSystem?.CurrentSelectedGameObject;
            ExecuteEvents.Execute(selected, axisEventData, ExecuteEvents.MoveHandler);
            if (!similarDir)
            {
                _consecutiveMoveCount = 0;
            }

            _consecutiveMoveCount++;
            _lastMoveVector = movement;
            _nextActionTime = time + (_consecutiveMoveCount == 1 ? RepeatDelay : 1f / MathF.Max(InputActionsPerSecond, 0.01f));
        }
        else
        {
            _consecutiveMoveCount = 0;
        }

        return axisEventData.Used;
    }

    protected bool SendUpdateEventToSelectedObject()
    {
        var selected = EventSystem?.CurrentSelectedGameObject;
        if (selected is null)
        {
            return false;
        }

        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    private Vector2 GetRawMoveVector() => new(Input.GetAxisRaw(HorizontalAxis), Input.GetAxisRaw(VerticalAxis));

    /// <summary>The mouse: left, right and middle buttons as pointers -1, -2, -3 sharing one cast, then the wheel.</summary>
    protected void ProcessMouseEvent()
    {
        var created = GetPointerData(MouseLeftId, out var left, create: true);
        left.Reset();
        if (created)
        {
            left.Position = Input.MousePosition;
        }

        CastPointer(left, Input.MousePosition);
        left.ScrollDelta = new Vector2(0f, Input.MouseWheel);
        left.Button = PointerEventData.InputButton.Left;
        if (left.IsPointerMoving() || Input.GetMouseButtonDown(0))
        {
            InputMode = InputModeKind.Mouse;
        }

        ProcessButton(left, 0);
        ProcessMove(left);
        ProcessDrag(left);

        ProcessOtherButton(left, MouseRightId, 1, PointerEventData.InputButton.Right);
        ProcessOtherButton(left, MouseMiddleId, 2, PointerEventData.InputButton.Middle);

        if (left.IsScrolling())
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.GameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, left, ExecuteEvents.ScrollHandler);
        }
    }

    /// <summary>The input state offers the mouse as touch 0 when the host wrote no touches; the mouse path handles it, hover included.</summary>
    private bool IsMouseAsTouch(Touch touch) =>
        touch.FingerId == 0 && touch.Position == Input.MousePosition && (Input.GetMouseButton(0) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0));

    private void ProcessOtherButton(PointerEventData left, int id, int button, PointerEventData.InputButton which)
    {
        GetPointerData(id, out var data, create: true);
        data.Reset();
        data.Position = left.Position;
        data.Delta = left.Delta;
        data.ScrollDelta = Vector2.Zero;
        data.PointerCurrentRaycast = left.PointerCurrentRaycast;
        data.PointerEnter = left.PointerEnter;
        data.Button = which;
        ProcessButton(data, button);
        ProcessDrag(data);
    }

    private void ProcessButton(PointerEventData data, int button)
    {
        var down = Input.GetMouseButtonDown(button);
        var up = Input.GetMouseButtonUp(button);
        if (down)
        {
            ProcessPress(data);
        }

        // Down and up inside one frame is a full click.
        if (up && (down || data.EligibleForClick || data.PointerPress is not null || data.Dragging))
        {
            ProcessRelease(data);
        }
    }

    /// <summary>The screen's touches (not the mouse standing in for one); true when there were any this frame.</summary>
    protected bool ProcessTouchEvents()
    {
        var count = Input.TouchCount;
        if (count == 0 || (count == 1 && IsMouseAsTouch(Input.GetTouch(0))))
        {
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            var created = GetPointerData(touch.FingerId, out var data, create: true);
            data.Reset();
            if (created)
            {
                data.Position = touch.Position;
            }

            data.Button = PointerEventData.InputButton.Left;
            CastPointer(data, touch.Position);
            if (touch.Phase == TouchPhase.Canceled)
            {
                data.EligibleForClick = false;
            }

            InputMode = InputModeKind.Mouse;
            if (touch.Phase == TouchPhase.Began)
            {
                data.Delta = Vector2.Zero;
                HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.GameObject);
                ProcessPress(data);
            }

            var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (!released)
            {
                ProcessMove(data);
                ProcessDrag(data);
            }
            else
            {
                ProcessRelease(data);
                HandlePointerExitAndEnter(data, null);
                RemovePointerData(data);
            }
        }

        return true;
    }
}
