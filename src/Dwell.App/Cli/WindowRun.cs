using Dwell.App.Scenes;
using Dwell.Desktop.Hosting;
using Dwell.Engine;
using Dwell.Platform.Games;
using Dwell.Platform.Vr;

namespace Dwell.App.Cli;

/// <summary>A device with the app's scenes, shown in the window.</summary>
internal static class WindowRun
{
    public static Device CreateDevice(string name)
    {
        var device = new Device(new DeviceOptions { Name = name, LogSinks = [new ConsoleLogSink()] });
        SceneCatalog.Register(device);
        return device;
    }

    /// <summary>
    /// Opens the window at the start-up scene and runs until it closes. Settings: "width" and "height" of the
    /// window, "stereo" (true starts in stereo), "quality" (0 to 5), "room-server" (HOST:PORT of the room
    /// server; an embedded one is started there when none answers on loopback), "start-scene" (the scene to
    /// open instead of the start-up one).
    /// </summary>
    public static int RunApp(Platform.Settings settings, string? video = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        using var device = AppDevices.CreateInteractive(settings, AppDevices.OpenRunLog());
        SceneCatalog.Register(device);
        using var embeddedServer = GamesServices.Install(device, RoomServer(settings, device));
        var startScene = settings.GetString("start-scene", SceneCatalog.StartScene);
        if (!device.Scenes.IsRegistered(startScene))
        {
            device.Log.Warning($"start-scene \"{startScene}\" is not a scene; opening {SceneCatalog.StartScene}");
            startScene = SceneCatalog.StartScene;
        }

        var width = Math.Clamp(settings.GetInt("width", 1280), 320, 8192);
        var height = Math.Clamp(settings.GetInt("height", 720), 200, 8192);
        using var host = new DesktopHost(width, height);
        host.Attach(device);
        VideoOption.InstallMedia(device, settings, video);
        VrViewer.Of(device).VRModeEnabled = settings.GetBool("stereo", false);
        QualitySettings.SetLevel(device, settings.GetInt("quality", QualitySettings.LevelOf(device)));
        device.Scenes.LoadNow(startScene);
        host.Run(device);
        host.Dispose();
        DesktopWindow.Close();
        return 0;
    }

    /// <summary>The "room-server" setting (also DWELL_ROOM_SERVER), or the default loopback address.</summary>
    internal static RoomServerAddress RoomServer(Platform.Settings settings, Device device)
    {
        var text = settings.GetString("room-server");
        if (text is null)
        {
            return RoomServerAddress.Default;
        }

        if (RoomServerAddress.TryParse(text, out var address, out var error))
        {
            return address;
        }

        device.Log.Warning($"room-server: {error}; using {RoomServerAddress.Default}");
        return RoomServerAddress.Default;
    }

    /// <summary>Renders <paramref name="frames"/> frames of a scene in a hidden window and writes the last one.</summary>
    public static int Shot(string scene, FileInfo output, bool stereo, int frames, string size, string? video = null, double seconds = 0)
    {
        if (!TryParseSize(size, out var width, out var height))
        {
            Console.Error.WriteLine($"dwell shot: --size must be WxH with each side 16 to 8192, got \"{size}\"");
            return DwellCommand.UsageError;
        }

        if (frames < 1 || frames > 100_000)
        {
            Console.Error.WriteLine($"dwell shot: --frames must be 1 to 100000, got {frames}");
            return DwellCommand.UsageError;
        }

        using var device = CreateDevice("shot");
        if (!device.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"dwell shot: no scene named \"{scene}\" (scenes: {string.Join(", ", device.Scenes.RegisteredScenes.Order(StringComparer.Ordinal))})");
            return DwellCommand.UsageError;
        }

        if (video is not null && (seconds < 0 || seconds > 86_400))
        {
            Console.Error.WriteLine($"dwell shot: --seconds must be 0 to 86400, got {seconds}");
            return DwellCommand.UsageError;
        }

        using var host = new DesktopHost(width, height, hidden: true, audio: false);
        host.Attach(device);
        VideoOption.InstallMedia(device, device.Services.Get<Platform.Settings>(), video);
        VrViewer.Of(device).VRModeEnabled = stereo;
        device.Scenes.LoadNow(scene);
        if (video is not null && !ShotVideo.PlayTo(host, device, seconds))
        {
            Console.Error.WriteLine($"dwell shot: the video did not reach {seconds} s on the screen of {scene}; the picture shows what it did");
        }

        var ok = true;
        for (var i = 0; i < frames; i++)
        {
            ok = host.RunFrame(device, 1f / 60f, i == frames - 1 ? output.FullName : null);
        }

        host.Dispose();
        DesktopWindow.Close();

        if (!ok)
        {
            Console.Error.WriteLine($"dwell shot: could not write {output.FullName}");
            return 1;
        }

        Console.WriteLine($"dwell shot: wrote {output.FullName} ({width}x{height}, {(stereo ? "stereo" : "mono")}, {frames} frames of {scene})");
        return 0;
    }

    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = (text ?? string.Empty).Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)
            && width is >= 16 and <= 8192 && height is >= 16 and <= 8192;
    }
}
