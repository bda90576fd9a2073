using System.CommandLine;

namespace Dwell.App.Cli;

/// <summary>`dwell` with no command: the app in a window at the start-up scene.</summary>
internal static class AppCommand
{
    public static void Configure(RootCommand root) =>
        root.SetAction(r => DisplayCheck.RefuseWithoutDisplay("app") ?? WindowRun.RunApp(DwellCommand.LoadSettings(r)));
}
