using System.CommandLine;

namespace Dwell.App.Cli;

/// <summary>The `dwell` command line: no arguments opens the app; subcommands run the tools.</summary>
internal static class DwellCommand
{
    public const int UsageError = 2;

    public static int Run(string[] args)
    {
        var root = Build();
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var error in parse.Errors)
            {
                Console.Error.WriteLine($"dwell: {error.Message}");
            }

            Console.Error.WriteLine("Try 'dwell --help'.");
            return UsageError;
        }

        return parse.Invoke();
    }

    public static RootCommand Build()
    {
        var root = new RootCommand("Dwell: phone-VR experiences in a desktop window. Without a command it opens the app at its start-up scene.");
        AppCommand.Configure(root);
        root.Subcommands.Add(ServerCommand.Create());
        root.Subcommands.Add(SimulateCommand.Create());
        root.Subcommands.Add(WireCommand.Create());
        root.Subcommands.Add(ShotCommand.Create());
        root.Subcommands.Add(NearbyCommand.Create());
        return root;
    }
}
