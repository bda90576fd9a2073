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
    /// open instead of the start-up one), "max-fps" (the most frames per second; 0, the default, follows the
    /// display, or 60 where it reports no rate). F9 starts and stops a gaze trace in the log folder.
    /// </summary>
    public static int RunApp(Platform.Settings settings, string? video = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        using var window = WindowDevice.Open(settings, AppDevices.OpenRunLog());
        var device = window.Device;
        var startScene = settings.GetString("start-scene", SceneCatalog.StartScene);
        if (!device.Scenes.IsRegistered(startScene))
        {
            device.Log.Warning($"start-scene \"{startScene}\" is not a scene; opening {SceneCatalog.StartScene}");
            startScene = SceneCatalog.StartScene;
        }

        var width = Math.Clamp(settings.GetInt("width", 1280), 320, 8192);
        var height = Math.Clamp(settings.GetInt("height", 720), 200, 8192);
        using var host = new DesktopHost(width, height) { MaxFramesPerSecond = Math.Max(0, settings.GetInt("max-fps", 0)) };
        host.Attach(device);
        VideoOption.InstallMedia(device, settings, video);
        var traces = Gaze.GazeTraceRecorder.Install(device, Platform.DwellPaths.LogFolder);
        device.Scenes.LoadNow(startScene);

        // Ctrl+C or a plain kill closes the window as its close button does: the loop ends, the embedded server
        // stops, the profile is let go. The request is only a flag the loop reads.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => Quit(c, device));
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => Quit(c, device));
        host.Run(device, Shots(settings, device));
        traces.Stop();
        host.Dispose();
        DesktopWindow.Close();
        return 0;
    }

    private static void Quit(System.Runtime.InteropServices.PosixSignalContext context, Device device)
    {
        context.Cancel = true;
        device.Application.Quit();
    }

    /// <summary>
    /// Diagnostics: with "shot-every" (seconds) and "shot-folder" set, the window writes its picture there at that
    /// interval, as DEVICE-NNN.png; otherwise no pictures.
    /// </summary>
    internal static Func<string?>? Shots(Platform.Settings settings, Device device)
    {
        var every = settings.GetInt("shot-every", 0);
        var folder = settings.GetString("shot-folder");
        if (every <= 0 || folder is null)
        {
            return null;
        }

        Directory.CreateDirectory(folder);
        var next = (float)every;
        var count = 0;
        return () =>
        {
            if (device.Time.UnscaledTime < next)
            {
                return null;
            }

            next += every;
            return Path.Combine(folder, $"{device.Name}-{++count:000}.png");
        };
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

    /// <summary>
    /// Renders <paramref name="frames"/> frames of a scene in a hidden window and writes the last one. The scene
    /// runs as in the window: the same settings, profile and services (<see cref="WindowDevice"/>).
    /// </summary>
    public static int Shot(Platform.Settings settings, string scene, FileInfo output, bool stereo, int frames, string size, string? video = null, double seconds = 0)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(output);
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

        if (SceneCatalog.Find(scene) is null)
        {
            Console.Error.WriteLine($"dwell shot: no scene named \"{scene}\" (scenes: {string.Join(", ", SceneCatalog.Entries.Select(e => e.Name).Order(StringComparer.Ordinal))})");
            return DwellCommand.UsageError;
        }

        if (video is not null && (seconds < 0 || seconds > 86_400))
        {
            Console.Error.WriteLine($"dwell shot: --seconds must be 0 to 86400, got {seconds}");
            return DwellCommand.UsageError;
        }

        using var window = WindowDevice.Open(settings);
        var device = window.Device;
        using var host = new DesktopHost(width, height, hidden: true, audio: false);
        host.Attach(device);
        VideoOption.InstallMedia(device, settings, video);
        VrViewer.Of(device).VRModeEnabled |= stereo;
        device.Scenes.LoadNow(scene);
        var ok = true;
        if (video is not null)
        {
            (ok, var reached) = ShotVideo.Take(host, device, seconds, frames, output.FullName);
            if (!reached)
            {
                Console.Error.WriteLine($"dwell shot: the video did not reach {seconds} s on the screen of {scene}; the picture shows what it did");
            }
        }
        else
        {
            for (var i = 0; i < frames; i++)
            {
                ok = host.RunFrame(device, 1f / 60f, i == frames - 1 ? output.FullName : null);
            }
        }

        host.Dispose();
        DesktopWindow.Close();

        if (!ok)
        {
            Console.Error.WriteLine($"dwell shot: could not write {output.FullName}");
            return 1;
        }

        var mode = VrViewer.Of(device).VRModeEnabled ? "stereo" : "mono";
        var now = device.Scenes.ActiveScene.Name;
        Console.WriteLine($"dwell shot: wrote {output.FullName} ({width}x{height}, {mode}, {frames} frames of {scene}{(now == scene ? string.Empty : ", now at " + now)})");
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
