/*
 * Once per frame, Feed copies the window's input state into an InputState. It first applies the
 * cursor settings through ApplyCursor, because a fresh lock decides whether this frame's mouse
 * delta counts, then opens the input's frame and writes screen size, keys, mouse, typed text and
 * gamepads in that order. Keys go through a table built once from BuildKeys and grouped by engine
 * key, and ApplyKey turns each group's state into presses and releases. Raylib's y axes point down
 * and the engine's point up, so mouse and stick y values are flipped on the way.
 */
using System.Numerics;
using Dwell.Engine;
using Raylib_cs;
using EngineGamepadAxis = Dwell.Engine.GamepadAxis;
using EngineGamepadButton = Dwell.Engine.GamepadButton;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace Dwell.Desktop.Input;

/// <summary>
/// Copies the window's keyboard, mouse and gamepads into a device's input once per frame. With the cursor locked
/// the first frame's mouse delta is a jump to the centre, so it is dropped.
/// </summary>
public sealed class RaylibInput
{
    /// <summary>
    /// Grouped by engine key so that each one is written once per frame. Enter and KpEnter both map
    /// to Key.Enter; written separately, the idle one would release the key while the other is
    /// held.
    /// </summary>
    private static readonly (Key Key, KeyboardKey[] Raylib)[] KeyGroups =
        [.. BuildKeys().GroupBy(static k => k.Item2).Select(static g => (g.Key, g.Select(static k => k.Item1).ToArray()))];

    /// <summary>
    /// Raylib names buttons by their place on the pad, so RightFaceDown is the bottom face button,
    /// South. The two triggers appear here as on/off buttons and again in FeedGamepads as axes.
    /// </summary>
    private static readonly (RlGamepadButton Raylib, EngineGamepadButton Engine)[] PadButtons =
    [
        (RlGamepadButton.RightFaceDown, EngineGamepadButton.South),
        (RlGamepadButton.RightFaceRight, EngineGamepadButton.East),
        (RlGamepadButton.RightFaceLeft, EngineGamepadButton.West),
        (RlGamepadButton.RightFaceUp, EngineGamepadButton.North),
        (RlGamepadButton.LeftTrigger1, EngineGamepadButton.LeftShoulder),
        (RlGamepadButton.RightTrigger1, EngineGamepadButton.RightShoulder),
        (RlGamepadButton.MiddleLeft, EngineGamepadButton.Back),
        (RlGamepadButton.MiddleRight, EngineGamepadButton.Start),
        (RlGamepadButton.LeftThumb, EngineGamepadButton.LeftStick),
        (RlGamepadButton.RightThumb, EngineGamepadButton.RightStick),
        (RlGamepadButton.LeftFaceUp, EngineGamepadButton.DpadUp),
        (RlGamepadButton.LeftFaceDown, EngineGamepadButton.DpadDown),
        (RlGamepadButton.LeftFaceLeft, EngineGamepadButton.DpadLeft),
        (RlGamepadButton.LeftFaceRight, EngineGamepadButton.DpadRight),
        (RlGamepadButton.LeftTrigger2, EngineGamepadButton.LeftTrigger),
        (RlGamepadButton.RightTrigger2, EngineGamepadButton.RightTrigger),
    ];

    /// <summary>
    /// Reused every frame to avoid a new set; it holds only the keys drained from raylib's queue in
    /// the current Feed.
    /// </summary>
    private readonly HashSet<KeyboardKey> _pressed = [];
    private bool _dropNextDelta;
    /// <summary>
    /// The lock state last applied to the window. Like _wasHidden it starts false, so the default
    /// settings cause no cursor call on the first feed.
    /// </summary>
    private bool _wasLocked;

    /// <summary>Whether the cursor is hidden and locked for mouse look; changes take effect on the next feed.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>Whether the cursor shows while it is not locked.</summary>
    public bool CursorVisible { get; set; } = true;

    private bool _wasHidden;

    /// <summary>
    /// Needs an open window, and one call per frame: reading the key and character queues empties
    /// them, so a second call would find no typed text.
    /// </summary>
    public void Feed(InputState input, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(input);
        ApplyCursor();
        input.BeginFrame(deltaTime);
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Presses queued since the last frame: a tap that went down and up between two frames is only seen here.
        _pressed.Clear();
        // GetKeyPressed removes one key per call and returns 0 once the queue is empty.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            _pressed.Add((KeyboardKey)k);
        }

        foreach (var group in KeyGroups)
        {
            var down = false;
            var pressed = false;
            foreach (var rl in group.Raylib)
            {
                down |= Raylib.IsKeyDown(rl);
                // IsKeyPressed compares this frame's state with the last one's, so it misses a tap
                // that began and ended in between; the queued set catches that.
                pressed |= _pressed.Contains(rl) || Raylib.IsKeyPressed(rl);
            }

            ApplyKey(input, group.Key, down, pressed);
        }

        // The index serves as the button number on both sides: 0 left, 1 right, 2 middle in
        // raylib.
        for (var b = 0; b < 3; b++)
        {
            input.SetMouseButton(b, Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b));
        }

        // Screen-space convention: origin at the bottom left, y up.
        var p = Raylib.GetMousePosition();
        var height = Raylib.GetScreenHeight();
        var delta = Raylib.GetMouseDelta();
        if (_dropNextDelta)
        {
            delta = Vector2.Zero;
            _dropNextDelta = false;
        }

        // SetMousePosition may change MouseDelta itself. Whatever it added is taken off again
        // below, so the frame gains exactly raylib's delta: if the move adds (5, 0) and raylib
        // reports (5, 0), the correction is zero; if the delta was dropped, it is (-5, 0) and
        // cancels the jump.
        var before = input.MouseDelta;
        input.SetMousePosition(new Vector2(p.X, height - p.Y));
        input.AddMouseDelta(new Vector2(delta.X, -delta.Y) - (input.MouseDelta - before));
        input.AddMouseWheel(Raylib.GetMouseWheelMove());
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Raylib queues whole code points; one above U+FFFF becomes a two-char string.
            input.AddTypedText(char.ConvertFromUtf32(c));
        }

        FeedGamepads(input);
    }

    /// <summary>
    /// Writes one key's frame: <paramref name="down"/> is whether it is held now, <paramref name="pressed"/> whether
    /// it went down since the last frame. A tap that is already up again still gives its press and its release,
    /// and a key let go and pressed again between two frames gives both edges too.
    /// </summary>
    public static void ApplyKey(InputState input, Key key, bool down, bool pressed)
    {
        ArgumentNullException.ThrowIfNull(input);
        // Traced for a held key that was let go and pressed again: false, true, then true from the
        // last call. For a tap already over: true, then false.
        if (pressed && input.GetKey(key))
        {
            input.SetKey(key, false);
        }

        if (pressed)
        {
            input.SetKey(key, true);
        }

        input.SetKey(key, down);
    }

    private void ApplyCursor()
    {
        // A locked cursor is not counted as hidden here, since DisableCursor hides it as well as
        // locking it.
        var hide = !CursorVisible && !CursorLocked;
        if (hide != _wasHidden)
        {
            if (hide)
            {
                Raylib.HideCursor();
            }
            else
            {
                Raylib.ShowCursor();
            }

            _wasHidden = hide;
        }

        if (CursorLocked == _wasLocked)
        {
            return;
        }

        if (CursorLocked)
        {
            Raylib.DisableCursor();
            // Feed reads the delta after this method, so the flag is used up in the same frame
            // that takes the lock.
            _dropNextDelta = true;
        }
        else
        {
            Raylib.EnableCursor();
        }

        _wasLocked = CursorLocked;
    }

    private static void FeedGamepads(InputState input)
    {
        for (var pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            // An absent pad is cleared with a null name on every frame, and its buttons and axes
            // are not read.
            if (!Raylib.IsGamepadAvailable(pad))
            {
                input.SetGamepad(pad, null);
                continue;
            }

            input.SetGamepad(pad, Raylib.GetGamepadName_(pad) ?? $"Gamepad {pad}");
            foreach (var (rl, b) in PadButtons)
            {
                input.SetGamepadButton(pad, b, Raylib.IsGamepadButtonDown(pad, rl));
            }

            input.SetGamepadAxis(pad, EngineGamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.LeftX));
            input.SetGamepadAxis(pad, EngineGamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.LeftY));
            input.SetGamepadAxis(pad, EngineGamepadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.RightX));
            input.SetGamepadAxis(pad, EngineGamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.RightY));
            // Raylib reports a trigger from -1 (released) to 1 (fully pulled); this maps it to 0
            // to 1, so a half pull of 0 gives 0.5.
            input.SetGamepadAxis(pad, EngineGamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.LeftTrigger) + 1f) / 2f);
            input.SetGamepadAxis(pad, EngineGamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.RightTrigger) + 1f) / 2f);
        }
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        // The three loops rely on letters, digits and F1 to F12 being consecutive and in the same
        // order in both enums; a member inserted inside a run would shift the keys after it.
        for (var i = 0; i < 26; i++)
        {
            list.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        // Keys without a shared run are paired by hand, raylib's key first. Several raylib keys
        // may name the same engine key, as KpEnter does, because KeyGroups merges them.
        list.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Left, Key.LeftArrow), (KeyboardKey.Right, Key.RightArrow), (KeyboardKey.Up, Key.UpArrow),
            (KeyboardKey.Down, Key.DownArrow), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt), (KeyboardKey.Minus, Key.Minus),
            (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
            (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Apostrophe, Key.Apostrophe),
            (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket),
            (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.Grave),
        ]);
        return [.. list];
    }
}
