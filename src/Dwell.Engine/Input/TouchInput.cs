using System.Numerics;

namespace Dwell.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame; positions in pixels from the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1);

public sealed partial class InputState
{
    private readonly List<Touch> _touches = [];

    /// <summary>Touches of this frame: those the host wrote, or else the mouse as touch 0 while its left button is involved.</summary>
    public int TouchCount => _touches.Count > 0 ? _touches.Count : MouseTouch() is null ? 0 : 1;

    public Touch GetTouch(int index)
    {
        if (_touches.Count > 0)
        {
            return _touches[index];
        }

        var mouse = MouseTouch();
        if (index != 0 || mouse is null)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {TouchCount}");
        }

        return mouse.Value;
    }

    public Touch[] Touches => [.. Enumerable.Range(0, TouchCount).Select(GetTouch)];

    /// <summary>Host side: a real touch for this frame (cleared by <see cref="BeginFrame()"/>).</summary>
    public void AddTouch(Touch touch) => _touches.Add(touch);

    private Touch? MouseTouch()
    {
        TouchPhase phase;
        if (_mouseDown[0])
        {
            phase = TouchPhase.Began;
        }
        else if (_mouseUp[0])
        {
            phase = TouchPhase.Ended;
        }
        else if (_mouseHeld[0])
        {
            phase = MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }
        else
        {
            return null;
        }

        return new Touch(0, MousePosition, MouseDelta, phase);
    }
}
