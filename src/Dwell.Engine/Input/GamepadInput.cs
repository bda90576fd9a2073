namespace Dwell.Engine;

/// <summary>Gamepad buttons by the joystick-button numbers the system reads ("joystick button 0" is the south face).</summary>
public enum GamepadButton
{
    South = 0,
    East = 1,
    West = 2,
    North = 3,
    LeftShoulder = 4,
    RightShoulder = 5,
    Back = 6,
    Start = 7,
    LeftStick = 8,
    RightStick = 9,
    DpadUp = 10,
    DpadDown = 11,
    DpadLeft = 12,
    DpadRight = 13,
    LeftTrigger = 14,
    RightTrigger = 15,
}

public enum GamepadAxis
{
    /// <summary>Left stick, -1 left to 1 right.</summary>
    LeftX,

    /// <summary>Left stick, -1 down to 1 up (pushing forward is positive).</summary>
    LeftY,
    RightX,
    RightY,

    /// <summary>Triggers, 0 released to 1 pressed.</summary>
    LeftTrigger,
    RightTrigger,
}

public sealed partial class InputState
{
    public const int MaxGamepads = 4;
    public const int MaxJoystickButtons = 20;
    private readonly GamepadSlot[] _pads = [new(), new(), new(), new()];

    /// <summary>The names of the gamepad slots; an empty string for a slot with nothing connected.</summary>
    public string[] GetJoystickNames() => [.. _pads.Select(static p => p.Name ?? string.Empty)];

    public bool IsGamepadConnected(int pad) => (uint)pad < MaxGamepads && _pads[pad].Name is not null;

    /// <summary>Whether joystick button <paramref name="button"/> is held on any gamepad.</summary>
    public bool GetJoystickButton(int button) => AnyPad(button, ButtonState.Held, connectedOnly: true);

    public bool GetJoystickButtonDown(int button) => AnyPad(button, ButtonState.Down, connectedOnly: true);

    /// <summary>Released this frame on any gamepad, including one that went away this frame.</summary>
    public bool GetJoystickButtonUp(int button) => AnyPad(button, ButtonState.Up, connectedOnly: false);

    public bool GetJoystickButton(int pad, int button) => Pad(pad)?.Held(button) ?? false;

    public bool GetJoystickButtonDown(int pad, int button) => Pad(pad)?.Down(button) ?? false;

    public bool GetJoystickButtonUp(int pad, int button) => (uint)pad < MaxGamepads && _pads[pad].Up(button);

    public bool GetGamepadButton(int pad, GamepadButton button) => GetJoystickButton(pad, (int)button);

    /// <summary>An axis of one gamepad, -1 to 1 (triggers 0 to 1); 0 when nothing is connected there.</summary>
    public float GetGamepadAxis(int pad, GamepadAxis axis) => Pad(pad)?.Axes[(int)axis] ?? 0f;

    /// <summary>The axis with the largest deflection over all gamepads.</summary>
    public float GetGamepadAxis(GamepadAxis axis)
    {
        var best = 0f;
        foreach (var p in _pads)
        {
            if (p.Name is not null && MathF.Abs(p.Axes[(int)axis]) > MathF.Abs(best))
            {
                best = p.Axes[(int)axis];
            }
        }

        return best;
    }

    // ---- Host side. ----

    /// <summary>Marks a gamepad connected under <paramref name="name"/>, or disconnected when null (its state clears).</summary>
    public void SetGamepad(int pad, string? name)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)pad, (uint)MaxGamepads, nameof(pad));
        var slot = _pads[pad];
        if (name is null && slot.Name is not null)
        {
            for (var b = 0; b < MaxJoystickButtons; b++)
            {
                SetJoystickButton(pad, b, false);
            }

            Array.Clear(slot.Axes);
        }

        slot.Name = name;
    }

    public void SetJoystickButton(int pad, int button, bool held)
    {
        var slot = Pad(pad);
        if (slot is null || (uint)button >= MaxJoystickButtons || slot.HeldButtons[button] == held)
        {
            return;
        }

        slot.HeldButtons[button] = held;
        (held ? slot.DownButtons : slot.UpButtons)[button] = true;
    }

    public void SetGamepadButton(int pad, GamepadButton button, bool held) => SetJoystickButton(pad, (int)button, held);

    public void SetGamepadAxis(int pad, GamepadAxis axis, float value)
    {
        var slot = Pad(pad);
        if (slot is not null)
        {
            slot.Axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        }
    }

    private GamepadSlot? Pad(int pad) => (uint)pad < MaxGamepads && _pads[pad].Name is not null ? _pads[pad] : null;

    // Asked every frame by gaze and movement scripts: a plain loop, no closure per call.
    private bool AnyPad(int button, ButtonState state, bool connectedOnly)
    {
        foreach (var p in _pads)
        {
            if (connectedOnly && p.Name is null)
            {
                continue;
            }

            var pressed = state switch
            {
                ButtonState.Held => p.Held(button),
                ButtonState.Down => p.Down(button),
                _ => p.Up(button),
            };
            if (pressed)
            {
                return true;
            }
        }

        return false;
    }

    private enum ButtonState
    {
        Held,
        Down,
        Up,
    }

    private bool AnyGamepadButton(bool down)
    {
        for (var b = 0; b < MaxJoystickButtons; b++)
        {
            if (down ? GetJoystickButtonDown(b) : GetJoystickButton(b))
            {
                return true;
            }
        }

        return false;
    }

    private void BeginGamepadFrame()
    {
        foreach (var p in _pads)
        {
            Array.Clear(p.DownButtons);
            Array.Clear(p.UpButtons);
        }
    }

    private sealed class GamepadSlot
    {
        public string? Name;
        public readonly bool[] HeldButtons = new bool[MaxJoystickButtons];
        public readonly bool[] DownButtons = new bool[MaxJoystickButtons];
        public readonly bool[] UpButtons = new bool[MaxJoystickButtons];
        public readonly float[] Axes = new float[6];

        public bool Held(int b) => (uint)b < MaxJoystickButtons && HeldButtons[b];

        public bool Down(int b) => (uint)b < MaxJoystickButtons && DownButtons[b];

        public bool Up(int b) => (uint)b < MaxJoystickButtons && UpButtons[b];
    }
}
