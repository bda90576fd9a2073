namespace Dwell.Engine;

/// <summary>
/// The named axes and buttons: "Horizontal" and "Vertical" (WASD, arrows, left stick), "Mouse X", "Mouse Y",
/// "Mouse ScrollWheel"; buttons "Fire1" (left mouse, left Ctrl, gamepad south), "Fire2", "Fire3", "Jump" (Space),
/// "Submit" (Enter), "Cancel" (Escape). Keyboard axes ease towards their target at 3 units a second and snap
/// through zero when reversed; stick axes follow the stick past a 0.19 dead zone.
/// </summary>
public sealed partial class InputState
{
    private const float KeySensitivity = 3f;
    private const float KeyGravity = 3f;
    private const float StickDeadZone = 0.19f;
    private const float MouseAxisScale = 0.1f;

    private static readonly Dictionary<string, AxisBinding> Axes = new(StringComparer.Ordinal)
    {
        ["Horizontal"] = new([Key.D, Key.RightArrow], [Key.A, Key.LeftArrow], GamepadAxis.LeftX),
        ["Vertical"] = new([Key.W, Key.UpArrow], [Key.S, Key.DownArrow], GamepadAxis.LeftY),
    };

    private static readonly Dictionary<string, ButtonBinding> Buttons = new(StringComparer.Ordinal)
    {
        ["Fire1"] = new([Key.LeftControl], MouseButton: 0, Joystick: (int)GamepadButton.South),
        ["Fire2"] = new([Key.LeftAlt], MouseButton: 1, Joystick: (int)GamepadButton.East),
        ["Fire3"] = new([Key.LeftShift], MouseButton: 2, Joystick: (int)GamepadButton.West),
        ["Jump"] = new([Key.Space], MouseButton: -1, Joystick: (int)GamepadButton.North),
        ["Submit"] = new([Key.Enter], MouseButton: -1, Joystick: (int)GamepadButton.South),
        ["Cancel"] = new([Key.Escape], MouseButton: -1, Joystick: (int)GamepadButton.East),
    };

    private readonly Dictionary<string, float> _smoothed = new(StringComparer.Ordinal);
    private float _pendingAxisTime;

    public static IReadOnlyCollection<string> AxisNames => [.. Axes.Keys, "Mouse X", "Mouse Y", "Mouse ScrollWheel"];

    public static IReadOnlyCollection<string> ButtonNames => Buttons.Keys;

    /// <summary>The axis without smoothing: -1, 0 or 1 from keys, or the stick's value past its dead zone.</summary>
    public float GetAxisRaw(string axisName)
    {
        if (TryMouseAxis(axisName, out var mouse))
        {
            return mouse;
        }

        var binding = AxisOf(axisName);
        var keys = KeyAxis(binding);
        return keys != 0f ? keys : Stick(binding);
    }

    /// <summary>The axis smoothed over time for keys; sticks and the mouse are passed as they are.</summary>
    public float GetAxis(string axisName)
    {
        if (TryMouseAxis(axisName, out var mouse))
        {
            return mouse;
        }

        var binding = AxisOf(axisName);
        AdvanceSmoothing();
        var keys = _smoothed.GetValueOrDefault(axisName);
        var stick = Stick(binding);
        return MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys;
    }

    public bool GetButton(string buttonName)
    {
        var b = ButtonOf(buttonName);
        return Any(b.Keys, _held) || GetMouseButton(b.MouseButton) || GetJoystickButton(b.Joystick);
    }

    public bool GetButtonDown(string buttonName)
    {
        var b = ButtonOf(buttonName);
        return Any(b.Keys, _down) || GetMouseButtonDown(b.MouseButton) || GetJoystickButtonDown(b.Joystick);
    }

    public bool GetButtonUp(string buttonName)
    {
        var b = ButtonOf(buttonName);
        return Any(b.Keys, _up) || GetMouseButtonUp(b.MouseButton) || GetJoystickButtonUp(b.Joystick);
    }

    /// <summary>Sets the smoothed axes back to rest (the familiar reset after a pause or focus change).</summary>
    public void ResetInputAxes()
    {
        _smoothed.Clear();
        _pendingAxisTime = 0f;
    }

    private static AxisBinding AxisOf(string name) =>
        Axes.TryGetValue(name ?? string.Empty, out var b) ? b : throw new ArgumentException($"Input Axis {name} is not setup.", nameof(name));

    private static ButtonBinding ButtonOf(string name) =>
        Buttons.TryGetValue(name ?? string.Empty, out var b) ? b : throw new ArgumentException($"Input Button {name} is not setup.", nameof(name));

    private bool TryMouseAxis(string name, out float value)
    {
        switch (name)
        {
            case "Mouse X":
                value = MouseDelta.X * MouseAxisScale;
                return true;
            case "Mouse Y":
                value = MouseDelta.Y * MouseAxisScale;
                return true;
            case "Mouse ScrollWheel":
                value = MouseWheel * MouseAxisScale;
                return true;
            default:
                value = 0f;
                return false;
        }
    }

    private float KeyAxis(AxisBinding b) => (Any(b.Positive, _held) ? 1f : 0f) - (Any(b.Negative, _held) ? 1f : 0f);

    /// <summary>Whether any of the keys is in the set; a loop, since input is read many times a frame and must not allocate.</summary>
    private static bool Any(Key[] keys, HashSet<Key> set)
    {
        foreach (var key in keys)
        {
            if (set.Contains(key))
            {
                return true;
            }
        }

        return false;
    }

    private float Stick(AxisBinding b)
    {
        var v = GetGamepadAxis(b.Stick);
        return MathF.Abs(v) < StickDeadZone ? 0f : v;
    }

    /// <summary>Moves every keyboard axis by the frame time gathered since the last read, once per frame.</summary>
    private void AdvanceSmoothing()
    {
        if (_pendingAxisTime <= 0f)
        {
            return;
        }

        var dt = _pendingAxisTime;
        _pendingAxisTime = 0f;
        foreach (var (name, binding) in Axes)
        {
            var current = _smoothed.GetValueOrDefault(name);
            var target = KeyAxis(binding);
            if (target != 0f && current != 0f && MathF.Sign(target) != MathF.Sign(current))
            {
                current = 0f;
            }

            var rate = target != 0f ? KeySensitivity : KeyGravity;
            current = Mathf.MoveTowards(current, target, rate * dt);
            _smoothed[name] = current;
        }
    }

    private sealed record AxisBinding(Key[] Positive, Key[] Negative, GamepadAxis Stick);

    private sealed record ButtonBinding(Key[] Keys, int MouseButton, int Joystick);
}
