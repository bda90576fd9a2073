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
    public const string Text = """
        Dwell desktop controls
        Mouse            turn the head (after Tab)
        Tab              capture / free the cursor
        Arrow keys       turn the head (cursor free)
        Left click, Ctrl Fire1 (click)
        Space            Jump
        W A S D, arrows  move
        Enter            Submit
        Escape           viewer back button
        F2               stereo on / off
        F4               lens correction: none / engine / native
        F5               recentre the head
        F6 (hold)        debug lines
        F3               frame time and scene
        F1               this help
        """;

    public bool Visible { get; set; }

    public void Build(Device device, DrawList into, Vector2 screenSize)
    {
        if (!Visible)
        {
            return;
        }

        const float line = 22f;
        var lines = Text.Split('\n');
        var rect = new Rect(24, 24, 470, (lines.Length * line) + 28);
        into.Rect(rect, new Color(0.05f, 0.07f, 0.1f, 0.85f));
        into.Text(new Rect(rect.X + 16, rect.Y + 14, rect.Width - 32, rect.Height - 28), Text, line, new Color(0.92f, 0.95f, 1f));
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
        var rect = new Rect(screenSize.X - 430, 12, 418, 80);
        into.Rect(rect, new Color(0f, 0f, 0f, 0.7f));
        into.Text(new Rect(rect.X + 10, rect.Y + 8, rect.Width - 20, rect.Height - 16), text, 20f, new Color(0.6f, 1f, 0.6f));
    }
}
