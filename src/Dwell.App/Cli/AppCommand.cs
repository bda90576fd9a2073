using System.CommandLine;

namespace Dwell.App.Cli;

/// <summary>`dwell` with no command: the app in a window at the start-up scene.</summary>
internal static class AppCommand
{
    public static void Configure(RootCommand root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var video = VideoOption.Create();
        root.Options.Add(video);
        root.SetAction(r => DisplayCheck.RefuseWithoutDisplay("app")
            ?? (VideoOption.TryResolve("app", r.GetValue(video), out var path) ? WindowRun.RunApp(DwellCommand.LoadSettings(r), path) : DwellCommand.UsageError));
    }
}
