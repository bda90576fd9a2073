/*
 * Gives controls their rectangles from the innermost open group, or from the screen group when
 * none is open, and then hands them to GUI. GetRect measures the content, lets Apply adjust the
 * size by the options and asks the group for the next place. Begin methods push a group and End
 * methods pop one, so calls must be paired and nested. A group plans from the record its id left
 * in the previous pass, so stretching along its direction takes effect only once such a record
 * exists.
 */
using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>A size rule for one automatically laid-out control.</summary>
public readonly record struct GUILayoutOption(GUILayoutOption.Kind Type, float Value)
{
    /// <summary>
    /// Tells how Value is read: as pixels for Width and Height, as a flag for the two Expand kinds,
    /// where zero means off.
    /// </summary>
    public enum Kind
    {
        Width,
        Height,
        ExpandWidth,
        ExpandHeight,
    }
}

/// <summary>
/// Immediate-mode controls placed automatically: areas at fixed rectangles, horizontal and vertical groups (with
/// an optional style such as "box"), and controls that share out a group's room.
/// </summary>
public static class GUILayout
{
    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);

    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);

    /// <summary>
    /// With a plan from the previous pass, a stretching control shares the spare width in a
    /// horizontal group; in a vertical group it fills the inner width.
    /// </summary>
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1f : 0f);

    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1f : 0f);

    /// <summary>Starts laying out inside a fixed screen rectangle (a vertical group).</summary>
    public static void BeginArea(Rect screenRect) => BeginArea(screenRect, string.Empty);

    /// <summary>
    /// Uses the given rectangle as it is and asks no parent group for room, so an area does not
    /// move the controls of a group around it.
    /// </summary>
    public static void BeginArea(Rect screenRect, string style)
    {
        var gui = ImmediateGui.Current;
        var s = gui.Skin.GetStyle(style);
        GUI.DrawControl(gui, screenRect, null, s, hover: false, active: false);
        var id = gui.NextGroupId();
        gui.PushGroup(new GuiLayoutGroup(id, horizontal: false, screenRect, s.Padding, gui.PreviousRecord(id)));
    }

    /// <summary>
    /// Ends the group on top, whichever Begin method opened it; EndHorizontal and EndVertical make
    /// the same call.
    /// </summary>
    public static void EndArea() => ImmediateGui.Current.PopGroup();

    public static void BeginHorizontal(params GUILayoutOption[] options) => BeginGroup(true, ImmediateGui.Current.Skin.None, options);

    /// <summary>
    /// A style name the skin does not know gives a group with no look rather than an exception.
    /// </summary>
    public static void BeginHorizontal(string style, params GUILayoutOption[] options) => BeginGroup(true, ImmediateGui.Current.Skin.GetStyle(style), options);

    public static void BeginHorizontal(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(true, style, options);

    public static void EndHorizontal() => ImmediateGui.Current.PopGroup();

    public static void BeginVertical(params GUILayoutOption[] options) => BeginGroup(false, ImmediateGui.Current.Skin.None, options);

    public static void BeginVertical(string style, params GUILayoutOption[] options) => BeginGroup(false, ImmediateGui.Current.Skin.GetStyle(style), options);

    public static void BeginVertical(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(false, style, options);

    public static void EndVertical() => ImmediateGui.Current.PopGroup();

    public static bool Button(string? text, params GUILayoutOption[] options) => Button(text, ImmediateGui.Current.Skin.Button, options);

    public static bool Button(string? text, GUIStyle style, params GUILayoutOption[] options)
    {
        var rect = GetRect(text, style, options);
        return GUI.Button(rect, text, style);
    }

    public static void Label(string? text, params GUILayoutOption[] options) => Label(text, ImmediateGui.Current.Skin.Label, options);

    public static void Label(string? text, GUIStyle style, params GUILayoutOption[] options)
    {
        var rect = GetRect(text, style, options);
        GUI.Label(rect, text, style);
    }

    public static void Box(string? text, params GUILayoutOption[] options)
    {
        var style = ImmediateGui.Current.Skin.Box;
        var rect = GetRect(text, style, options);
        GUI.Box(rect, text, style);
    }

    /// <summary>
    /// The left padding in the measured size is what leaves room for the check box that GUI.Toggle
    /// draws.
    /// </summary>
    public static bool Toggle(bool value, string? text, params GUILayoutOption[] options)
    {
        var style = ImmediateGui.Current.Skin.Toggle;
        var rect = GetRect(text, style, options);
        return GUI.Toggle(rect, value, text, style);
    }

    /// <summary>
    /// Moves along the direction of the group. The gap is recorded as an entry, so it takes a place
    /// in the order by which the next pass matches controls to planned rectangles.
    /// </summary>
    public static void Space(float pixels)
    {
        var group = ImmediateGui.Current.TopGroup ?? ImmediateGui.Current.ScreenGroup;
        group.Space(pixels);
    }

    /// <summary>A rectangle for content of this style from the current group.</summary>
    public static Rect GetRect(string? content, GUIStyle style, params GUILayoutOption[] options)
    {
        // Each call uses up one place in the group, so ask once per control and keep the result.
        ArgumentNullException.ThrowIfNull(style);
        var gui = ImmediateGui.Current;
        var size = GUI.Measure(gui, content, style);
        var (w, h) = Apply(size, style.StretchWidth, style.StretchHeight, options, out var stretchW, out var stretchH);
        var group = gui.TopGroup ?? gui.ScreenGroup;
        return group.Next(new Vector2(w, h), stretchW, stretchH);
    }

    /// <summary>
    /// Opens a group inside the current one. Its children are not known yet, so its size comes from
    /// what they needed in the previous pass. By default it stretches along its own direction.
    /// </summary>
    private static void BeginGroup(bool horizontal, GUIStyle style, GUILayoutOption[] options)
    {
        var gui = ImmediateGui.Current;
        var id = gui.NextGroupId();
        var previous = gui.PreviousRecord(id);
        var parent = gui.TopGroup ?? gui.ScreenGroup;
        // Two controls of 50 by 20 in a horizontal group with padding 4 on each side recorded 100
        // + 4 + 8 by 20 + 8, so 112 by 28 is requested now. Without a record only the padding, 8
        // by 8, is requested.
        var size = previous?.ContentSize ?? new Vector2(style.Padding.Horizontal, style.Padding.Vertical);
        var (w, h) = Apply(size, horizontal, !horizontal, options, out var stretchW, out var stretchH);
        var rect = parent.Next(new Vector2(w, h), stretchW, stretchH);
        GUI.DrawControl(gui, rect, null, style, hover: false, active: false);
        // Must follow parent.Next: once pushed, this group is the one that answers its children's
        // requests.
        gui.PushGroup(new GuiLayoutGroup(id, horizontal, rect, style.Padding, previous));
    }

    /// <summary>
    /// Starts from the measured size and the stretch defaults, then applies the options in order; a
    /// null array counts as no options.
    /// </summary>
    private static (float W, float H) Apply(Vector2 size, bool stretchWidth, bool stretchHeight, GUILayoutOption[] options, out bool stretchW, out bool stretchH)
    {
        var w = size.X;
        var h = size.Y;
        stretchW = stretchWidth;
        stretchH = stretchHeight;
        foreach (var o in options ?? [])
        {
            // Later options win. Width(120) fixes the width and turns stretching off;
            // ExpandWidth(true) after it turns stretching on again from 120, while placed before
            // it has no effect.
            switch (o.Type)
            {
                case GUILayoutOption.Kind.Width:
                    w = o.Value;
                    stretchW = false;
                    break;
                case GUILayoutOption.Kind.Height:
                    h = o.Value;
                    stretchH = false;
                    break;
                case GUILayoutOption.Kind.ExpandWidth:
                    stretchW = o.Value != 0f;
                    break;
                case GUILayoutOption.Kind.ExpandHeight:
                    stretchH = o.Value != 0f;
                    break;
            }
        }

        return (w, h);
    }
}
