namespace Dwell.Desktop.Hosting;

/// <summary>
/// How fast the window's frame loop runs. With vsync the display holds each frame; where there is none (a virtual
/// display, a driver that ignores it) the loop waits out the rest of the frame itself, at the display's rate or
/// the "max-fps" setting, so a plain menu does not spin every core. A hidden or minimised window keeps its
/// device running (network, timers) at a trickle and draws nothing.
/// </summary>
public static class FramePacing
{
    /// <summary>Frames per second when the display reports no usable rate.</summary>
    public const int DefaultFps = 60;

    /// <summary>Frames per second while the window is hidden or minimised.</summary>
    public const int IdleFps = 10;

    public const int MinFps = 10;

    public const int MaxFps = 1000;

    /// <summary>
    /// The frame rate to hold: <paramref name="maxFps"/> when set (above 0, kept within 10 to 1000), else the
    /// display's refresh rate when it reports a sensible one, else 60; <see cref="IdleFps"/> while idle.
    /// </summary>
    public static int TargetFps(int maxFps, int displayHz, bool idle)
    {
        if (idle)
        {
            return IdleFps;
        }

        if (maxFps > 0)
        {
            return Math.Clamp(maxFps, MinFps, MaxFps);
        }

        return displayHz is >= 24 and <= 480 ? displayHz : DefaultFps;
    }
}
