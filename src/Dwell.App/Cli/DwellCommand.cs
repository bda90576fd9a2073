/*
 * Builds the command tree, parses the arguments against it and turns the outcome into the process
 * exit code. Run reports parse errors and returns before any action starts; otherwise the chosen
 * command's action runs and its result becomes the exit code. Actions that need settings call back
 * into LoadSettings with their parse result, which gathers the --setting pairs and hands them to
 * the platform's loader.
 */
using System.CommandLine;

namespace Dwell.App.Cli;

/// <summary>The `dwell` command line: no arguments opens the app; subcommands run the tools.</summary>
internal static class DwellCommand
{
    public const int UsageError = 2;

    /// <summary>`--setting NAME=VALUE`, on any command; beats environment variables and the settings file.</summary>
    public static readonly Option<string[]> SettingOption = new("--setting")
    {
        Description = "a setting as NAME=VALUE (repeatable); overrides DWELL_NAME variables and the settings file",
        Recursive = true,
        AllowMultipleArgumentsPerToken = false,
    };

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

    /// <summary>The settings for a parsed command line; a malformed --setting is reported and skipped.</summary>
    public static Platform.Settings LoadSettings(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        // A list rather than a dictionary, so a name given twice stays twice, in command-line
        // order, for Settings.Load to resolve.
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var item in parse.GetValue(SettingOption) ?? [])
        {
            var eq = item.IndexOf('=', StringComparison.Ordinal);
            // Index -1 means no equals sign and 0 an empty name, so both are skipped. Only the
            // first sign splits: "a=b=c" gives name "a" and value "b=c", and "a=" gives an empty
            // value.
            if (eq <= 0)
            {
                Console.Error.WriteLine($"dwell: --setting \"{item}\" is not NAME=VALUE; ignored");
                continue;
            }

            pairs.Add(new(item[..eq], item[(eq + 1)..]));
        }

        return Platform.Settings.Load(pairs);
    }

    public static RootCommand Build()
    {
        var root = new RootCommand("Dwell: phone-VR experiences in a desktop window. Without a command it opens the app at its start-up scene.");
        root.Options.Add(SettingOption);
        AppCommand.Configure(root);
        root.Subcommands.Add(ServerCommand.Create());
        root.Subcommands.Add(SimulateCommand.Create());
        root.Subcommands.Add(WireCommand.Create());
        root.Subcommands.Add(ShotCommand.Create());
        root.Subcommands.Add(NearbyCommand.Create());
        root.Subcommands.Add(ScenesCommand.Create());
        root.Subcommands.Add(ReplayCommand.Create());
        return root;
    }
}
