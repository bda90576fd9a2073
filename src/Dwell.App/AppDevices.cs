using Dwell.Engine;
using Dwell.Platform;

namespace Dwell.App;

/// <summary>How the app makes its devices: the windowed one with files on disk, and headless ones for tools and bots.</summary>
public static class AppDevices
{
    /// <summary>
    /// The device of the desktop app: real clock, preferences in the user's data folder (the profile of the
    /// "device" setting, default "phone", or the next free one when another window uses it; or the
    /// "preferences" file), log to stderr and a run file.
    /// </summary>
    public static Device CreateInteractive(Settings settings, FileLogSink? runLog = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var warnings = new List<string>();
        var asked = SafeFileName(settings.GetString("device", "phone"));
        var explicitPrefs = settings.GetString("preferences");
        var profile = explicitPrefs is null
            ? ProfileLock.AcquireFree(Path.Combine(DwellPaths.DataFolder, "prefs"), asked, warnings.Add)
            : ProfileLock.AcquireFile(asked, explicitPrefs, warnings.Add);
        var name = profile.Name;
        var prefs = profile.PreferencesPath;
        var sinks = new List<ILogSink> { new ConsoleLogSink() };
        if (runLog is not null)
        {
            sinks.Add(runLog);
        }

        var device = new Device(new DeviceOptions
        {
            Name = name,
            Clock = new RealClock(),
#pragma warning disable RS0030 // with no seed set, each run plays differently
            Seed = settings.GetInt("seed", Environment.TickCount),
#pragma warning restore RS0030
            PreferencesPath = prefs,
            LogSinks = sinks,
        });
        foreach (var problem in settings.Problems.Concat(warnings))
        {
            device.Log.Warning(problem);
        }

        // Held while the device lives: a second window meanwhile takes the next profile.
        device.Services.Set(profile);

        // Scenes read their settings (probe address, project page) from here.
        device.Services.Set(settings);
        return device;
    }

    /// <summary>A headless device for simulations: preferences in memory, log lines tagged with its name.</summary>
    public static Device CreateHeadless(string name, int seed, IClock? clock = null, params ILogSink[] sinks) =>
        new(new DeviceOptions { Name = name, Seed = seed, Clock = clock, LogTag = name, LogSinks = sinks });

    /// <summary>The per-run log file, or null (with the reason on stderr) when the folder is not writable.</summary>
    public static FileLogSink? OpenRunLog()
    {
        try
        {
#pragma warning disable RS0030 // the run's log file is named after the time it started
            return FileLogSink.ForRun(DwellPaths.LogFolder, DateTime.UtcNow);
#pragma warning restore RS0030
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dwell: no run log in {DwellPaths.LogFolder}: {ex.Message}");
            return null;
        }
    }

    private static string SafeFileName(string name)
    {
        var chars = name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray();
        return chars.Length == 0 ? "device" : new string(chars);
    }
}
