using BenchmarkDotNet.Attributes;
using Dwell.App.Scenes;
using Dwell.Desktop.Hosting;
using Dwell.Engine;
using Dwell.Platform.Media;

namespace Dwell.Bench.Video;

/// <summary>
/// One frame of the "Browse_Video" cinema at 1280 x 720 with its screen idle, against the same scene playing a
/// 1280 x 720, 30 frames a second H.264 video (decoded by libvlc on its threads, uploaded once per new picture).
/// Needs a display: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Dwell.Bench -- --filter '*CinemaPlayback*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class CinemaPlaybackBenchmark
{
    private DesktopHost? _host;
    private Device? _device;

    [Params(false, true)]
    public bool Playing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_host, _device) = CinemaRun.Open(Playing ? BenchVideo.Ensure() : null);
    }

    [GlobalCleanup]
    public void Cleanup() => CinemaRun.Close(_host, _device);

    [Benchmark]
    public void Frame()
    {
        CinemaRun.KeepPlaying(_device!);
        _host!.RunFrame(_device!, 1f / 60f);
    }
}

/// <summary>The cinema scene in a window with the libvlc player, shared by the benchmark and the long play.</summary>
internal static class CinemaRun
{
    public static (DesktopHost Host, Device Device) Open(string? video)
    {
        if (!DesktopWindow.CanOpen(out var reason))
        {
            throw new InvalidOperationException(reason);
        }

        var host = new DesktopHost(1280, 720, hidden: false, audio: false, vsync: false);
        var device = new Device(new DeviceOptions { Name = "cinema bench" });
        host.Attach(device);
        SceneCatalog.Register(device);
        var picker = new InProcessGalleryPicker(device);
        picker.Enqueue(video);
        device.Services.Set<IGalleryPicker>(picker);
        device.Services.Set<IMovieService>(new VlcMovieService(device.Log, sound: false));
        device.Scenes.LoadNow(SceneNames.BrowseVideo);
        for (var i = 0; i < 400 && video is not null && Screen(device)?.Player.FramesShown < 5; i++)
        {
            host.RunFrame(device, 1f / 60f);
            Thread.Sleep(10);
        }

        if (video is not null && Screen(device)?.Player.State != MovieState.Playing)
        {
            throw new InvalidOperationException("the video did not start: " + Screen(device)?.Player.Message);
        }

        for (var i = 0; i < 10; i++)
        {
            host.RunFrame(device, 1f / 60f);
        }

        return (host, device);
    }

    /// <summary>Starts the video again when it ended, so a long play loops.</summary>
    public static void KeepPlaying(Device device)
    {
        var player = Screen(device)?.Player;
        if (player?.State == MovieState.Ended)
        {
            player.Play();
        }
    }

    public static MovieScreen? Screen(Device device) =>
        device.RootObjects.SelectMany(r => r.GetComponentsInChildren<MovieScreen>()).FirstOrDefault();

    public static void Close(DesktopHost? host, Device? device)
    {
        var movies = device?.Services.Get<IMovieService>();
        device?.Dispose();
        movies?.Dispose();
        host?.Dispose();
        DesktopWindow.Close();
    }
}
