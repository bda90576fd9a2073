using Dwell.Engine;

namespace Dwell.Platform.Input;

/// <summary>When a key row reports input: while the key is held, the frame it goes down, or the frame it comes up.</summary>
public enum KeyPressMode
{
    Pressed,
    Down,
    Up,
}

/// <summary>A key binding with its press mode, as scene controls configure them.</summary>
public sealed class KeyRow
{
    public KeyRow(Key key, KeyPressMode mode = KeyPressMode.Down)
    {
        Key = key;
        Mode = mode;
    }

    public Key Key { get; set; }

    public KeyPressMode Mode { get; set; }

    /// <summary>Whether the binding reports input in this frame.</summary>
    public bool Fired(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Mode switch
        {
            KeyPressMode.Pressed => input.GetKey(Key),
            KeyPressMode.Up => input.GetKeyUp(Key),
            _ => input.GetKeyDown(Key),
        };
    }
}
