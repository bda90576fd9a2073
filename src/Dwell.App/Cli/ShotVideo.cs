using Dwell.Desktop.Hosting;
using Dwell.Engine;
using Dwell.Platform.Media;

namespace Dwell.App.Cli;

/// <summary>For `dwell shot --video`: runs the scene until its screen shows the video a given time in.</summary>
internal static class ShotVideo
{
    /// <summary>Frames to wait at most for each step (opening, then the seek): some 20 s.</summary>
    private const int Patience = 2000;

    public static bool PlayTo(DesktopHost host, Device device, double seconds)
    {
        MovieScreen? screen = null;
        for (var i = 0; i < Patience; i++)
        {
            host.RunFrame(device, 1f / 60f);
            screen ??= FindScreen(device);
            if (screen is null)
            {
                continue;
            }

            var player = screen.Player;
            if (player.State is MovieState.Failed)
            {
                return false;
            }

            if (player.State is MovieState.Playing && player.FramesShown > 0)
            {
                break;
            }

            Thread.Sleep(10);
        }

        if (screen is null || screen.Player.State != MovieState.Playing)
        {
            return false;
        }

        screen.Seek(seconds);
        var shown = screen.Player.FramesShown;
        for (var i = 0; i < Patience; i++)
        {
            host.RunFrame(device, 1f / 60f);
            var player = screen.Player;
            if (player.FramesShown > shown + 1 && player.Time >= Math.Min(seconds, player.Duration - 0.1) - 0.05)
            {
                return true;
            }

            if (player.State is MovieState.Failed or MovieState.Ended)
            {
                return player.State == MovieState.Ended;
            }

            Thread.Sleep(10);
        }

        return false;
    }

    private static MovieScreen? FindScreen(Device device) =>
        device.RootObjects.SelectMany(r => r.GetComponentsInChildren<MovieScreen>()).FirstOrDefault(s => s.MirrorOf is null);
}
