using Dwell.App.Cli;
using Dwell.App.Scenes;
using Dwell.Desktop.Hosting;
using Dwell.Platform.Media;
using Dwell.Testing;

namespace Dwell.App.Tests.Cli;

/// <summary>`dwell shot --video` in a hidden window, with the real player: the picture catches the video playing.</summary>
public sealed class ShotVideoTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dwell-shot-video-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The video plays in real time while the shot's many frames take what they take: a two-second video asked
    /// for one second in, after 600 frames, must still be playing near one second when the picture is taken.
    /// </summary>
    [ShotVideoFact]
    public void ThePictureIsTakenWhileTheVideoPlaysAtTheTimeAskedFor()
    {
        var video = Path.Combine(_folder, "two seconds.avi");
        AviWriter.Write(video, 48, 27, 25, 50, AviWriter.Solid(f => ((byte)(f * 5), 80, 200)));
        var settings = new Platform.Settings(_ => null);
        settings.Set("preferences", Path.Combine(_folder, "prefs.json"));
        settings.Set("room-server", $"127.0.0.1:{FreePorts.Udp()}");
        settings.Set("quality", "1");
        var output = Path.Combine(_folder, "shot.png");

        using var window = WindowDevice.Open(settings);
        var device = window.Device;
        using (var host = new DesktopHost(320, 180, hidden: true, audio: false))
        {
            host.Attach(device);
            VideoOption.InstallMedia(device, settings, video);
            device.Scenes.LoadNow(SceneNames.BrowseVideo);
            var (saved, reached) = ShotVideo.Take(host, device, 1.0, 600, output);

            var player = device.RootObjects.SelectMany(r => r.GetComponentsInChildren<MovieScreen>()).First().Player;
            Assert.True(saved && reached, $"saved {saved}, reached {reached}: {player.State} at {player.Time:0.00} s");
            Assert.Equal(MovieState.Playing, player.State);
            Assert.InRange(player.Time, 0.9, 1.9);
        }

        DesktopWindow.Close();
        Assert.True(new FileInfo(output).Length > 0);
    }

    /// <summary>Needs an X display and libvlc; skipped, not failed, without them.</summary>
    private sealed class ShotVideoFactAttribute : FactAttribute
    {
        public ShotVideoFactAttribute()
        {
            if (!DesktopWindow.CanOpen(out var reason))
            {
                Skip = reason;
            }
        }
    }
}
