namespace Dwell.Platform;

/// <summary>Where Dwell keeps its files: the XDG folders on Linux, the usual ones elsewhere.</summary>
public static class DwellPaths
{
    /// <summary>Stored preferences, the server's name registry.</summary>
    public static string DataFolder => Folder("XDG_DATA_HOME", Environment.SpecialFolder.LocalApplicationData, ".local/share");

    /// <summary>The settings file.</summary>
    public static string ConfigFolder => Folder("XDG_CONFIG_HOME", Environment.SpecialFolder.ApplicationData, ".config");

    /// <summary>Per-run log files.</summary>
    public static string LogFolder => Path.Combine(Folder("XDG_STATE_HOME", Environment.SpecialFolder.LocalApplicationData, ".local/state"), "logs");

    public static string SettingsFile => Path.Combine(ConfigFolder, "settings.json");

    private static string Folder(string xdgVariable, Environment.SpecialFolder fallback, string homeRelative)
    {
        var xdg = Environment.GetEnvironmentVariable(xdgVariable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "dwell");
        }

        if (OperatingSystem.IsLinux())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, homeRelative, "dwell");
        }

        return Path.Combine(Environment.GetFolderPath(fallback), "Dwell");
    }
}
