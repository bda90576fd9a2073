/*
 * Runs a bot-played match through MatchSimulation and prints what each device recorded. Run shares
 * its mode parsing with the match-lobby command, refuses impossible combinations before anything
 * starts, and prints the rounds device by device once the simulation has finished. The exit code
 * rests on whether the devices agree, not on who won.
 */
using System.CommandLine;
using Dwell.App.Match;

namespace Dwell.App.Cli;

/// <summary>`dwell simulate match`: bots play a whole match headless and every device reports the rounds it saw.</summary>
internal static class SimulateMatchCommand
{
    public static Command Create()
    {
        var devices = new Option<int>("--devices") { Description = "how many headless devices (2 to 4; 2 or 4 for team)", DefaultValueFactory = _ => 4 };
        var mode = new Option<string>("--mode") { Description = "team or deathmatch", DefaultValueFactory = _ => "team" };
        var loss = new Option<int>("--loss") { Description = "percentage of player-state messages lost on the way to each device (0 to 90)", DefaultValueFactory = _ => 0 };
        var map = new Option<int>("--map") { Description = "1 paintball arena, 2 village, 3 second village", DefaultValueFactory = _ => 1 };
        var seed = new Option<int>("--seed") { Description = "the run's random seed", DefaultValueFactory = _ => 1 };
        var log = new Option<bool>("--log") { Description = "print every device's log lines too" };
        var command = new Command("match", "Bots walk, turn and shoot through every round of a match and go back to the lobby.") { devices, mode, loss, map, seed, log };
        command.SetAction(parse => Run(parse.GetValue(devices), parse.GetValue(mode) ?? string.Empty, parse.GetValue(loss), parse.GetValue(map), parse.GetValue(seed), parse.GetValue(log)));
        return command;
    }

    private static int Run(int devices, string modeText, int loss, int map, int seed, bool log)
    {
        // TryParseMode has to come first, since it sets the mode that the team test reads; an
        // unknown mode short-circuits the rest. Three devices are refused for team, which needs
        // even sides, but accepted for deathmatch.
        if (!SimulateMatchLobbyCommand.TryParseMode(modeText, out var mode) || devices is < 2 or > 4 || (mode == MultiplayerController.GAMEMODE_TEAM && devices == 3)
            || loss is < 0 or > 90 || map is < 1 or > 3)
        {
            Console.Error.WriteLine("dwell simulate match: --mode team or deathmatch, --devices 2 to 4 (2 or 4 for team), --loss 0 to 90, --map 1 to 3");
            return DwellCommand.UsageError;
        }

        Console.Out.WriteLine($"simulate match: {devices} devices, {modeText}, map {map}, loss {loss}%, in-process room service, seed {seed}");
        // Loss is passed as a fraction, so 20 becomes 0.2, and the 100.0 keeps the division from
        // being cut to 0. Without --log the sink is null and only the progress lines and the
        // report below are printed.
        var result = new MatchSimulation { Devices = devices, Mode = mode, Map = map, Loss = loss / 100.0, Seed = seed, Progress = line => Console.Out.WriteLine($"simulate match: {line}"), DeviceLog = log ? new Engine.ConsoleLogSink() : null }.Run();
        for (var i = 0; i < result.Devices.Count; i++)
        {
            // Rounds runs parallel to Devices: the entry at index i holds what device i saw. Each
            // device's list is printed in full, so where they disagree the differing round can be
            // found by comparing the blocks.
            foreach (var round in result.Rounds[i])
            {
                Console.Out.WriteLine($"{result.Devices[i]}: {round}");
            }

            Console.Out.WriteLine($"{result.Devices[i]}: back in the lobby");
        }

        Console.Out.WriteLine(result.Agree ? "all devices saw the same rounds and scores" : "the devices do not agree");
        // Disagreement returns 1, while arguments that were refused return UsageError, so a script
        // can tell the two apart.
        return result.Agree ? 0 : 1;
    }
}
