using System.CommandLine;
using Dwell.Engine;
using Dwell.Platform.Media;

namespace Dwell.App.Cli;

/// <summary>`--video FILE`: the file the first gallery request picks, without the browser; and the real media services.</summary>
internal static class VideoOption
{
    public static Option<FileInfo?> Create() => new("--video") { Description = "a video file the first \"pick a video\" takes directly" };

    /// <summary>The full path of a given file, or null; false (with the reason on stderr) when it names no file.</summary>
    public static bool TryResolve(string command, FileInfo? file, out string? path)
    {
        path = null;
        if (file is null)
        {
            return true;
        }

        if (!file.Exists)
        {
            Console.Error.WriteLine($"dwell {command}: --video {file.FullName}: no such file");
            return false;
        }

        path = file.FullName;
        return true;
    }

    /// <summary>
    /// Gives the device the libvlc movie service (sound when the window has a sound device) and the gaze file
    /// browser over the user's video folders ("video-folder" setting first), with <paramref name="video"/> preset.
    /// </summary>
    public static void InstallMedia(Device device, Platform.Settings? settings, string? video)
    {
        ArgumentNullException.ThrowIfNull(device);
        var sound = device.Services.Get<IAudioOutput>()?.IsAudible ?? false;
        device.Services.Set<IMovieService>(new VlcMovieService(device.Log, sound));
        device.Services.Set<IGalleryPicker>(new VrGalleryPicker(device, GalleryFolders.Defaults(settings?.GetString(GalleryFolders.Setting)), video));
    }
}
