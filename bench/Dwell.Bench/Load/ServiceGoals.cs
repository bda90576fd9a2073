using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Dwell.Bench.Relay;
using Dwell.Platform.Load;

namespace Dwell.Bench.Load;

/// <summary>
/// The room service's capacity figures, each from runs of the program's load clients against servers in
/// child processes of their own (30 Hz, rooms of four, half the messages reliable, unless said):
/// "goals": one room server at 2,000 clients, then three gateways of one cluster at 6,000, with every room
/// on one gateway and with rooms spread over them, and the ratios; "match": how fast rooms of four whose
/// members sit on four gateways form, against one server; "memory": what a client and a room cost a room
/// server and a gateway (rooms of two against rooms of eight at the same number of clients). Large loads run
/// their clients in several harness processes (<see cref="BenchHarness"/>). Lines start
/// with "SERVICE" and go to service-figures.txt in the artifacts folder, with the load average beside each.
/// </summary>
[Config(typeof(OneLongInvocation))]
public class ServiceGoals
{
    private const int PerProcess = 2000;

    /// <summary>Seconds a cluster's clients may take to sign in and meet: names and rooms pass through grains, which take longer than one server's memory.</summary>
    private const double ClusterSetup = 45;

    [Params("goals", "match", "memory")]
    public string Scenario { get; set; } = "goals";

    [Benchmark]
    public void Service() => Measure(Scenario);

    public static void Measure(string scenario)
    {
        var lines = scenario switch
        {
            "goals" => Goals(PerProcess),
            _ when scenario.StartsWith("goals-", StringComparison.Ordinal) => Goals(int.Parse(scenario["goals-".Length..], CultureInfo.InvariantCulture)),
            "match" => Match(),
            _ when scenario.StartsWith("paths-", StringComparison.Ordinal) => Paths(int.Parse(scenario["paths-".Length..], CultureInfo.InvariantCulture)),
            "memory" => [.. Memory("room", PerProcess), .. Memory("gateway", PerProcess)],
            _ when scenario.StartsWith("memory-", StringComparison.Ordinal) => [.. Memory("room", int.Parse(scenario["memory-".Length..], CultureInfo.InvariantCulture)), .. Memory("gateway", int.Parse(scenario["memory-".Length..], CultureInfo.InvariantCulture))],
            _ => throw new ArgumentException($"unknown scenario {scenario}", nameof(scenario)),
        };
        Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
        foreach (var line in lines)
        {
            var text = $"SERVICE {scenario}: {line}";
            Console.Out.WriteLine(text);
            File.AppendAllText(Path.Combine("BenchmarkDotNet.Artifacts", "service-figures.txt"), $"{DateTime.UtcNow:u} {text}{Environment.NewLine}");
        }
    }

    /// <summary>"goals-N" runs N clients a process instead of 2,000, for a machine that cannot carry the full load.</summary>
    private static List<string> Goals(int perProcess)
    {
        LoadFigures single;
        using (var server = RelayServerProcess.Start("room"))
        {
            single = LoadRun.Run(Plan([server.Port], perProcess, seconds: 10), children: BenchHarness.Children);
        }

        // Three servers' clients from three times the harness processes: each harness process carries what it
        // carried against the one server, so the ratios compare the servers, not a busier harness.
        using var cluster = new Cluster(3);
        var harness = 3 * BenchHarness.ProcessesFor(perProcess);
        var same = LoadRun.Run(Plan(cluster.Ports, 3 * perProcess, seconds: 10, sameGateway: true, prefix: "Same", setup: ClusterSetup, processes: harness), children: BenchHarness.Children);
        var spread = LoadRun.Run(Plan(cluster.Ports, 3 * perProcess, seconds: 10, prefix: "Spread", setup: ClusterSetup, processes: harness), children: BenchHarness.Children);
        return
        [
            "single " + Summary(single),
            "same-gateway " + Summary(same),
            "spread " + Summary(spread),
            single.Success && same.Success && spread.Success
                ? string.Create(CultureInfo.InvariantCulture, $"same-gateway p99 / single p99 = {same.P99Milliseconds / single.P99Milliseconds:F2} (goal at most 1.2); spread p99 - same-gateway p99 = {spread.P99Milliseconds - same.P99Milliseconds:F2} ms (goal at most 2)")
                : "no ratios: a run above failed, so its latencies are not of the same load",
        ];
    }

    /// <summary>"paths-N": rooms spread over three gateways, relayed by the direct link and by cluster calls, N clients a gateway.</summary>
    private static List<string> Paths(int perProcess)
    {
        var lines = new List<string>();
        foreach (var mode in new[] { "gateway", "gateway-calls" })
        {
            using var cluster = new Cluster(3, mode);
            var harness = 3 * BenchHarness.ProcessesFor(perProcess);
            var same = LoadRun.Run(Plan(cluster.Ports, 3 * perProcess, seconds: 10, sameGateway: true, prefix: "Same", setup: ClusterSetup, processes: harness), children: BenchHarness.Children);
            var spread = LoadRun.Run(Plan(cluster.Ports, 3 * perProcess, seconds: 10, prefix: "Spread", setup: ClusterSetup, processes: harness), children: BenchHarness.Children);
            var path = mode == "gateway" ? "link" : "calls";
            lines.Add($"{path} same-gateway " + Summary(same));
            lines.Add($"{path} spread " + Summary(spread));
            lines.Add(same.Success && spread.Success
                ? string.Create(CultureInfo.InvariantCulture, $"{path}: spread p50 - same-gateway p50 = {spread.P50Milliseconds - same.P50Milliseconds:F2} ms, p99 {spread.P99Milliseconds - same.P99Milliseconds:F2} ms")
                : $"{path}: no difference: a run above failed");
        }

        return lines;
    }

    /// <summary>Fifty rooms of four at once: on one server, and with each room's members on four different gateways.</summary>
    private static List<string> Match()
    {
        LoadFigures single;
        using (var server = RelayServerProcess.Start("room"))
        {
            single = LoadRun.Run(Plan([server.Port], 200, rate: 1, seconds: 0.5), children: BenchHarness.Children);
        }

        using var cluster = new Cluster(4);
        var spread = LoadRun.Run(Plan(cluster.Ports, 200, rate: 1, seconds: 0.5), children: BenchHarness.Children);
        return ["single " + MatchSummary(single), "four gateways " + MatchSummary(spread)];
    }

    /// <summary>
    /// Memory is read when every client is in its room, before sending: clients in rooms of two against
    /// clients in rooms of eight tell a room's share from a client's.
    /// </summary>
    private static string[] Memory(string mode, int clients)
    {
        // Resident memory (MiB) and the managed heap after a full collection (bytes), before the clients and in rooms.
        var resident = new Dictionary<int, (double Before, double InRooms)>();
        var managed = new Dictionary<int, (long Before, long InRooms)>();
        var placed = new Dictionary<int, int>();
        foreach (var size in new[] { 2, 8 })
        {
            using var server = RelayServerProcess.Start(mode);
            var heapBefore = server.ManagedMemory();
            long heapInRooms = 0;
            var figures = LoadRun.Run(Plan([server.Port], clients, roomSize: size, rate: 1, seconds: 0.5, prefix: $"Memory{size}", setup: 90), inRooms: () => heapInRooms = server.ManagedMemory(), children: BenchHarness.Children);
            if (figures.ClientsInRooms < clients * 0.95)
            {
                return [$"{mode}: FAILED " + figures.ToString().Replace(Environment.NewLine, " | ", StringComparison.Ordinal)];
            }

            // A few clients a loaded gateway dropped are counted out.
            placed[size] = figures.ClientsInRooms;

            var use = figures.Gateways[0].Use ?? throw new InvalidOperationException("the server process was not measured");
            resident[size] = (use.MemoryBeforeMiB, use.MemoryInRoomsMiB);
            managed[size] = (heapBefore, heapInRooms);
        }

        (double Client, double Room) Split(double grown2, double grown8)
        {
            var room = (grown2 - grown8) / ((placed[2] / 2.0) - (placed[8] / 8.0));
            return ((grown8 - (placed[8] / 8.0 * room)) / placed[8], room);
        }

        var heap = Split(managed[2].InRooms - managed[2].Before, managed[8].InRooms - managed[8].Before);
        var rss = Split((resident[2].InRooms - resident[2].Before) * 1024 * 1024, (resident[8].InRooms - resident[8].Before) * 1024 * 1024);
        return
        [
            string.Create(CultureInfo.InvariantCulture, $"{mode}: {clients} clients ({placed[2]} and {placed[8]} got into rooms); rooms of 2: heap {managed[2].Before / 1048576.0:F1} -> {managed[2].InRooms / 1048576.0:F1} MiB, resident {resident[2].Before:F1} -> {resident[2].InRooms:F1} MiB; rooms of 8: heap {managed[8].Before / 1048576.0:F1} -> {managed[8].InRooms / 1048576.0:F1} MiB, resident {resident[8].Before:F1} -> {resident[8].InRooms:F1} MiB"),
            string.Create(CultureInfo.InvariantCulture, $"{mode}: managed heap per client {heap.Client / 1024:F1} KiB, per room {heap.Room / 1024:F2} KiB; resident per client {rss.Client / 1024:F1} KiB, per room {rss.Room / 1024:F1} KiB; load average {Average()}"),
        ];
    }

    /// <summary>Gateways of one cluster, each in a process of its own so that each one's CPU and memory are its own.</summary>
    private sealed class Cluster : IDisposable
    {
        private readonly List<RelayServerProcess> _gateways = [];

        public Cluster(int gateways, string mode = "gateway")
        {
            _gateways.Add(RelayServerProcess.Start(mode, loops: GatewayLoops(gateways)));
            for (var i = 1; i < gateways; i++)
            {
                _gateways.Add(RelayServerProcess.Start(mode, _gateways[0].Silo, GatewayLoops(gateways)));
            }
        }

        public IEnumerable<int> Ports => _gateways.Select(g => g.Port);

        /// <summary>Gateways that share one machine share its cores: each takes its part of the loops one server would.</summary>
        private static int GatewayLoops(int gateways) => Math.Max(1, Environment.ProcessorCount / (2 * gateways));

        public void Dispose() => _gateways.ForEach(g => g.Dispose());
    }

    private static LoadPlan Plan(IEnumerable<int> ports, int clients, int roomSize = 4, double rate = 30, double seconds = 5, bool sameGateway = false, string prefix = "Load", double setup = 0, int processes = 0) => new()
    {
        SetupSeconds = setup,
        NamePrefix = prefix,
        ConnectsPerSecond = 1000,
        Servers = [.. ports.Select(p => new IPEndPoint(IPAddress.Loopback, p))],
        Clients = clients,
        RoomSize = roomSize,
        Rate = rate,
        Seconds = seconds,
        SameGateway = sameGateway,
        NameKey = RandomNumberGenerator.GetBytes(32),
        Processes = processes > 0 ? processes : BenchHarness.ProcessesFor(clients),
    };

    internal static string Summary(LoadFigures f)
    {
        if (!f.Success)
        {
            return "FAILED " + f.ToString().Replace(Environment.NewLine, " | ", StringComparison.Ordinal);
        }

        var use = string.Join("; ", f.Gateways.Select(g => g.Use is { } u
            ? string.Create(CultureInfo.InvariantCulture, $"{g.Address} {g.Clients} clients CPU {u.CpuPercentOfOneCore:F0}% memory {u.MemoryMiB:F0} MiB")
            : $"{g.Address} not measured"));
        var (wireOut, wireIn) = f.WireBytesPerClientSecond;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{f.Plan.Clients} clients over {f.Plan.Servers.Count} server(s){(f.Plan.SameGateway ? " (rooms on one)" : string.Empty)}, delivered {f.DeliveredPerSecond:F0} msg/s, reliable lost {f.ReliableLost}, unreliable loss {f.UnreliableLoss:P2}, p50 {f.P50Milliseconds:F2} ms, p99 {f.P99Milliseconds:F2} ms, p999 {f.P999Milliseconds:F2} ms, per client {wireOut:F0} B/s out {wireIn:F0} B/s in; {use}; harness CPU {f.HarnessCpuPercentOfOneCore:F0}% in {f.HarnessProcesses} process(es), loop turns p99 {f.HarnessTurnMilliseconds.P99:F2} ms; datagrams dropped at the servers {f.ServerDrops} and at the clients {f.ClientDrops}; load average {Average()}");
    }

    internal static string MatchSummary(LoadFigures f) => f.MatchMilliseconds.Count == 0
        ? "FAILED " + f.ToString().Replace(Environment.NewLine, " | ", StringComparison.Ordinal)
        : string.Create(
            CultureInfo.InvariantCulture,
            $"{f.MatchMilliseconds.Count} rooms of {f.Plan.RoomSize} over {f.Plan.Servers.Count} server(s) formed in {f.MatchMilliseconds[f.MatchMilliseconds.Count / 2]:F1} ms median, {f.MatchMilliseconds[^1]:F1} ms slowest after the last member asked; load average {Average()}");

    private static string Average() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
