/*
 * Gathers the headless simulations under one parent command and carries out one of them, the
 * room-server run, itself. Create hands the parsed options to RunRooms, which checks them, settles
 * on a server (the address given, or one started in this process) and lets RoomsSimulation run the
 * devices against it. The exit code is UsageError for bad arguments, 1 when the embedded server
 * fails to start with an IOException or the run does not succeed, and 0 on success.
 */
using System.CommandLine;
using Dwell.Platform.Games;
using Dwell.Platform.Games.Simulation;
using Dwell.Platform.Server;

namespace Dwell.App.Cli;

/// <summary>`dwell simulate ...`: headless devices (with bots) run through an experience and report what happened.</summary>
internal static class SimulateCommand
{
    public static Command Create()
    {
        var devices = new Option<int>("--devices") { Description = "how many headless devices (2 to 8)", DefaultValueFactory = _ => 2 };
        var server = new Option<string?>("--server") { Description = "room server as HOST:PORT (default: an embedded one on loopback)" };
        var loss = new Option<int>("--loss") { Description = "percentage of packets each device drops in each direction (0 to 90)", DefaultValueFactory = _ => 0 };
        var messages = new Option<int>("--messages") { Description = "reliable and unreliable messages each device sends", DefaultValueFactory = _ => 100 };
        var rooms = new Command("rooms", "Devices sign in, quick-match into one room and exchange numbered messages.") { devices, server, loss, messages };
        rooms.SetAction(parse => RunRooms(parse.GetValue(devices), parse.GetValue(server), parse.GetValue(loss), parse.GetValue(messages)));
        // One line a subcommand, so each experience adds its own.
        var simulate = new Command("simulate", "Run several headless devices through an experience and print what happened.") { rooms };
        simulate.Subcommands.Add(SimulateMatchLobbyCommand.Create());
        simulate.Subcommands.Add(SimulateMatchCommand.Create());
        simulate.Subcommands.Add(SimulateQuizCommand.Create());
        simulate.Subcommands.Add(SimulateRoomCommand.Create());
        simulate.Subcommands.Add(SimulateDroidsCommand.Create());
        simulate.Subcommands.Add(SimulateGazeCommand.Create());
        simulate.Subcommands.Add(SimulateLoadCommand.Create());
        // The hidden command has to sit under simulate, because SimulateLoadCommand.Children
        // starts its processes with "simulate" followed by that command's name.
        simulate.Subcommands.Add(SimulateLoadCommand.CreateChild());
        return simulate;
    }

    private static int RunRooms(int devices, string? serverAddress, int loss, int messages)
    {
        // Both ends of each range are allowed: 90 percent loss passes and 91 is refused. The test
        // comes before a server is started, so a refusal leaves nothing to dispose.
        if (devices is < 2 or > RoomLimits.MaxRoomSize || loss is < 0 or > 90 || messages is < 1 or > 10_000)
        {
            Console.Error.WriteLine($"dwell simulate rooms: --devices must be 2 to {RoomLimits.MaxRoomSize}, --loss 0 to 90, --messages 1 to 10000");
            return DwellCommand.UsageError;
        }

        RoomServerAddress address;
        // Stays null when the caller names a server, which later decides both the "(embedded)"
        // note and whether the finally block has a server to dispose.
        RoomServer? embedded = null;
        if (serverAddress is not null)
        {
            if (!RoomServerAddress.TryParse(serverAddress, out address, out var error))
            {
                Console.Error.WriteLine($"dwell simulate rooms: --server: {error}");
                return DwellCommand.UsageError;
            }
        }
        else
        {
            try
            {
                // Port 0 lets the system pick a free port, so simultaneous runs do not compete for
                // a fixed one. The port really bound is known only after the start and is read
                // from embedded.Port below.
                embedded = RoomServer.Start(
                    new RoomServerSettings { Port = 0, HttpPort = 0, NamesFile = null },
                    new ServerLog((level, line) =>
                    {
                        // Lines of other levels than Info all pass; an Info line passes only when
                        // it begins with "Room " in exactly that case, which keeps the server's
                        // other Info lines out of the report.
                        if (level != Dwell.Engine.LogLevel.Info || line.StartsWith("Room ", StringComparison.Ordinal))
                        {
                            Console.Out.WriteLine($"server: {line}");
                        }
                    }));
            }
            catch (IOException ex)
            {
                Console.Error.WriteLine($"dwell simulate rooms: {ex.Message}");
                return 1;
            }

            address = new RoomServerAddress("127.0.0.1", embedded.Port);
        }

        try
        {
            Console.Out.WriteLine($"simulate rooms: {devices} devices, server {address}{(embedded is null ? string.Empty : " (embedded)")}, loss {loss}%, {messages} messages each");
            // Loss is given as a fraction: 25 becomes 0.25. The divisor must stay 100.0, since the
            // integer division 25 / 100 would give 0 and no loss at all.
            var result = new RoomsSimulation
            {
                Host = address.Host,
                Port = address.Port,
                Devices = devices,
                Loss = loss / 100.0,
                MessagesPerDevice = messages,
                Progress = line => Console.Out.WriteLine($"simulate rooms: {line}"),
            }.Run();
            Console.Out.WriteLine(result.ToString());
            return result.Success ? 0 : 1;
        }
        finally
        {
            // Reached on success, failure and exceptions alike. A server named by the caller is
            // not owned here and keeps running.
            embedded?.Dispose();
        }
    }
}
