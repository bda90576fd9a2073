/*
 * Draws and hit-tests controls the moment they are called, keeping no object per control. Each
 * call fetches the current ImmediateGui; buttons and toggles also take a control id, pass it to
 * ClickBehaviour, and then add draw commands tinted by the current colours. HotControl is the link
 * between frames: it holds the id pressed until the button is released, so a control must receive
 * the same id in both frames. Skin, colours and Enabled are read at each call, so setting them
 * affects the controls that follow, not those already drawn.
 */
using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// Immediate-mode controls for a behaviour's OnGUI, at fixed rectangles in screen pixels from the top-left
/// corner. State lives in the current device (<see cref="ImmediateGui"/>); what is drawn goes to its draw list.
/// A button returns true once, in the frame its left-button press is released over it.
/// </summary>
public static class GUI
{
    public static GUISkin Skin
    {
        get => ImmediateGui.Current.Skin;
        // Null installs a fresh default skin, so readers always get one; styles added to the
        // former skin are not carried over.
        set => ImmediateGui.Current.Skin = value ?? new GUISkin();
    }

    /// <summary>
    /// Multiplies everything that goes through Tint, backgrounds and content alike.
    /// </summary>
    public static Color Color
    {
        get => ImmediateGui.Current.Color;
        set => ImmediateGui.Current.Color = value;
    }

    /// <summary>
    /// Multiplies fills, borders and the check box of a toggle, but not text.
    /// </summary>
    public static Color BackgroundColor
    {
        get => ImmediateGui.Current.BackgroundColor;
        set => ImmediateGui.Current.BackgroundColor = value;
    }

    /// <summary>
    /// Multiplies text, the mark of a toggle and textures.
    /// </summary>
    public static Color ContentColor
    {
        get => ImmediateGui.Current.ContentColor;
        set => ImmediateGui.Current.ContentColor = value;
    }

    /// <summary>
    /// While false, ClickBehaviour reports neither hover nor click, and Tint halves the alpha.
    /// </summary>
    public static bool Enabled
    {
        get => ImmediateGui.Current.Enabled;
        set => ImmediateGui.Current.Enabled = value;
    }

    public static void Label(Rect position, string? text) => Label(position, text, ImmediateGui.Current.Skin.Label);

    /// <summary>
    /// Takes no control id and passes no hover, so the hover colours of the style are not used
    /// here.
    /// </summary>
    public static void Label(Rect position, string? text, GUIStyle style)
    {
        var gui = ImmediateGui.Current;
        DrawControl(gui, position, text, style, hover: false, active: false);
    }

    public static void Box(Rect position, string? text) => Box(position, text, ImmediateGui.Current.Skin.Box);

    public static void Box(Rect position, string? text, GUIStyle style)
    {
        var gui = ImmediateGui.Current;
        DrawControl(gui, position, text, style, hover: false, active: false);
    }

    public static bool Button(Rect position, string? text) => Button(position, text, ImmediateGui.Current.Skin.Button);

    public static bool Button(Rect position, string? text, GUIStyle style)
    {
        var gui = ImmediateGui.Current;
        var id = gui.NextControlId();
        // Runs before drawing because it updates HotControl: the pressed look appears in the frame
        // of the press and is gone in the frame of the release.
        var clicked = ClickBehaviour(gui, id, position, out var hover);
        DrawControl(gui, position, text, style, hover, gui.HotControl == id && hover);
        return clicked;
    }

    /// <summary>A check box with a label; returns the new state (flipped on a click).</summary>
    public static bool Toggle(Rect position, bool value, string? text) => Toggle(position, value, text, ImmediateGui.Current.Skin.Toggle);

    /// <summary>
    /// The flip comes before the drawing, so the mark shows the new state at once. The state is not
    /// stored here; the caller must pass the returned value in again next time.
    /// </summary>
    public static bool Toggle(Rect position, bool value, string? text, GUIStyle style)
    {
        var gui = ImmediateGui.Current;
        var id = gui.NextControlId();
        if (ClickBehaviour(gui, id, position, out var hover))
        {
            value = !value;
        }

        // A 16-pixel box, 2 pixels from the left and centred vertically: in a row 20 high it
        // starts 2 pixels down.
        var box = new Rect(position.X + 2f, position.Y + ((position.Height - 16f) / 2f), 16f, 16f);
        gui.Add(new GuiDrawCommand(GuiDrawKind.Rect, box, Tint(gui, hover ? style.HoverBackground : style.Background, true), null, 0f, null, null));
        if (value)
        {
            var mark = new Rect(box.X + 4f, box.Y + 4f, 8f, 8f);
            gui.Add(new GuiDrawCommand(GuiDrawKind.Rect, mark, Tint(gui, style.TextColor, false), null, 0f, null, null));
        }

        // The backgrounds belong to the check box, so a copy without them keeps DrawControl from
        // filling the whole row, and the shared style stays unchanged.
        var labelStyle = new GUIStyle(style) { Background = Color.Clear, HoverBackground = Color.Clear, ActiveBackground = Color.Clear };
        DrawControl(gui, position, text, labelStyle, hover, active: false);
        return value;
    }

    public static void DrawTexture(Rect position, Texture2D? texture)
    {
        var gui = ImmediateGui.Current;
        if (texture is not null)
        {
            gui.Add(new GuiDrawCommand(GuiDrawKind.Rect, position, Tint(gui, Color.White, false), null, 0f, null, texture));
        }
    }

    /// <summary>Press-and-release over the rectangle with the left mouse button; the press makes it the hot control.</summary>
    internal static bool ClickBehaviour(ImmediateGui gui, int id, Rect position, out bool hover)
    {
        var input = gui.Device.Input;
        hover = gui.Enabled && position.Contains(gui.MousePosition);
        if (!gui.Enabled)
        {
            return false;
        }

        // A press is taken only while no control is hot, so where controls overlap the first one
        // called gets it.
        if (input.GetMouseButtonDown(0) && hover && gui.HotControl == 0)
        {
            gui.HotControl = id;
        }

        // The release frees HotControl wherever the mouse is, but counts as a click only over the
        // control. Press and release seen in the same frame still click, since both tests run in
        // turn.
        if (input.GetMouseButtonUp(0) && gui.HotControl == id)
        {
            gui.HotControl = 0;
            return hover;
        }

        return false;
    }

    /// <summary>
    /// Adds the fill, then the border, then one command per line of text. Hover and active only
    /// choose colours here; the caller has already done the hit test.
    /// </summary>
    internal static void DrawControl(ImmediateGui gui, Rect position, string? text, GUIStyle style, bool hover, bool active)
    {
        ArgumentNullException.ThrowIfNull(style);
        // Active wins over hover, so a pressed control shows its pressed colour although the mouse
        // is over it.
        var bg = active ? style.ActiveBackground : hover ? style.HoverBackground : style.Background;
        if (bg.A > 0f)
        {
            gui.Add(new GuiDrawCommand(GuiDrawKind.Rect, position, Tint(gui, bg, true), null, 0f, null, null));
        }

        if (style.BorderColor.A > 0f)
        {
            gui.Add(new GuiDrawCommand(GuiDrawKind.Frame, position, Tint(gui, style.BorderColor, true), null, 0f, null, null));
        }

        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var font = style.Font ?? gui.Font;
        font.RequestCharacters(text);
        var size = style.FontSize > 0 ? style.FontSize : gui.DefaultFontSize;
        var inner = new Rect(position.X + style.Padding.Left, position.Y + style.Padding.Top, position.Width - style.Padding.Horizontal, position.Height - style.Padding.Vertical);

        // Lay out in a y-up rectangle mirrored from the y-down one, then mirror the lines back.
        var upRect = new Rect(inner.X, -inner.Y - inner.Height, inner.Width, inner.Height);
        // Vertical overflow is allowed, so lines that do not fit the height are still laid out.
        var lines = TextLayout.Layout(text, font, size, upRect, style.Alignment, style.WordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow);
        var colour = Tint(gui, hover ? style.HoverTextColor : style.TextColor, false);
        var lineHeight = font.LineHeight(size);
        foreach (var line in lines)
        {
            if (line.Text.Length > 0)
            {
                // Negating Y undoes the mirroring: a rectangle at y 10 with height 20 is laid out
                // from -30 to -10, and a line with its top at -10 returns to y 10.
                gui.Add(new GuiDrawCommand(GuiDrawKind.Text, new Rect(line.TopLeft.X, -line.TopLeft.Y, line.Width, lineHeight), colour, line.Text, size, font, null));
            }
        }
    }

    private static Color Tint(ImmediateGui gui, Color c, bool background)
    {
        var t = c * gui.Color * (background ? gui.BackgroundColor : gui.ContentColor);
        // The disabled look halves only the alpha, for example from 0.95 to 0.475.
        return gui.Enabled ? t : t.WithAlpha(t.A * 0.5f);
    }

    /// <summary>
    /// Falls back to the same font and size as DrawControl, so the measured size matches the drawn
    /// text.
    /// </summary>
    internal static Vector2 Measure(ImmediateGui gui, string? text, GUIStyle style) => style.CalcSize(text, gui.Font, gui.DefaultFontSize);
}
