/*
 * Static front for behaviours: each member passes its call on to the InputState of the device
 * currently being stepped and holds nothing itself. The host writes that state around BeginFrame,
 * so "down" and "up" answers cover only the changes since the latest BeginFrame. Screen positions
 * and the wheel are repacked as vectors here; other results come back unchanged.
 */
using System.Numerics;

namespace Dwell.Engine;

/// <summary>The current device's input, for behaviours.</summary>
public static class Input
{
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    /// <summary>
    /// Looked up on each access, not cached, so the same static call follows whichever device is
    /// current.
    /// </summary>
    private static InputState S => Device.CurrentOrThrow.Input;
#pragma warning restore RS0030

    public static bool GetKey(Key key) => S.GetKey(key);

    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    /// <summary>
    /// Not a pure read: the first call after a BeginFrame eases the keyboard axes by the gathered
    /// frame time, and later calls find no time left to apply.
    /// </summary>
    public static float GetAxis(string axisName) => S.GetAxis(axisName);

    public static float GetAxisRaw(string axisName) => S.GetAxisRaw(axisName);

    public static bool GetButton(string buttonName) => S.GetButton(buttonName);

    public static bool GetButtonDown(string buttonName) => S.GetButtonDown(buttonName);

    public static bool GetButtonUp(string buttonName) => S.GetButtonUp(buttonName);

    public static bool GetJoystickButton(int button) => S.GetJoystickButton(button);

    public static bool GetJoystickButtonDown(int button) => S.GetJoystickButtonDown(button);

    public static bool GetJoystickButtonUp(int button) => S.GetJoystickButtonUp(button);

    public static string[] GetJoystickNames() => S.GetJoystickNames();

    public static Touch GetTouch(int index) => S.GetTouch(index);

    public static void ResetInputAxes() => S.ResetInputAxes();

    public static int TouchCount => S.TouchCount;

    /// <summary>
    /// Builds a new array on each read; in a loop, TouchCount with GetTouch avoids that.
    /// </summary>
    public static Touch[] Touches => S.Touches;

    public static Vector3 MousePosition => new(S.MousePosition, 0f);

    public static Vector2 MouseScrollDelta => new(0f, S.MouseWheel);

    public static bool AnyKey => S.AnyKey;

    public static bool AnyKeyDown => S.AnyKeyDown;

    public static string InputString => S.TypedText;
}
