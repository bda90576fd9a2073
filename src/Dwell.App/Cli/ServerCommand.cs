/*
 * Starts either one room server or the gateways of a cluster, and keeps the process alive until it
 * is told to stop. The command's action checks the loop count and name rate, which both modes
 * share, then picks the mode by whether --cluster was given. Run and RunCluster validate their
 * ports, build settings, start listening and block in WaitForStop; afterwards they dispose what
 * they started. Bad arguments return the usage code, a failed start returns 1, and a cluster run
 * also returns 1 when a silo stopped by itself.
 */
using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using Dwell.Cluster.Hosting;
using Dwell.Platform.Server;

namespace Dwell.App.Cli;

/// <summary>`dwell server`: the room server for sign-in, matchmaking, invitations and relayed messages; with --cluster, gateways of a cluster.</summary>
internal static class ServerCommand
{
    private const int MaxLoops = 64;

    public static Command Create()
    {
        var port = new Option<int>("--port") { Description = "UDP port to listen on (with --cluster local:N, the first of N consecutive ports)", DefaultValueFactory = _ => RoomServerSettings.DefaultPort };
        var bind = new Option<string>("--bind") { Description = "address to listen on (0.0.0.0 for the local network)", DefaultValueFactory = _ => "127.0.0.1" };
        var httpPort = new Option<int?>("--http-port") { Description = "TCP port of the avatar images (default: the UDP port + 1; with --cluster local:N, the N ports after the UDP ones)" };
        var names = new Option<FileInfo?>("--names") { Description = "file that binds names to their owners (default: in the user's data folder; a cluster keeps names in its grains)" };
        var identity = new Option<FileInfo?>("--key") { Description = "the server's identity key, which clients pin (default: beside the names file; made on first start)" };
        var cluster = new Option<string?>("--cluster") { Description = "run gateways of a cluster: local:N (N gateways in this process) or redis://HOST:PORT (membership and state in Redis)" };
        var siloPort = new Option<int>("--silo-port") { Description = "with --cluster: TCP port between gateways (default: a free one)" };
        var linkPort = new Option<int>("--link-port") { Description = "with --cluster: UDP port of the direct link between gateways, which relays rooms spread over them (default: a free one; local:N takes N from it)" };
        var clusterId = new Option<string>("--cluster-id") { Description = "with --cluster: the cluster's name; gateways with the same name and Redis form one cluster", DefaultValueFactory = _ => "dwell" };
        var loops = new Option<int>("--loops") { Description = $"transport loops sharing each UDP port, each with its own threads (default: one per two cores, at most 8, shared by the gateways of one process; here {RoomServerSettings.DefaultTransportLoops})" };
        var advertise = new Option<string?>("--advertise") { Description = "with --cluster redis://: the address other gateways reach this one at (default: --bind, or this machine's address)" };
        var newNames = new Option<double>("--new-names-per-minute") { Description = "new names one address may bind a minute, and twice that in a burst (raise it for a load run from one machine)", DefaultValueFactory = _ => 10 };
        var command = new Command("server", "Run the room server (sign-in, quick match, invitations, relayed messages), or gateways of a cluster.")
        {
            port, bind, httpPort, names, identity, loops, cluster, siloPort, linkPort, clusterId, advertise, newNames,
        };
        command.SetAction(parse =>
        {
            // Resolved in cluster mode too, although no names file is used there, because the
            // default key path depends on its folder: --names /srv/dwell/names gives
            // /srv/dwell/server-identity.key.
            var namesFile = parse.GetValue(names)?.FullName ?? RoomServerSettings.DefaultNamesFile();
            var identityFile = parse.GetValue(identity)?.FullName ?? Path.Combine(Path.GetDirectoryName(namesFile)!, "server-identity.key");
            var transportLoops = parse.GetValue(loops);
            // 0 passes because an absent --loops reads as 0. RunCluster replaces it with a
            // computed share, while Run hands it on unchanged in TransportLoops.
            if (transportLoops is < 0 or > MaxLoops)
            {
                Console.Error.WriteLine($"dwell server: --loops must be 1 to {MaxLoops}");
                return DwellCommand.UsageError;
            }

            var newNamesPerMinute = parse.GetValue(newNames);
            // The negated range also refuses NaN, which fails both comparisons.
            if (newNamesPerMinute is not (> 0 and <= 1_000_000))
            {
                Console.Error.WriteLine("dwell server: --new-names-per-minute must be above 0 and at most 1000000");
                return DwellCommand.UsageError;
            }

            if (parse.GetValue(cluster) is { } config)
            {
                return RunCluster(config, parse.GetValue(port), parse.GetValue(bind)!, parse.GetValue(httpPort), identityFile, transportLoops, parse.GetValue(siloPort), parse.GetValue(linkPort), parse.GetValue(clusterId)!, parse.GetValue(advertise), newNamesPerMinute);
            }

            return Run(parse.GetValue(port), parse.GetValue(bind)!, parse.GetValue(httpPort), namesFile, identityFile, transportLoops, newNamesPerMinute);
        });
        return command;
    }

    /// <summary>A cluster's gateways may take free ports (port 0), which tests use; the single server has a fixed one.</summary>
    private static bool PortsValid(int port, string bind, int? httpPort, bool freePortAllowed)
    {
        // A missing --http-port is null, which matches neither bound and so passes; its default is
        // worked out later. The bind value must be a literal address, so a host name such as
        // "localhost" is refused.
        if (port is < 0 or > 65535 || (port == 0 && !freePortAllowed) || httpPort is < 0 or > 65535 || !IPAddress.TryParse(bind, out _))
        {
            Console.Error.WriteLine("dwell server: --port must be 1 to 65535, --http-port 0 to 65535 and --bind an IP address");
            return false;
        }

        return true;
    }

    private static int Run(int port, string bind, int? httpPort, string namesFile, string identityFile, int loops, double newNamesPerMinute)
    {
        if (!PortsValid(port, bind, httpPort, freePortAllowed: false))
        {
            return DwellCommand.UsageError;
        }

        // Without --http-port, UDP port 7000 puts the images on 7001; port 65535 has no successor,
        // so 0 is used instead of an out-of-range 65536. The burst is twice the rate: 10 new names
        // a minute allow 20 at once.
        var settings = new RoomServerSettings
        {
            Port = port,
            BindAddress = bind,
            HttpPort = httpPort ?? (port == 65535 ? 0 : port + 1),
            NamesFile = namesFile,
            IdentityKeyFile = identityFile,
            NewNamesPerMinutePerAddress = newNamesPerMinute,
            NewNamesBurstPerAddress = 2 * newNamesPerMinute,
            TransportLoops = loops,
        };

        RoomServer server;
        try
        {
            // Only file, network-style I/O and data errors become a one-line message and exit code
            // 1; any other exception propagates with its stack trace.
            server = RoomServer.Start(settings, ServerLog.Console);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dwell server: {ex.Message}");
            return 1;
        }

        Console.Out.WriteLine($"Names are kept in {namesFile}, the server's key in {identityFile}. Press Ctrl+C to stop.");
        WaitForStop();
        server.Dispose();
        return 0;
    }

    /// <summary>Gateways of a cluster: the same front as the single server over the cluster's grains.</summary>
    private static int RunCluster(string config, int port, string bind, int? httpPort, string identityFile, int loops, int siloPort, int linkPort, string clusterId, string? advertise, double newNamesPerMinute)
    {
        if (!ClusterConfig.TryParse(config, out var cluster, out var error))
        {
            Console.Error.WriteLine($"dwell server: --cluster {error}");
            return DwellCommand.UsageError;
        }

        // Stays null when --advertise is absent; otherwise the check below fills it while
        // validating the text.
        IPAddress? advertised = null;
        if (!PortsValid(port, bind, httpPort, freePortAllowed: true) || siloPort is < 0 or > 65535 || linkPort is < 0 or > 65535 || (advertise is not null && !IPAddress.TryParse(advertise, out advertised))
            || string.IsNullOrWhiteSpace(clusterId))
        {
            Console.Error.WriteLine("dwell server: --silo-port and --link-port must be 0 to 65535, --advertise an IP address and --cluster-id not empty");
            return DwellCommand.UsageError;
        }

        var count = cluster.LocalGateways;
        // Gateways take consecutive ports, so the last one must still fit: 3 gateways from 65533
        // end at 65535 and pass, from 65534 they would need 65536 and are refused. Port 0 is
        // exempt, since nothing is counted up from it.
        if ((port != 0 && port + count - 1 > 65535) || (linkPort != 0 && linkPort + count - 1 > 65535))
        {
            Console.Error.WriteLine($"dwell server: {count} gateways do not fit from port {(port + count - 1 > 65535 ? port : linkPort)}");
            return DwellCommand.UsageError;
        }

        // The avatar ports follow the gateways' UDP ports, so no number is used twice.
        var firstHttp = port == 0 ? 0 : httpPort ?? (port + count);
        // With UDP port 7000 and 3 gateways the sockets take 7000 to 7002 and the images 7003 to
        // 7005. This range needs its own check because it can overflow when the UDP range still
        // fits.
        if (firstHttp + count - 1 > 65535)
        {
            Console.Error.WriteLine($"dwell server: the avatar ports of {count} gateways do not fit from port {firstHttp}");
            return DwellCommand.UsageError;
        }

        // Gateways in one process share its cores: by default they split one server's loops between them.
        var loopsEach = loops > 0 ? loops : Math.Max(1, RoomServerSettings.DefaultTransportLoops / count);
        // Gives gateway i its settings, i counting from 0: from port 7000, gateway 2 listens on
        // 7002. All share one identity key file, so clients can pin one key whichever gateway they
        // reach. An explicit --loops applies to each gateway in full; the default is divided, so 8
        // loops over 3 gateways give 2 each, and a share that rounds down to 0 is raised to 1.
        RoomServerSettings Front(int i) => new()
        {
            Port = port == 0 ? 0 : port + i,
            BindAddress = bind,
            HttpPort = firstHttp == 0 ? 0 : firstHttp + i,
            NamesFile = null,
            IdentityKeyFile = identityFile,
            NewNamesPerMinutePerAddress = newNamesPerMinute,
            NewNamesBurstPerAddress = 2 * newNamesPerMinute,
            TransportLoops = loopsEach,
        };

        IReadOnlyList<GatewayHost> gateways;
        try
        {
            // The command action is synchronous, so it blocks here. GetAwaiter().GetResult()
            // rethrows the original exception, where Wait or Result would wrap it in an
            // AggregateException that the filter below would miss.
            gateways = ClusterGateways.Start(cluster, Front, ServerLog.Console, clusterId, siloPort, advertised, linkPort: linkPort).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dwell server: {ex.Message}");
            return 1;
        }

        // Ports are read back from the running gateways rather than from the arguments, so the
        // lines also show the numbers chosen when 0 was asked for.
        for (var i = 0; i < gateways.Count; i++)
        {
            var g = gateways[i];
            Console.Out.WriteLine($"Gateway {i + 1} of {gateways.Count}: UDP {bind}:{g.Port}, HTTP {bind}:{g.HttpPort}, silo {g.SiloEndpoint}, link {g.LinkEndpoint}");
        }

        Console.Out.WriteLine($"{(cluster.IsLocal ? "Local cluster" : $"Cluster \"{clusterId}\" on Redis {cluster.Redis}")}, the gateways' key in {identityFile}. Press Ctrl+C to stop.");
        // Linked to every gateway's token, so the first silo to stop ends the wait for the whole
        // process.
        using var siloStopped = CancellationTokenSource.CreateLinkedTokenSource([.. gateways.Select(g => g.SiloStopping)]);
        WaitForStop(siloStopped.Token);
        // Read before the gateways are disposed, so the exit code tells why the wait ended and is
        // not affected by the shutdown below.
        var lost = siloStopped.IsCancellationRequested;
        if (lost)
        {
            Console.Error.WriteLine("dwell server: a gateway's silo stopped (the cluster declared it dead); stopping every gateway of this process");
        }

        foreach (var g in gateways)
        {
            // Gateways are shut down one after another, each finishing before the next begins, and
            // the method returns only when all are done.
            g.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        return lost ? 1 : 0;
    }

    /// <summary>Waits for Ctrl+C, SIGTERM or the token.</summary>
    private static void WaitForStop(CancellationToken also = default)
    {
        // Declared first so that it is disposed last: using variables go in reverse order, which
        // removes the signal and token callbacks before the event they set goes away.
        using var stop = new ManualResetEventSlim();
        // Cancel suppresses the default termination, so the caller gets control back and can
        // dispose its servers.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => { context.Cancel = true; stop.Set(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Set(); });
        // A token that is already cancelled runs the callback during Register, so the wait below
        // returns at once. The default token can't be cancelled, which leaves just the two
        // signals.
        using var stopped = also.Register(stop.Set);
        stop.Wait(CancellationToken.None);
    }
}
