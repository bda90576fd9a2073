/*
 * Builds the `room` command and turns its four options into one RoomSimulation run. Create defines
 * the options and hands the parsed values to Run, which checks their ranges, prints the settings,
 * runs the simulation with its progress sent to standard output and prints the result. The exit
 * code carries the verdict, so a script can tell whether the devices agreed.
 */
using System.CommandLine;
using Dwell.App.Room;

namespace Dwell.App.Cli;

/// <summary>`dwell simulate room`: headless devices walk their avatars in one shared room and compare what they see.</summary>
internal static class SimulateRoomCommand
{
    public static Command Create()
    {
        var devices = new Option<int>("--devices") { Description = "how many headless devices (2 to 8)", DefaultValueFactory = _ => 3 };
        var loss = new Option<int>("--loss") { Description = "percentage of unreliable messages lost on the way to each device (0 to 90)", DefaultValueFactory = _ => 0 };
        var seconds = new Option<int>("--seconds") { Description = "how long the avatars walk (simulated seconds)", DefaultValueFactory = _ => 20 };
        var seed = new Option<int>("--seed") { Description = "the run's random seed", DefaultValueFactory = _ => 1 };
        var command = new Command("room", "Devices meet in a shared room, walk their avatars, then compare every avatar's place with its owner's.") { devices, loss, seconds, seed };
        command.SetAction(parse => Run(parse.GetValue(devices), parse.GetValue(loss), parse.GetValue(seconds), parse.GetValue(seed)));
        return command;
    }

    private static int Run(int devices, int loss, int seconds, int seed)
    {
        // The options accept any integer and their limits are enforced only here, so a changed
        // range must also reach the descriptions in Create and the message below.
        if (devices is < 2 or > 8 || loss is < 0 or > 90 || seconds is < 1 or > 3600)
        {
            Console.Error.WriteLine("dwell simulate room: --devices must be 2 to 8, --loss 0 to 90, --seconds 1 to 3600");
            return DwellCommand.UsageError;
        }

        Console.Out.WriteLine($"simulate room: {devices} devices, loss {loss}%, {seconds} s of walking, in-process room service, seed {seed}");
        // Dividing by 100.0 gives a fraction, 25 becoming 0.25; integer division would turn every
        // allowed loss into 0.
        var result = new RoomSimulation
        {
            Devices = devices,
            Loss = loss / 100.0,
            WalkSeconds = seconds,
            Seed = seed,
            Progress = line => Console.Out.WriteLine($"simulate room: {line}"),
        }.Run();
        Console.Out.WriteLine(result.ToString());
        return result.Agree ? 0 : 1;
    }
}
