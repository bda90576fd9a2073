/*
 * Turns command-line options into a DroidsSimulation run and its result into an exit code. Run
 * checks the ranges, decides whether the devices meet in process or over loopback, and prints the
 * simulation's progress and final result. A non-null LanPort is what selects the local network, so
 * the --lan switch itself is not passed on.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Dwell.App.Droids;

namespace Dwell.App.Cli;

/// <summary>`dwell simulate droids`: a host and joiners play the droids game headless, bots steering; exit 0 when every device agrees.</summary>
internal static class SimulateDroidsCommand
{
    public static Command Create()
    {
        var devices = new Option<int>("--devices") { Description = "how many devices: one host and the rest joiners (2 to 8)", DefaultValueFactory = _ => 2 };
        var levels = new Option<int>("--levels") { Description = "how many levels to play (1 to 20)", DefaultValueFactory = _ => 2 };
        var lan = new Option<bool>("--lan") { Description = "meet over the local network's nearby service on loopback instead of the in-process one" };
        var port = new Option<int?>("--port") { Description = "with --lan: the discovery port (default: a free one)" };
        var seed = new Option<int>("--seed") { Description = "the devices' random seed", DefaultValueFactory = _ => 7 };
        var verbose = new Option<bool>("--verbose") { Description = "print every log line of every device" };
        var command = new Command("droids", "A host and joiners play droids levels headless with bots; prints each device's view of every level and the scores.") { devices, levels, lan, port, seed, verbose };
        command.SetAction(parse => Run(parse.GetValue(devices), parse.GetValue(levels), parse.GetValue(lan), parse.GetValue(port), parse.GetValue(seed), parse.GetValue(verbose)));
        return command;
    }

    private static int Run(int devices, int levels, bool lan, int? port, int seed, bool verbose)
    {
        // An omitted port is null, and null matches neither side of the pattern, so it passes here
        // and is dealt with in the next step.
        if (devices is < 2 or > 8 || levels is < 1 or > 20 || port is < 1 or > 65535)
        {
            Console.Error.WriteLine("dwell simulate droids: --devices must be 2 to 8, --levels 1 to 20, --port 1 to 65535");
            return DwellCommand.UsageError;
        }

        // Reads as lan ? (port ?? FreeUdpPort()) : null. With --lan and no --port a free port is
        // looked up; with --port 5000 but no --lan the result is null and the 5000 has no effect.
        int? lanPort = lan ? port ?? FreeUdpPort() : null;
        Console.Out.WriteLine($"simulate droids: {devices} devices, {levels} levels, over the {(lan ? $"local network on loopback (discovery port {lanPort})" : "in-process nearby service")}");
        var result = new DroidsSimulation
        {
            Devices = devices,
            Levels = levels,
            LanPort = lanPort,
            Seed = seed,
            Verbose = verbose,
            Progress = line => Console.Out.WriteLine($"simulate droids: {line}"),
        }.Run();
        Console.Out.WriteLine(result.ToString());
        return result.Success ? 0 : 1;
    }

    /// <summary>
    /// Binds a UDP socket to port 0 on loopback, so that the system assigns a port, and reads the
    /// number back from the socket. The number is taken before the using declaration closes the
    /// socket, and the closing releases the port for the simulation to bind.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
