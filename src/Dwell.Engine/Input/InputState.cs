using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// The device's input for the current frame. A host (window, test, bot) writes raw state between frames
/// through the Set/Press methods; behaviours read it. "Down" and "up" mean "changed during the last frame".
/// </summary>
public sealed partial class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _up = [];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Mouse position in window pixels, origin at the bottom left like the screen-space convention.</summary>
    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    public float MouseWheel { get; private set; }

    /// <summary>Characters typed during the last frame, for text fields.</summary>
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>Screen size in pixels that positions refer to.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    public bool AnyKey => _held.Count > 0 || _mouseHeld[0] || _mouseHeld[1] || _mouseHeld[2] || AnyGamepadButton(down: false);

    public bool AnyKeyDown => _down.Count > 0 || _mouseDown[0] || _mouseDown[1] || _mouseDown[2] || AnyGamepadButton(down: true);

    /// <summary>Counts <see cref="BeginFrame()"/> calls: one per frame the host wrote.</summary>
    public int FrameIndex { get; private set; }

    public bool GetMouseButton(int button) => (uint)button < 3 && _mouseHeld[button];

    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _mouseDown[button];

    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _mouseUp[button];

    // ---- Host side: write the state for the next frame. ----

    /// <summary>Clears the per-frame edges; hosts call it before writing a new frame's state.</summary>
    public void BeginFrame() => BeginFrame(1f / 60f);

    /// <summary>Clears the per-frame edges before a frame of <paramref name="deltaTime"/> seconds (the smoothed axes move by it).</summary>
    public void BeginFrame(float deltaTime)
    {
        FrameIndex++;
        _pendingAxisTime += float.IsFinite(deltaTime) ? Math.Clamp(deltaTime, 0f, 1f) : 0f;
        BeginGamepadFrame();
        _touches.Clear();
        _down.Clear();
        _up.Clear();
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        TypedText = _typed.ToString();
        _typed.Clear();
    }

    public void SetKey(Key key, bool held)
    {
        if (held && _held.Add(key))
        {
            _down.Add(key);
        }
        else if (!held && _held.Remove(key))
        {
            _up.Add(key);
        }
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= 3 || _mouseHeld[button] == held)
        {
            return;
        }

        _mouseHeld[button] = held;
        if (held)
        {
            _mouseDown[button] = true;
        }
        else
        {
            _mouseUp[button] = true;
        }
    }

    public void SetMousePosition(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void AddMouseDelta(Vector2 delta) => MouseDelta += delta;

    public void AddMouseWheel(float delta) => MouseWheel += delta;

    public void AddTypedText(string text) => _typed.Append(text);
}
