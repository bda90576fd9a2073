using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// Named virtual axes and buttons ("Horizontal", "Vertical", "Submit", "Cancel") for UI navigation, from keys and
/// gamepads. The host's input layer sets one in <see cref="Device.Services"/>; without it the standard module
/// reads the arrow keys, Enter and Escape from the device's input state.
/// </summary>
public interface IUiButtonSource
{
    float GetAxisRaw(string axisName);

    bool GetButtonDown(string buttonName);
}

public enum UiTouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame.</summary>
public readonly record struct UiTouch(int FingerId, Vector2 Position, Vector2 DeltaPosition, UiTouchPhase Phase);

/// <summary>The touches of this frame, set in <see cref="Device.Services"/> by a host that has a touch screen.</summary>
public interface IUiTouchSource
{
    int TouchCount { get; }

    UiTouch GetTouch(int index);
}
