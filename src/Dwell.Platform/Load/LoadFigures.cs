using System.Globalization;
using System.Text;

namespace Dwell.Platform.Load;

/// <summary>Why some clients failed (or what the server noted to them): the text, how many, and the first client it happened to.</summary>
public sealed record LoadFailure(string Reason, int Clients, string FirstClient);

/// <summary>A gateway's share of the run: its clients, and its process's CPU and memory when it runs on this machine.</summary>
public sealed record GatewayFigures(string Address, int Clients, GatewayUse? Use);

/// <summary>What a load run measured. Lost messages are those sent and never delivered to a room mate, reliable and unreliable apart.</summary>
public sealed record LoadFigures
{
    public required LoadPlan Plan { get; init; }

    public double SetupSeconds { get; init; }

    /// <summary>False when no room formed, so nothing was sent.</summary>
    public bool Measured { get; init; }

    public int ClientsInRooms { get; init; }

    public required IReadOnlyList<LoadFailure> Failures { get; init; }

    public required IReadOnlyList<LoadFailure> Notices { get; init; }

    /// <summary>Room mates the clients were told had gone.</summary>
    public long PeersLost { get; init; }

    /// <summary>Connection requests sent again because the server left them unanswered.</summary>
    public long Redials { get; init; }

    public long ReliableSent { get; init; }

    public long UnreliableSent { get; init; }

    public long ReliableDelivered { get; init; }

    public long UnreliableDelivered { get; init; }

    public long ReliableLost { get; init; }

    public long UnreliableLost { get; init; }

    /// <summary>Reliable messages that came twice or out of their sender's order.</summary>
    public long ReliableMisordered { get; init; }

    public long FloodSent { get; init; }

    public long FloodDelivered { get; init; }

    public long LatencySamples { get; init; }

    public double P50Milliseconds { get; init; }

    public double P99Milliseconds { get; init; }

    public double P999Milliseconds { get; init; }

    public required IReadOnlyList<GatewayFigures> Gateways { get; init; }

    /// <summary>Per formed room, sorted: from its last member's quick-match request to its last member's room connected.</summary>
    public required IReadOnlyList<double> MatchMilliseconds { get; init; }

    /// <summary>What all clients sent and received over the measured time: UDP payload bytes (the transport's headers and encryption included) and datagrams.</summary>
    public long BytesOut { get; init; }

    public long PacketsOut { get; init; }

    public long BytesIn { get; init; }

    public long PacketsIn { get; init; }

    /// <summary>Of <see cref="PacketsIn"/>, those the clients read and counted past the library (relayed unreliable messages).</summary>
    public long PacketsInPastLibrary { get; init; }

    /// <summary>On the wire, with the 28 bytes of IPv4 and UDP headers a datagram: bytes a second per client, each way.</summary>
    public (double Out, double In) WireBytesPerClientSecond => (
        (BytesOut + (28.0 * PacketsOut)) / Plan.Seconds / Plan.Clients,
        (BytesIn + (28.0 * PacketsIn)) / Plan.Seconds / Plan.Clients);

    public required double[] LoadAverageBefore { get; init; }

    public required double[] LoadAverageAfter { get; init; }

    /// <summary>The harness processes the clients ran in.</summary>
    public int HarnessProcesses { get; init; } = 1;

    /// <summary>What the harness processes used together over the measured time, in percent of one core; NaN when nothing was measured.</summary>
    public double HarnessCpuPercentOfOneCore { get; init; } = double.NaN;

    /// <summary>Datagrams the kernel dropped at the servers' ports (on this machine) over the measured time: they could not read fast enough; null where it does not say.</summary>
    public long? ServerDrops { get; init; }

    /// <summary>The same at the clients' sockets: the harness could not read fast enough.</summary>
    public long? ClientDrops { get; init; }

    /// <summary>How long the harness's loop turns took over the measured time (p50, p99, p999, in ms): a datagram waits at most a turn before it is read.</summary>
    public (double P50, double P99, double P999) HarnessTurnMilliseconds { get; init; } = (double.NaN, double.NaN, double.NaN);

    /// <summary>Harness processes that died, hung or sent what is not figures: each fails the run.</summary>
    public IReadOnlyList<string> HarnessFailures { get; init; } = [];

    /// <summary>Every client was in its room to the end and every reliable message reached every room mate once, in order.</summary>
    public bool Success => Measured && HarnessFailures.Count == 0 && ClientsInRooms == Plan.Clients && ReliableLost == 0 && ReliableMisordered == 0;

    /// <summary>Messages delivered a second over the sending time (warm-up and measured time).</summary>
    public double DeliveredPerSecond => (ReliableDelivered + UnreliableDelivered) / (Plan.WarmupSeconds + Plan.Seconds);

    public double UnreliableLoss => UnreliableSent == 0 ? 0 : UnreliableLost / (double)(UnreliableSent * (Plan.RoomSize - 1));

    /// <summary>
    /// The run's figures from its harness processes' shares: counts added, latency percentiles from the merged
    /// histograms (never averaged percentiles), the rooms' forming times together. Clients of a process that
    /// failed count as not in their rooms, and each failure fails the run.
    /// </summary>
    /// <param name="harnessCpuSeconds">CPU time over the measured time of harness processes that are not among the shares (a parent that only conducts).</param>
    public static LoadFigures Merge(LoadPlan plan, IReadOnlyList<LoadShare> shares, IReadOnlyList<string> harnessFailures, IReadOnlyList<GatewayUse?> uses, double[] loadAverageBefore, double[] loadAverageAfter, double harnessCpuSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(shares);
        var latencies = new LatencyHistogram();
        var turns = new LatencyHistogram();
        foreach (var share in shares)
        {
            latencies.AddAll(share.Latencies());
            turns.AddAll(share.Turns());
        }

        var perGateway = new int[plan.Servers.Count];
        foreach (var gateway in plan.GatewayOfClients())
        {
            perGateway[gateway]++;
        }

        var others = plan.RoomSize - 1;
        var reliableSent = shares.Sum(s => s.ReliableSent);
        var unreliableSent = shares.Sum(s => s.UnreliableSent);
        var reliableDelivered = shares.Sum(s => s.ReliableDelivered);
        var unreliableDelivered = shares.Sum(s => s.UnreliableDelivered);
        var measured = shares.Where(s => s.Measured).ToList();
        double[] match = [.. shares.SelectMany(s => s.MatchMilliseconds)];
        Array.Sort(match);
        return new LoadFigures
        {
            Plan = plan,
            SetupSeconds = shares.Count == 0 ? 0 : shares.Max(s => s.SetupSeconds),
            Measured = measured.Count > 0,
            ClientsInRooms = shares.Sum(s => s.ClientsInRooms),
            Failures = Together(shares.Select(s => s.Failures)),
            Notices = Together(shares.Select(s => s.Notices)),
            PeersLost = shares.Sum(s => s.PeersLost),
            Redials = shares.Sum(s => s.Redials),
            ReliableSent = reliableSent,
            UnreliableSent = unreliableSent,
            ReliableDelivered = reliableDelivered,
            UnreliableDelivered = unreliableDelivered,
            ReliableLost = Math.Max(0, (reliableSent * others) - reliableDelivered),
            UnreliableLost = Math.Max(0, (unreliableSent * others) - unreliableDelivered),
            ReliableMisordered = shares.Sum(s => s.ReliableMisordered),
            FloodSent = shares.Sum(s => s.FloodSent),
            FloodDelivered = shares.Sum(s => s.FloodDelivered),
            LatencySamples = latencies.Count,
            P50Milliseconds = latencies.Milliseconds(0.50),
            P99Milliseconds = latencies.Milliseconds(0.99),
            P999Milliseconds = latencies.Milliseconds(0.999),
            Gateways = [.. plan.Servers.Select((s, i) => new GatewayFigures(LoadClient.EndpointText(s), perGateway[i], i < uses.Count ? uses[i] : null))],
            MatchMilliseconds = match,
            BytesOut = shares.Sum(s => s.BytesOut),
            PacketsOut = shares.Sum(s => s.PacketsOut),
            BytesIn = shares.Sum(s => s.BytesIn),
            PacketsIn = shares.Sum(s => s.PacketsIn),
            PacketsInPastLibrary = shares.Sum(s => s.PacketsInPastLibrary),
            LoadAverageBefore = loadAverageBefore,
            LoadAverageAfter = loadAverageAfter,
            HarnessProcesses = plan.Processes,
            HarnessCpuPercentOfOneCore = measured.Count == 0 || plan.Seconds <= 0 ? double.NaN : (measured.Sum(s => s.CpuSeconds) + harnessCpuSeconds) / plan.Seconds * 100,
            HarnessFailures = harnessFailures,
            HarnessTurnMilliseconds = (turns.Milliseconds(0.5), turns.Milliseconds(0.99), turns.Milliseconds(0.999)),
            ClientDrops = measured.Count == 0 || measured.Any(s => s.ClientDrops is null) ? null : measured.Sum(s => s.ClientDrops),
        };
    }

    /// <summary>The same reason from several processes is one line, its clients added, the first client from the first process that saw it.</summary>
    private static List<LoadFailure> Together(IEnumerable<IReadOnlyList<LoadFailure>> lists) =>
        [.. lists.SelectMany(l => l).GroupBy(f => f.Reason)
            .Select(g => new LoadFailure(g.Key, g.Sum(f => f.Clients), g.First().FirstClient))
            .OrderByDescending(f => f.Clients)];

    public override string ToString()
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.AppendLine(c, $"load: {Plan.Clients} clients in rooms of {Plan.RoomSize} at {Plan.Rate:0.##} Hz ({Plan.ReliableShare:P0} reliable), {Plan.Seconds:0.##} s measured after {Plan.WarmupSeconds:0.##} s warm-up, over {Plan.Servers.Count} gateway(s), {(Plan.SameGateway || Plan.Servers.Count == 1 ? "each room on one gateway" : "rooms spread over gateways")}");
        text.AppendLine(c, $"load: setup {SetupSeconds:F1} s; {ClientsInRooms} of {Plan.Clients} clients in their rooms at the end{(Redials > 0 ? $" ({Redials} connection requests went unanswered and were sent again)" : string.Empty)}");
        foreach (var f in HarnessFailures)
        {
            text.AppendLine(c, $"load: {f}");
        }

        const int kinds = 8;
        foreach (var f in Failures.Take(kinds))
        {
            text.AppendLine(c, $"load: {f.Clients} client(s) failed (first {f.FirstClient}): {f.Reason}");
        }

        if (Failures.Count > kinds)
        {
            text.AppendLine(c, $"load: {Failures.Skip(kinds).Sum(f => f.Clients)} more client(s) failed for {Failures.Count - kinds} other reason(s)");
        }

        if (Failures.Any(f => f.Reason.StartsWith("too many new names", StringComparison.Ordinal)))
        {
            text.AppendLine("load: the server limits the new names one address binds; start it with --new-names-per-minute, or run again later (the names bound so far are kept and reused)");
        }

        foreach (var n in Notices)
        {
            text.AppendLine(c, $"load: the server noted to {n.Clients} client(s) (first {n.FirstClient}): {n.Reason}");
        }

        if (Measured)
        {
            text.AppendLine(c, $"load: reliable: sent {ReliableSent}, delivered {ReliableDelivered}, lost {ReliableLost}{(ReliableMisordered > 0 ? $", twice or out of order {ReliableMisordered}" : string.Empty)}");
            text.AppendLine(c, $"load: unreliable: sent {UnreliableSent}, delivered {UnreliableDelivered}, lost {UnreliableLost} ({UnreliableLoss:P2})");
            if (FloodSent > 0)
            {
                text.AppendLine(c, $"load: flooders: sent {FloodSent}, delivered {FloodDelivered}");
            }

            if (PeersLost > 0)
            {
                text.AppendLine(c, $"load: clients were told of {PeersLost} room mate(s) gone");
            }

            var (wireOut, wireIn) = WireBytesPerClientSecond;
            text.AppendLine(c, $"load: per client {wireOut:F0} B/s to the server, {wireIn:F0} B/s from it ({PacketsOut / Plan.Seconds / Plan.Clients:F1} and {PacketsIn / Plan.Seconds / Plan.Clients:F1} datagrams/s, with IP and UDP headers; {(PacketsIn > 0 ? (double)PacketsInPastLibrary / PacketsIn : 0):P0} of those in read past the library)");
            if (ServerDrops is not null || ClientDrops is not null)
            {
                text.AppendLine(c, $"load: datagrams the kernel dropped over the measured time: {ServerDrops?.ToString(c) ?? "unknown"} at the servers' ports, {ClientDrops?.ToString(c) ?? "unknown"} at the clients'");
            }

            text.AppendLine(c, $"load: delivered {DeliveredPerSecond:F0} msg/s; one-way latency p50 {P50Milliseconds:F2} ms, p99 {P99Milliseconds:F2} ms, p999 {P999Milliseconds:F2} ms ({LatencySamples} messages of the measured time)");
        }

        if (MatchMilliseconds.Count > 0)
        {
            text.AppendLine(c, $"load: rooms formed {MatchMilliseconds[MatchMilliseconds.Count / 2]:F1} ms (median), {MatchMilliseconds[^1]:F1} ms (slowest) after their last member asked");
        }

        for (var i = 0; i < Gateways.Count; i++)
        {
            var g = Gateways[i];
            var shared = Gateways.Take(i).Select((o, j) => (o, j)).FirstOrDefault(p => p.o.Use is not null && p.o.Use.ProcessId == g.Use?.ProcessId);
            text.AppendLine(c, $"load: gateway {g.Address}: {g.Clients} clients, {(shared.o is null ? Use(g.Use) : $"the same process as {shared.o.Address}")}");
        }

        if (!double.IsNaN(HarnessCpuPercentOfOneCore))
        {
            text.AppendLine(c, $"load: harness CPU {HarnessCpuPercentOfOneCore:F0}% of one core over the measured time, in {HarnessProcesses} process(es){(HarnessProcesses == 1 && Gateways.Any(g => g.Use?.ThisProcess == true) ? " (with the servers in the same process)" : string.Empty)}; its loops' turns took p50 {HarnessTurnMilliseconds.P50:F2} ms, p99 {HarnessTurnMilliseconds.P99:F2} ms, p999 {HarnessTurnMilliseconds.P999:F2} ms (a datagram waits at most a turn to be read)");
        }

        text.Append(c, $"load: load average {Average(LoadAverageBefore)} before, {Average(LoadAverageAfter)} after; {Verdict()}");
        return text.ToString();
    }

    private string Verdict() =>
        Success ? "nothing reliable lost"
        : HarnessFailures.Count > 0 ? "FAILED: a harness process failed"
        : !Measured ? "FAILED: no room formed"
        : ReliableLost > 0 || ReliableMisordered > 0 ? "FAILED: reliable messages lost"
        : "FAILED: not every client was in its room to the end";

    private static string Use(GatewayUse? use) => use is null
        ? "CPU and memory not measured (no process of this user on this machine holds its port)"
        : string.Create(CultureInfo.InvariantCulture, $"process {use.ProcessId}{(use.ThisProcess ? " (this one: the load clients too)" : string.Empty)}: CPU {use.CpuPercentOfOneCore:F0}% of one core, memory {use.MemoryBeforeMiB:F0} MiB before, {use.MemoryInRoomsMiB:F0} MiB in rooms, {use.MemoryMiB:F0} MiB at the end (peak {use.PeakMemoryMiB:F0} MiB), from /proc");

    private static string Average(double[] figures) => figures.Length == 0 ? "unknown" : string.Join(' ', figures.Select(f => f.ToString("F2", CultureInfo.InvariantCulture)));
}
