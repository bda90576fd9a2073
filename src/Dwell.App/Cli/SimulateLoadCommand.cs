/*
 * Turns the options of a load test into a LoadPlan and has LoadRun carry it out, in this process
 * or spread over several. Run resolves the server list, lets the plan check itself, loads the key
 * and only then starts the clients. For a run over several processes, Children describes how to
 * start this same assembly with the hidden command from CreateChild, whose action is
 * LoadChild.Serve. Bad arguments give UsageError, a key file that cannot be used gives 1, and
 * otherwise the figures decide between 0 and 1.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Dwell.Platform.Games;
using Dwell.Platform.Load;

namespace Dwell.App.Cli;

/// <summary>`dwell simulate load`: many lightweight clients load room servers or gateways and report what arrived, how fast, and what it cost them.</summary>
internal static class SimulateLoadCommand
{
    public static Command Create()
    {
        var servers = new Option<string>("--servers") { Description = "room servers or gateways as HOST:PORT,HOST:PORT,...", Required = true };
        var clients = new Option<int>("--clients") { Description = "how many clients (a multiple of the room size)", DefaultValueFactory = _ => 400 };
        var rate = new Option<double>("--rate") { Description = "messages each client sends a second", DefaultValueFactory = _ => 30 };
        var roomSize = new Option<int>("--room-size") { Description = "clients in a room (2 to 8)", DefaultValueFactory = _ => 4 };
        var seconds = new Option<double>("--seconds") { Description = "measured seconds, after a second of warm-up", DefaultValueFactory = _ => 10 };
        var sameGateway = new Option<bool>("--same-gateway") { Description = "every room on one gateway (otherwise each room's members are dealt round the gateways)" };
        var reliable = new Option<int>("--reliable") { Description = "percent of the messages sent reliable, the rest unreliable", DefaultValueFactory = _ => 50 };
        var seed = new Option<int>("--seed") { Description = "seed of the dealing of rooms over gateways", DefaultValueFactory = _ => 1 };
        var connects = new Option<double>("--connects-per-second") { Description = "how fast the clients connect", DefaultValueFactory = _ => 1000 };
        var prefix = new Option<string>("--name-prefix") { Description = "the clients are named PREFIX 1, PREFIX 2, ... (runs at the same time on one service need prefixes of their own)", DefaultValueFactory = _ => "Load" };
        var key = new Option<FileInfo?>("--key") { Description = "the key the clients' secrets come from (default: in the user's data folder; made on first use)" };
        var processes = new Option<int>("--processes") { Description = $"harness processes the clients run in, whole rooms each (1 to {LoadPlan.MaxProcesses}; 1: this process)", DefaultValueFactory = _ => 1 };
        var command = new Command("load", "Load room servers or gateways with many lightweight clients in rooms; exits 0 when no reliable message was lost.")
        {
            servers, clients, rate, roomSize, seconds, sameGateway, reliable, seed, connects, prefix, key, processes,
        };
        // Only the key option has a default that is worked out here: without --key the path comes
        // from LoadKey.DefaultFile when the command is invoked.
        command.SetAction(parse => Run(
            parse.GetValue(servers)!,
            parse.GetValue(clients),
            parse.GetValue(rate),
            parse.GetValue(roomSize),
            parse.GetValue(seconds),
            parse.GetValue(sameGateway),
            parse.GetValue(reliable),
            parse.GetValue(seed),
            parse.GetValue(connects),
            parse.GetValue(prefix)!,
            parse.GetValue(key)?.FullName ?? LoadKey.DefaultFile(),
            parse.GetValue(processes)));
        return command;
    }

    /// <summary>The hidden command a harness process of a run over several runs as: its plan comes on standard input.</summary>
    public static Command CreateChild()
    {
        // Hidden keeps the command out of the help text while it can still be parsed and invoked.
        // Standard input and output are handed to Serve, so other code in the child must not write
        // to Console.Out on its own.
        var command = new Command(ChildCommand, "One harness process of a load run over several (started by `dwell simulate load --processes`).") { Hidden = true };
        command.SetAction(_ => LoadChild.Serve(Console.In, Console.Out, Console.Error));
        return command;
    }

    /// <summary>
    /// Used both to register the hidden command and to start it; a name that differed between the
    /// two would leave the started processes without a command to run.
    /// </summary>
    private const string ChildCommand = "load-process";

    private static int Run(string serverList, int clients, double rate, int roomSize, double seconds, bool sameGateway, int reliablePercent, int seed, double connectsPerSecond, string namePrefix, string keyFile, int processes)
    {
        var endpoints = new List<IPEndPoint>();
        // Spaces around entries and empty entries are dropped, so "a:1, b:2," gives two servers.
        // Order and duplicates are kept: a server listed twice becomes two endpoints.
        foreach (var text in serverList.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!RoomServerAddress.TryParse(text, out var address, out var error))
            {
                Console.Error.WriteLine($"dwell simulate load: --servers: {error}");
                return DwellCommand.UsageError;
            }

            // Names are resolved here, once, and the plan holds only addresses. One unknown host
            // refuses the whole run, not just that server.
            if (Resolve(address.Host) is not { } ip)
            {
                Console.Error.WriteLine($"dwell simulate load: --servers: the host \"{address.Host}\" is not known");
                return DwellCommand.UsageError;
            }

            endpoints.Add(new IPEndPoint(ip, address.Port));
        }

        // Tested while still a percentage, before Plan turns it into a share. The ranges of the
        // other numbers are not tested in this method but left to LoadPlan.Problem.
        if (reliablePercent is < 0 or > 100)
        {
            Console.Error.WriteLine("dwell simulate load: --reliable must be 0 to 100");
            return DwellCommand.UsageError;
        }

        // Builds a plan from the captured arguments, with the key as the only thing that varies,
        // so the plan that is checked and the plan that is run agree in all other settings. A
        // reliablePercent of 50 becomes a share of 0.5.
        LoadPlan Plan(byte[] nameKey) => new()
        {
            Servers = endpoints,
            Clients = clients,
            Rate = rate,
            RoomSize = roomSize,
            Seconds = seconds,
            SameGateway = sameGateway,
            ReliableShare = reliablePercent / 100.0,
            Seed = seed,
            ConnectsPerSecond = connectsPerSecond,
            NamePrefix = namePrefix,
            NameKey = nameKey,
            Processes = processes,
        };
        // The check comes before LoadOrCreate, so a mistyped option is reported without a key file
        // being created. The plan that runs is built again below with the loaded key.
        if (Plan(new byte[32]).Problem() is { } problem)
        {
            Console.Error.WriteLine($"dwell simulate load: {problem}");
            return DwellCommand.UsageError;
        }

        LoadPlan plan;
        try
        {
            // Creates the key file on first use, hence the catch for access errors as well as for
            // unusable contents. These are failures of the environment and return 1, not
            // UsageError.
            plan = Plan(LoadKey.LoadOrCreate(keyFile));
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dwell simulate load: {ex.Message}");
            return 1;
        }

        Console.Out.WriteLine($"simulate load: {clients} clients over {string.Join(", ", endpoints)}{(processes > 1 ? $" from {processes} harness processes" : string.Empty)}");
        // The start recipe is passed whatever the number of processes, while the line printed
        // above mentions processes only when there is more than one.
        var figures = LoadRun.Run(plan, line => Console.Out.WriteLine($"simulate load: {line}"), children: Children());
        Console.Out.WriteLine(figures.ToString());
        return figures.Success ? 0 : 1;
    }

    /// <summary>Harness processes are this program again, running the hidden command.</summary>
    internal static LoadChildStart Children() => LoadChildStart.ForAssembly(typeof(SimulateLoadCommand).Assembly.Location, "simulate", ChildCommand);

    /// <summary>
    /// A literal address is returned as it is, IPv6 included, without a DNS query. A name gives its
    /// first IPv4 address; null means that the lookup failed or that the name has no IPv4 address,
    /// and Run reports both as an unknown host.
    /// </summary>
    private static IPAddress? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var address))
        {
            return address;
        }

        try
        {
            return Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (SocketException)
        {
            return null;
        }
    }
}
