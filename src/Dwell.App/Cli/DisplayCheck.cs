namespace Dwell.App.Cli;

/// <summary>A window needs an X display; opening one without it would crash the native library, so say so first.</summary>
internal static class DisplayCheck
{
    public static bool HasDisplay(out string reason)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no display found (DISPLAY is not set). Run Dwell in a desktop session, or headless under xvfb-run.";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    /// <summary>Prints why no window can open and returns the exit code for it, or null when a display is there.</summary>
    public static int? RefuseWithoutDisplay(string what)
    {
        if (HasDisplay(out var reason))
        {
            return null;
        }

        Console.Error.WriteLine($"dwell {what}: {reason}");
        return 3;
    }
}
