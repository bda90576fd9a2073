using Dwell.Desktop.Hosting;
using Dwell.Engine;
using Dwell.Platform.Media;

namespace Dwell.App.Cli;

/// <summary>
/// For `dwell shot --video`: the picture of a scene whose screen plays the video a given time in. The player
/// runs in real time while a shot's frames may render far slower (a software rasteriser), so the video is held
/// paused while the scene settles and only then sought and played; the picture is taken on the first frame that
/// shows the sought time, while the video still plays.
/// </summary>
internal static class ShotVideo
{
    /// <summary>Frames to wait at most for each step (opening, then the seek): some 20 s.</summary>
    private const int Patience = 2000;

    /// <summary>How close to its end a sought time may be, so the video is still playing when the picture is taken.</summary>
    private const double BeforeTheEnd = 0.5;

    /// <summary>Runs <paramref name="frames"/> frames and writes the last one to <paramref name="output"/>.</summary>
    /// <returns>Whether the picture was written, and whether it shows the video at the time asked for.</returns>
    public static (bool Saved, bool Reached) Take(DesktopHost host, Device device, double seconds, int frames, string output)
    {
        var screen = Open(host, device);
        if (screen is null)
        {
            return (Settle(host, device, frames, output), false);
        }

        screen.Pause();
        if (!Settle(host, device, frames - 1, null))
        {
            return (false, false);
        }

        var player = screen.Player;
        var target = player.Duration > BeforeTheEnd ? Math.Min(seconds, player.Duration - BeforeTheEnd) : 0;
        screen.Seek(target);
        screen.Play();
        var shown = player.FramesShown;
        for (var i = 0; i < Patience; i++)
        {
            host.RunFrame(device, 1f / 60f);
            if (player.State is MovieState.Failed or MovieState.Ended)
            {
                break;
            }

            if (player.FramesShown > shown + 1 && player.Time >= target - 0.05)
            {
                return (host.RunFrame(device, 1f / 60f, output), true);
            }

            Thread.Sleep(10);
        }

        return (host.RunFrame(device, 1f / 60f, output), false);
    }

    /// <summary>Runs the scene until its screen shows the first picture of the video; null when it never does.</summary>
    private static MovieScreen? Open(DesktopHost host, Device device)
    {
        for (var i = 0; i < Patience; i++)
        {
            host.RunFrame(device, 1f / 60f);
            if (FindScreen(device) is { } screen)
            {
                var player = screen.Player;
                if (player.State is MovieState.Failed)
                {
                    return null;
                }

                if (player.State is MovieState.Playing && player.FramesShown > 0)
                {
                    return screen;
                }
            }

            Thread.Sleep(10);
        }

        return null;
    }

    private static bool Settle(DesktopHost host, Device device, int frames, string? output)
    {
        var ok = true;
        for (var i = 0; i < frames; i++)
        {
            ok = host.RunFrame(device, 1f / 60f, i == frames - 1 ? output : null);
        }

        return ok;
    }

    private static MovieScreen? FindScreen(Device device) =>
        device.RootObjects.SelectMany(r => r.GetComponentsInChildren<MovieScreen>()).FirstOrDefault(s => s.MirrorOf is null);
}
