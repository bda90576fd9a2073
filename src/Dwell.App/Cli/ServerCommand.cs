using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using Dwell.Platform.Server;

namespace Dwell.App.Cli;

/// <summary>`dwell server`: the room server for sign-in, matchmaking, invitations and relayed messages.</summary>
internal static class ServerCommand
{
    private const int MaxLoops = 64;

    public static Command Create()
    {
        var port = new Option<int>("--port") { Description = "UDP port to listen on", DefaultValueFactory = _ => RoomServerSettings.DefaultPort };
        var bind = new Option<string>("--bind") { Description = "address to listen on (0.0.0.0 for the local network)", DefaultValueFactory = _ => "127.0.0.1" };
        var httpPort = new Option<int?>("--http-port") { Description = "TCP port of the avatar images (default: the UDP port + 1)" };
        var names = new Option<FileInfo?>("--names") { Description = "file that binds names to their owners (default: in the user's data folder)" };
        var identity = new Option<FileInfo?>("--key") { Description = "the server's identity key, which clients pin (default: beside the names file; made on first start)" };
        var loops = new Option<int>("--loops") { Description = $"transport loops sharing the port, each with its own threads (default: one per two cores, at most 8; here {RoomServerSettings.DefaultTransportLoops})" };
        var command = new Command("server", "Run the room server (sign-in, quick match, invitations, relayed messages).") { port, bind, httpPort, names, identity, loops };
        command.SetAction(parse =>
        {
            var namesFile = parse.GetValue(names)?.FullName ?? RoomServerSettings.DefaultNamesFile();
            return Run(
                parse.GetValue(port),
                parse.GetValue(bind)!,
                parse.GetValue(httpPort),
                namesFile,
                parse.GetValue(identity)?.FullName ?? Path.Combine(Path.GetDirectoryName(namesFile)!, "server-identity.key"),
                parse.GetValue(loops));
        });
        return command;
    }

    private static int Run(int port, string bind, int? httpPort, string namesFile, string identityFile, int loops)
    {
        if (port is < 1 or > 65535 || httpPort is < 0 or > 65535 || !IPAddress.TryParse(bind, out _) || loops is < 0 or > MaxLoops)
        {
            Console.Error.WriteLine($"dwell server: --port must be 1 to 65535, --http-port 0 to 65535, --bind an IP address and --loops 1 to {MaxLoops}");
            return DwellCommand.UsageError;
        }

        var settings = new RoomServerSettings
        {
            Port = port,
            BindAddress = bind,
            HttpPort = httpPort ?? (port == 65535 ? 0 : port + 1),
            NamesFile = namesFile,
            IdentityKeyFile = identityFile,
            TransportLoops = loops,
        };

        RoomServer server;
        try
        {
            server = RoomServer.Start(settings, ServerLog.Console);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dwell server: {ex.Message}");
            return 1;
        }

        using var stop = new ManualResetEventSlim();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => { context.Cancel = true; stop.Set(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Set(); });
        Console.Out.WriteLine($"Names are kept in {namesFile}, the server's key in {identityFile}. Press Ctrl+C to stop.");
        stop.Wait();
        server.Dispose();
        return 0;
    }
}
