using Dwell.App.Scenes;
using Dwell.Engine;
using Dwell.Platform.Games;
using Dwell.Platform.Server;
using Dwell.Platform.Vr;

namespace Dwell.App.Cli;

/// <summary>
/// The device a window runs, made the same way for the app and for a shot: the settings, the profile, every
/// scene, the games services (with the room server embedded when none answers), the viewer mode and quality.
/// </summary>
internal sealed class WindowDevice : IDisposable
{
    private readonly RoomServer? _embeddedServer;
    private readonly IDisposable? _nearby;

    private WindowDevice(Device device, RoomServer? embeddedServer, IDisposable? nearby)
    {
        Device = device;
        _embeddedServer = embeddedServer;
        _nearby = nearby;
    }

    public Device Device { get; }

    public static WindowDevice Open(Platform.Settings settings, FileLogSink? runLog = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var device = AppDevices.CreateInteractive(settings, runLog);
        SceneCatalog.Register(device);
        var roomServer = WindowRun.RoomServer(settings, device);
        var server = GamesServices.Install(device, roomServer);
        device.Services.Set(Match.BotClientSource.Network(roomServer));
        var nearby = Platform.Nearby.NearbyServices.InstallLan(device, settings);
        VrViewer.Of(device).VRModeEnabled = settings.GetBool("stereo", false);
        QualitySettings.SetLevel(device, settings.GetInt("quality", QualitySettings.LevelOf(device)));
        return new WindowDevice(device, server, nearby);
    }

    public void Dispose()
    {
        _embeddedServer?.Dispose();
        _nearby?.Dispose();

        // The screens release their players with the scene; the video library goes after them.
        var movies = Device.Services.Get<Platform.Media.IMovieService>();
        Device.Dispose();
        movies?.Dispose();
    }
}
