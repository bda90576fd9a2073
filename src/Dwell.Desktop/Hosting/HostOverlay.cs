using System.Numerics;
using Dwell.Engine;

namespace Dwell.Desktop.Hosting;

/// <summary>
/// Something the host draws over the finished frame in window pixels (top-left origin), after the scene and the
/// UI: the help and frame-time panels, and a place for platform screens that are not part of a scene.
/// </summary>
public interface IHostOverlay
{
    /// <summary>Appends this frame's drawing to <paramref name="into"/> (the same draw list the UI uses).</summary>
    void Build(Device device, DrawList into, Vector2 screenSize);
}

/// <summary>F1: the desktop controls.</summary>
internal sealed class HelpOverlay : IHostOverlay
{
    public static IReadOnlyList<(string Keys, string Action)> Controls { get; } =
    [
        ("Mouse", "turn the head (after Tab)"),
        ("Tab", "capture / free the cursor"),
        ("Arrow keys", "turn the head (cursor free)"),
        ("Left click, Ctrl", "Fire1 (click)"),
        ("Right click, Alt", "Fire2 (throw)"),
        ("Space", "Jump"),
        ("W A S D, arrows", "move"),
        ("Enter", "Submit"),
        ("Escape", "viewer back button"),
        ("F2", "stereo on / off"),
        ("F4", "lens correction: none, engine, native"),
        ("F5", "recentre the head"),
        ("F6 (hold)", "debug lines"),
        ("F3", "frame time and scene"),
        ("F12", "screenshot (screenshotNNN.png here)"),
        ("F9", "start / stop a gaze trace (in the log folder)"),
        ("F1", "this help"),
    ];

    public bool Visible { get; set; }

    public void Build(Device device, DrawList into, Vector2 screenSize)
    {
        if (!Visible)
        {
            return;
        }

        const float line = 24f;
        var rect = new Rect(24, 24, 620, ((Controls.Count + 1) * line) + 32);
        into.Rect(rect, new Color(0.05f, 0.07f, 0.1f, 0.88f));
        var x = rect.X + 18;
        var y = rect.Y + 14;
        into.Text(new Rect(x, y, rect.Width, line), "Dwell desktop controls", line, new Color(1f, 0.85f, 0.45f));
        foreach (var (keys, action) in Controls)
        {
            y += line;
            into.Text(new Rect(x, y, 200, line), keys, line * 0.9f, new Color(0.7f, 0.85f, 1f));
            into.Text(new Rect(x + 200, y, rect.Width - 220, line), action, line * 0.9f, new Color(0.92f, 0.95f, 1f));
        }
    }
}

/// <summary>F3: frame time, scene name and what was drawn.</summary>
internal sealed class StatsOverlay : IHostOverlay
{
    private readonly Func<string> _describe;

    public StatsOverlay(Func<string> describe) => _describe = describe;

    public bool Visible { get; set; }

    public void Build(Device device, DrawList into, Vector2 screenSize)
    {
        if (!Visible)
        {
            return;
        }

        var text = _describe();
        // Wide enough for the longest scene name on its own line and the stereo mode beside the frame time.
        var rect = new Rect(screenSize.X - 482, 12, 470, 80);
        into.Rect(rect, new Color(0f, 0f, 0f, 0.7f));
        into.Text(new Rect(rect.X + 10, rect.Y + 8, rect.Width - 20, rect.Height - 16), text, 20f, new Color(0.6f, 1f, 0.6f));
    }
}
