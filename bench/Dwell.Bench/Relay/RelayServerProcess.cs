using System.Diagnostics;
using System.Globalization;
using Dwell.Platform.Server;

namespace Dwell.Bench.Relay;

/// <summary>
/// The server under load runs in a child process of its own, so that its CPU time and memory are measured
/// apart from the load clients. The child is this program, started with <see cref="Argument"/>.
/// </summary>
internal sealed class RelayServerProcess : IDisposable
{
    public const string Argument = "--relay-server";

    private const string LoopsArgument = "loops=";

    private readonly Process _process;

    private RelayServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public long WorkingSet
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    public long PeakWorkingSet
    {
        get
        {
            _process.Refresh();
            return _process.PeakWorkingSet64;
        }
    }

    /// <param name="namesFile">Where a "room-names" server keeps its names.</param>
    /// <param name="loops">The room server's transport loops; 0 for its default.</param>
    public static RelayServerProcess Start(string mode, string? namesFile = null, int loops = 0)
    {
        var self = Environment.ProcessPath!;
        var info = Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? new ProcessStartInfo(self) { ArgumentList = { typeof(RelayServerProcess).Assembly.Location } }
            : new ProcessStartInfo(self);
        info.ArgumentList.Add(Argument);
        info.ArgumentList.Add(mode);
        if (namesFile is not null)
        {
            info.ArgumentList.Add(namesFile);
        }

        if (loops > 0)
        {
            info.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{LoopsArgument}{loops}"));
        }

        info.RedirectStandardOutput = true;
        info.RedirectStandardInput = true;
        info.UseShellExecute = false;
        var process = Process.Start(info) ?? throw new InvalidOperationException("the relay server process did not start");
        var ready = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the relay server process ended early");
        var port = int.Parse(ready.Split(' ')[1], CultureInfo.InvariantCulture);

        // Keep reading so a chatty child never blocks on a full pipe.
        _ = Task.Run(() => process.StandardOutput.ReadToEnd());
        return new RelayServerProcess(process, port);
    }

    /// <summary>The child's entry: serve until standard input closes.</summary>
    public static int RunChild(string[] args)
    {
        var mode = args.Length > 1 ? args[1] : "room";
        IDisposable server;
        int port;
        if (mode == "bare")
        {
            var bare = new BareForwarder();
            server = bare;
            port = bare.Port;
        }
        else
        {
            var room = RoomServer.Start(new RoomServerSettings
            {
                Port = 0,
                HttpPort = 0,
                SummaryIntervalSeconds = 3600,
                MaxRooms = 10_000,
                Unencrypted = mode == "room-plain",
                Fragments = mode == "room-unguarded" ? new Platform.Network.FragmentLimits(ushort.MaxValue, int.MaxValue, int.MaxValue) : null,
                NamesFile = mode == "room-names" ? args[2] : null,
                MaxPlayers = 20_000,
                NewNamesPerMinutePerAddress = 1e9,
                NewNamesBurstPerAddress = 1e9,
                TransportLoops = args.FirstOrDefault(a => a.StartsWith(LoopsArgument, StringComparison.Ordinal)) is { } loops
                    ? int.Parse(loops[LoopsArgument.Length..], CultureInfo.InvariantCulture)
                    : 0,
            });
            server = room;
            port = room.Port;
        }

        Console.Out.WriteLine($"READY {port}");
        Console.Out.Flush();
        Console.In.ReadToEnd();
        server.Dispose();
        return 0;
    }

    public void Dispose()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
    }
}
