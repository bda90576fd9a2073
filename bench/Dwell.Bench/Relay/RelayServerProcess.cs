using System.Diagnostics;
using System.Globalization;
using System.Net;
using Dwell.Cluster.Hosting;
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
    private const string GapArgument = "gap=";

    private readonly Process _process;
    private readonly System.Collections.Concurrent.BlockingCollection<string> _answers = [];

    private RelayServerProcess(Process process, int port, string? silo)
    {
        _process = process;
        Port = port;
        Silo = silo;
    }

    public int Port { get; }

    /// <summary>A gateway's silo endpoint, which the next gateway names as its primary.</summary>
    public string? Silo { get; }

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

    /// <summary>The child's managed heap after a full collection, in bytes.</summary>
    public long ManagedMemory()
    {
        _process.StandardInput.WriteLine("MEMORY");
        _process.StandardInput.Flush();
        if (!_answers.TryTake(out var answer, TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException("the server process did not say its memory");
        }

        return long.Parse(answer.Split(' ')[1], CultureInfo.InvariantCulture);
    }

    /// <param name="argument">Where a "room-names" server keeps its names; for a "gateway" (or a "gateway-calls", which relays to the others by cluster calls, not its link), the silo endpoint of the cluster's first gateway (none for the first).</param>
    /// <param name="loops">The room server's transport loops; 0 for its default.</param>
    /// <param name="wakeGap">The least time between two wake-ups of a loop by relayed messages, in seconds; null for the server's default.</param>
    public static RelayServerProcess Start(string mode, string? argument = null, int loops = 0, double? wakeGap = null)
    {
        var self = Environment.ProcessPath!;
        var info = Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? new ProcessStartInfo(self) { ArgumentList = { typeof(RelayServerProcess).Assembly.Location } }
            : new ProcessStartInfo(self);
        info.ArgumentList.Add(Argument);
        info.ArgumentList.Add(mode);
        if (argument is not null)
        {
            info.ArgumentList.Add(argument);
        }

        if (loops > 0)
        {
            info.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{LoopsArgument}{loops}"));
        }

        if (wakeGap is { } gap)
        {
            info.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{GapArgument}{gap:R}"));
        }

        info.RedirectStandardOutput = true;
        info.RedirectStandardInput = true;
        info.UseShellExecute = false;
        var process = Process.Start(info) ?? throw new InvalidOperationException("the relay server process did not start");
        var ready = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the relay server process ended early");
        var words = ready.Split(' ');
        if (words[0] != "READY")
        {
            throw new InvalidOperationException($"the relay server process said \"{ready}\"");
        }

        var port = int.Parse(words[1], CultureInfo.InvariantCulture);

        var server = new RelayServerProcess(process, port, words.Length > 2 ? words[2] : null);

        // Keep reading so a chatty child never blocks on a full pipe; its answers are kept.
        _ = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("MEMORY ", StringComparison.Ordinal))
                {
                    server._answers.Add(line);
                }
            }
        });
        return server;
    }

    /// <summary>The child's entry: serve until standard input closes.</summary>
    public static int RunChild(string[] args)
    {
        var mode = args.Length > 1 ? args[1] : "room";
        IDisposable server;
        int port;
        var silo = string.Empty;
        var settings = new RoomServerSettings
        {
            Port = 0,
            HttpPort = 0,
            SummaryIntervalSeconds = 3600,
            MaxPlayers = 20_000,
            MaxRooms = 10_000,
            NewNamesPerMinutePerAddress = 1e9,
            NewNamesBurstPerAddress = 1e9,
            TransportLoops = args.FirstOrDefault(a => a.StartsWith(LoopsArgument, StringComparison.Ordinal)) is { } loops
                ? int.Parse(loops[LoopsArgument.Length..], CultureInfo.InvariantCulture)
                : 0,
        };
        if (mode == "bare")
        {
            var bare = new BareForwarder();
            server = bare;
            port = bare.Port;
        }
        else if (mode is "gateway" or "gateway-calls")
        {
            var primary = args.Length > 2 && !args[2].Contains('=', StringComparison.Ordinal) ? IPEndPoint.Parse(args[2]) : null;
            GatewayHost gateway;
            try
            {
                gateway = GatewayHost.Start(new GatewayOptions { Front = settings, Primary = primary, ClusterId = "bench", Link = mode == "gateway" }, ServerLog.None).GetAwaiter().GetResult();
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException)
            {
                Console.Out.WriteLine($"FAILED {ex.Message.ReplaceLineEndings(" ")}");
                return 1;
            }

            server = new Stopping(() => gateway.DisposeAsync().AsTask().GetAwaiter().GetResult());
            port = gateway.Port;
            silo = " " + gateway.SiloEndpoint;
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
                MaxPlayers = settings.MaxPlayers,
                NewNamesPerMinutePerAddress = 1e9,
                NewNamesBurstPerAddress = 1e9,
                TransportLoops = settings.TransportLoops,
                LoopWakeGapSeconds = args.FirstOrDefault(a => a.StartsWith(GapArgument, StringComparison.Ordinal)) is { } gap
                    ? double.Parse(gap[GapArgument.Length..], CultureInfo.InvariantCulture)
                    : new RoomServerSettings().LoopWakeGapSeconds,
            });
            server = room;
            port = room.Port;
        }

        Console.Out.WriteLine($"READY {port}{silo}");
        Console.Out.Flush();

        // Serve until standard input closes; "MEMORY" asks for the managed heap after a full collection.
        while (Console.In.ReadLine() is { } line)
        {
            if (line == "MEMORY")
            {
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"MEMORY {GC.GetTotalMemory(forceFullCollection: false)}"));
                Console.Out.Flush();
            }
        }

        server.Dispose();
        return 0;
    }

    private sealed class Stopping(Action stop) : IDisposable
    {
        public void Dispose() => stop();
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
        _answers.Dispose();
    }
}
