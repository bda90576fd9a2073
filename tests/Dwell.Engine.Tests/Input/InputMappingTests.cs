/*
 * Checks how InputState turns raw keys, mouse, gamepads and touches into named buttons, axes and
 * touch phases. The tests play the host: BeginFrame opens a frame, setters then write the raw
 * state, and queries in the same frame already see it. Down and up edges last until the next
 * BeginFrame, while held state carries over. The last test reads through the static Input facade,
 * which follows the current device.
 */
using System.Numerics;
using Dwell.Engine;

namespace Dwell.Engine.Tests.Input;

public sealed class InputMappingTests
{
    /// <summary>
    /// Each row gives a source, the action that presses it and the complete list of named buttons
    /// it should press. A source may drive two names, as gamepad south does, or none, as W does.
    /// </summary>
    public static TheoryData<string, Action<InputState>, string[]> ButtonSources => new()
    {
        { "left mouse", s => s.SetMouseButton(0, true), ["Fire1"] },
        { "left ctrl", s => s.SetKey(Key.LeftControl, true), ["Fire1"] },
        { "gamepad south", s => Pad(s).SetGamepadButton(0, GamepadButton.South, true), ["Fire1", "Submit"] },
        { "space", s => s.SetKey(Key.Space, true), ["Jump"] },
        { "enter", s => s.SetKey(Key.Enter, true), ["Submit"] },
        { "escape", s => s.SetKey(Key.Escape, true), ["Cancel"] },
        { "right mouse", s => s.SetMouseButton(1, true), ["Fire2"] },
        { "W", s => s.SetKey(Key.W, true), [] },
    };

    [Theory]
    [MemberData(nameof(ButtonSources))]
    public void NamedButtonsFollowTheirSources(string source, Action<InputState> press, string[] pressed)
    {
        var s = new InputState();
        s.BeginFrame();
        press(s);
        // Going through every known name also catches a source that presses a button missing from
        // its row.
        foreach (var name in InputState.ButtonNames)
        {
            Assert.True(pressed.Contains(name) == s.GetButtonDown(name), $"{source} and {name} down");
            Assert.True(pressed.Contains(name) == s.GetButton(name), $"{source} and {name} held");
        }

        // Held into the next frame: no new edge.
        s.BeginFrame();
        foreach (var name in pressed)
        {
            Assert.True(s.GetButton(name));
            Assert.False(s.GetButtonDown(name));
        }
    }

    [Fact]
    public void ButtonUpLastsOneFrame()
    {
        var s = new InputState();
        s.BeginFrame();
        s.SetKey(Key.Space, true);
        // The press belongs to the earlier frame, so releasing the key here gives a clean up edge
        // in this one.
        s.BeginFrame();
        s.SetKey(Key.Space, false);
        Assert.True(s.GetButtonUp("Jump"));
        Assert.False(s.GetButton("Jump"));
        s.BeginFrame();
        Assert.False(s.GetButtonUp("Jump"));
    }

    [Theory]
    [InlineData("Horizontal", Key.D, 1f)]
    [InlineData("Horizontal", Key.RightArrow, 1f)]
    [InlineData("Horizontal", Key.A, -1f)]
    [InlineData("Horizontal", Key.LeftArrow, -1f)]
    [InlineData("Vertical", Key.W, 1f)]
    [InlineData("Vertical", Key.UpArrow, 1f)]
    [InlineData("Vertical", Key.S, -1f)]
    [InlineData("Vertical", Key.DownArrow, -1f)]
    public void KeysDriveTheAxes(string axis, Key key, float sign)
    {
        var s = new InputState();
        // The argument is the frame's length in seconds, which sets how far the smoothed axis may
        // move.
        s.BeginFrame(0.1f);
        s.SetKey(key, true);
        Assert.Equal(sign, s.GetAxisRaw(axis));

        // Smoothed: 3 units a second, so 0.3 after a tenth of a second, and full after a third.
        Assert.Equal(sign * 0.3f, s.GetAxis(axis), 3);
        // The key stays held, so the axis would go 0.3, 0.6, 0.9, 1.2 and is held at 1.
        for (var i = 0; i < 3; i++)
        {
            s.BeginFrame(0.1f);
        }

        Assert.Equal(sign, s.GetAxis(axis), 3);
    }

    [Fact]
    public void SmoothedAxisFallsBackAndSnapsThroughZero()
    {
        var s = new InputState();
        // Half a second at 3 a second would be 1.5, so a single frame is enough to reach the limit
        // of 1.
        s.BeginFrame(0.5f);
        s.SetKey(Key.D, true);
        Assert.Equal(1f, s.GetAxis("Horizontal"), 3);

        // Released: back towards 0 at 3 a second.
        s.BeginFrame(0.1f);
        s.SetKey(Key.D, false);
        Assert.Equal(0.7f, s.GetAxis("Horizontal"), 3);

        // Reversed: snaps to 0 first, then moves the other way.
        s.BeginFrame(0.1f);
        // The axis stood at 0.7. Snapping gives 0 - 0.3 = -0.3, while moving on without the snap
        // would give 0.4.
        s.SetKey(Key.A, true);
        Assert.Equal(-0.3f, s.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void LeftStickDrivesTheAxesPastItsDeadZone()
    {
        var s = Pad(new InputState());
        s.BeginFrame();
        // 0.1 lies inside the dead zone and must read as exactly 0. The -0.8 on the other axis
        // lies outside and comes through unscaled, in both the smoothed and the raw reading.
        s.SetGamepadAxis(0, GamepadAxis.LeftX, 0.1f);
        s.SetGamepadAxis(0, GamepadAxis.LeftY, -0.8f);
        Assert.Equal(0f, s.GetAxis("Horizontal"));
        Assert.Equal(-0.8f, s.GetAxis("Vertical"), 3);
        Assert.Equal(-0.8f, s.GetAxisRaw("Vertical"), 3);
    }

    [Fact]
    public void UnknownNamesAreReported()
    {
        var s = new InputState();
        // The message must contain the name that was asked for, so that a misspelt button or axis
        // can be found.
        Assert.Contains("Fire9", Assert.Throws<ArgumentException>(() => s.GetButton("Fire9")).Message, StringComparison.Ordinal);
        Assert.Contains("Sideways", Assert.Throws<ArgumentException>(() => s.GetAxis("Sideways")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void JoystickButtonsByNumberPerPadAndAny()
    {
        var s = new InputState();
        // The pad sits in slot 1 and slot 0 stays empty, which lets the test tell the per-pad
        // query from the one that asks for any pad.
        s.SetGamepad(1, "Pad B");
        s.BeginFrame();
        s.SetJoystickButton(1, 3, true);
        Assert.True(s.GetJoystickButtonDown(3));
        Assert.True(s.GetJoystickButton(1, 3));
        Assert.False(s.GetJoystickButton(0, 3));
        Assert.Equal(["", "Pad B", "", ""], s.GetJoystickNames());

        // A pad that goes away releases its buttons.
        s.BeginFrame();
        // Button 3 is still held when the pad is removed, so the removal itself has to produce the
        // up edge.
        s.SetGamepad(1, null);
        Assert.True(s.GetJoystickButtonUp(3));
        Assert.False(s.GetJoystickButton(3));
        // A button number out of range reads as not pressed, unlike an unknown button name, which
        // throws.
        Assert.False(s.GetJoystickButton(99));
    }

    [Fact]
    public void MouseActsAsOneTouchWithPhases()
    {
        var s = new InputState();
        s.BeginFrame();
        Assert.Equal(0, s.TouchCount);

        // The position is set before the press so that the touch begins at (10, 20) and the later
        // move has a known start.
        s.SetMousePosition(new Vector2(10, 20));
        s.SetMouseButton(0, true);
        Assert.Equal(TouchPhase.Began, s.GetTouch(0).Phase);

        s.BeginFrame();
        Assert.Equal(TouchPhase.Stationary, s.GetTouch(0).Phase);

        s.BeginFrame();
        // Moving from x = 10 to x = 15 within this frame gives a delta of (5, 0).
        s.SetMousePosition(new Vector2(15, 20));
        var moved = s.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 0), new Vector2(15, 20)), (moved.Phase, moved.DeltaPosition, moved.Position));

        s.BeginFrame();
        // The touch is still listed in the frame of its release, with phase Ended, and is gone in
        // the next.
        s.SetMouseButton(0, false);
        Assert.Equal(TouchPhase.Ended, s.GetTouch(0).Phase);

        s.BeginFrame();
        Assert.Equal(0, s.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.GetTouch(0));
    }

    [Fact]
    public void TouchesWrittenByTheHostReplaceTheMouse()
    {
        var s = new InputState();
        s.BeginFrame();
        s.SetMouseButton(0, true);
        // The left button is down as well, yet the list must hold just fingers 3 and 4.
        s.AddTouch(new Touch(3, new Vector2(1, 2), Vector2.Zero, TouchPhase.Began));
        s.AddTouch(new Touch(4, new Vector2(5, 6), Vector2.Zero, TouchPhase.Began));
        Assert.Equal([3, 4], s.Touches.Select(t => t.FingerId));
        // Nothing is written in the new frame, so the first touch must move on from Began by
        // itself.
        s.BeginFrame();
        Assert.Equal(TouchPhase.Stationary, s.GetTouch(0).Phase);
    }

    [Fact]
    public void FacadeReadsTheCurrentDevice()
    {
        using var a = new TestDevice("a");
        using var b = new Device(new DeviceOptions { Name = "b" });
        a.Device.Input.BeginFrame();
        a.Device.Input.SetKey(Key.Space, true);
        // The Engine prefix is needed because plain Input would name this test namespace here.
        Assert.True(Engine.Input.GetButton("Jump"));
        using (b.Enter())
        {
            Assert.False(Engine.Input.GetButton("Jump"));
        }
    }

    /// <summary>
    /// Connects pad 0 unless it is already there and returns the same state, so calls can be
    /// chained.
    /// </summary>
    private static InputState Pad(InputState s)
    {
        if (!s.IsGamepadConnected(0))
        {
            s.SetGamepad(0, "Test pad");
        }

        return s;
    }
}
