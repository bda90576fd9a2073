/*
 * Brings headless devices together in a match lobby through MatchLobbySimulation and reports
 * whether they end up with the same view. Run checks the options, starts the simulation, prints
 * its tables and then asks it for a verdict, which becomes the exit code. TryParseMode also serves
 * the match command, so both accept the same mode names.
 */
using System.CommandLine;
using Dwell.App.Match;

namespace Dwell.App.Cli;

/// <summary>`dwell simulate match-lobby`: headless devices meet in a match lobby until the game starts.</summary>
internal static class SimulateMatchLobbyCommand
{
    public static Command Create()
    {
        var devices = new Option<int>("--devices") { Description = "how many headless devices (2 to 4; 2 or 4 for team)", DefaultValueFactory = _ => 4 };
        var mode = new Option<string>("--mode") { Description = "team or deathmatch", DefaultValueFactory = _ => "team" };
        var seed = new Option<int>("--seed") { Description = "the run's random seed", DefaultValueFactory = _ => 1 };
        var command = new Command("match-lobby", "Devices sign in, room player 0 invites the others, they even the teams and press ready.") { devices, mode, seed };
        command.SetAction(parse => Run(parse.GetValue(devices), parse.GetValue(mode) ?? string.Empty, parse.GetValue(seed)));
        return command;
    }

    /// <summary>
    /// Matching is exact and case-sensitive: "team" is accepted, "Team" is not. On failure mode
    /// holds uint.MaxValue, which marks an unknown name and therefore must not become the value of
    /// a real game mode; callers use mode only after a true result.
    /// </summary>
    internal static bool TryParseMode(string text, out uint mode)
    {
        mode = text switch
        {
            "team" => MultiplayerController.GAMEMODE_TEAM,
            "deathmatch" => MultiplayerController.GAMEMODE_DEATHMATCH,
            _ => uint.MaxValue,
        };
        return mode != uint.MaxValue;
    }

    private static int Run(int devices, string modeText, int seed)
    {
        // The mode is parsed first because the last test reads it. Team with 3 devices is refused,
        // as the sides could not be even; deathmatch with 3 passes.
        if (!TryParseMode(modeText, out var mode) || devices is < 2 or > 4 || (mode == MultiplayerController.GAMEMODE_TEAM && devices == 3))
        {
            Console.Error.WriteLine("dwell simulate match-lobby: --mode must be team or deathmatch, --devices 2 to 4 (2 or 4 for team)");
            return DwellCommand.UsageError;
        }

        Console.Out.WriteLine($"simulate match-lobby: {devices} devices, {modeText}, in-process room service, seed {seed}");
        // The run stays open until the method returns, because the tables and the verdict are both
        // read from it after Start.
        using var run = new MatchLobbySimulation { Devices = devices, Mode = mode, Seed = seed, Progress = line => Console.Out.WriteLine($"simulate match-lobby: {line}") }.Start();
        foreach (var line in run.Tables())
        {
            Console.Out.WriteLine(line);
        }

        // The reason is printed only when the devices disagree.
        var agree = run.Agree(out var reason);
        Console.Out.WriteLine(agree ? "all devices agree" : $"the devices do not agree: {reason}");
        return agree ? 0 : 1;
    }
}
