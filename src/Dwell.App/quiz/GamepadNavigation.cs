using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Quiz;

/// <summary>
/// The d-pad and the left stick move the selection between the open panel's buttons (the gaze module sends no
/// navigation of its own); one step per press, the stick counting once until it comes back to the middle.
/// </summary>
public sealed class GamepadNavigation : Behaviour
{
    private const float StickThreshold = 0.6f;
    private MoveDirection _stickHeld = MoveDirection.None;

    protected override void Update()
    {
        var direction = Pressed(GamepadButton.DpadUp, MoveDirection.Up)
            ?? Pressed(GamepadButton.DpadDown, MoveDirection.Down)
            ?? Pressed(GamepadButton.DpadLeft, MoveDirection.Left)
            ?? Pressed(GamepadButton.DpadRight, MoveDirection.Right)
            ?? Stick();
        if (direction is not { } dir || EventSystem.Current is not { } es || es.CurrentSelectedGameObject is not { } selected)
        {
            return;
        }

        var data = new AxisEventData(es) { MoveDir = dir, MoveVector = Vector(dir) };
        ExecuteEvents.Execute(selected, data, ExecuteEvents.MoveHandler);
    }

    private MoveDirection? Pressed(GamepadButton button, MoveDirection dir) =>
        Device.Input.GetJoystickButtonDown((int)button) ? dir : null;

    private MoveDirection? Stick()
    {
        var v = new Vector2(Device.Input.GetGamepadAxis(GamepadAxis.LeftX), Device.Input.GetGamepadAxis(GamepadAxis.LeftY));
        var dir = AxisEventData.DirectionOf(v, StickThreshold);
        if (dir == _stickHeld)
        {
            return null;
        }

        _stickHeld = dir;
        return dir == MoveDirection.None ? null : dir;
    }

    private static Vector2 Vector(MoveDirection dir) => dir switch
    {
        MoveDirection.Up => Vector2.UnitY,
        MoveDirection.Down => -Vector2.UnitY,
        MoveDirection.Left => -Vector2.UnitX,
        _ => Vector2.UnitX,
    };
}
