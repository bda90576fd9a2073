using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Dwell.Platform.Load;

namespace Dwell.Bench.Relay;

/// <summary>What one relay load run measured.</summary>
internal sealed record RelayFigures(
    string Scenario,
    int Clients,
    double DeliveredPerSecond,
    double Loss,
    double P50Milliseconds,
    double P99Milliseconds,
    double ServerCpuPercentOfOneCore,
    double ServerWorkingSetMiB,
    double ServerPeakWorkingSetMiB,
    double FlooderDeliveredPerSecond,
    int HarnessProcesses,
    double HarnessCpuPercentOfOneCore,
    double HarnessTurnP99Milliseconds,
    long? ServerDrops,
    long? ClientDrops,
    string LoadAverage)
{
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"RELAY {Scenario}: {Clients} clients, delivered {DeliveredPerSecond:F0} msg/s, loss {Loss:P2}, one-way p50 {P50Milliseconds:F2} ms, p99 {P99Milliseconds:F2} ms, server CPU {ServerCpuPercentOfOneCore:F0}% of one core, server memory {ServerWorkingSetMiB:F0} MiB (peak {ServerPeakWorkingSetMiB:F0} MiB){(FlooderDeliveredPerSecond > 0 ? $", flooders' messages delivered {FlooderDeliveredPerSecond:F0} msg/s" : string.Empty)}, harness CPU {HarnessCpuPercentOfOneCore:F0}% of one core in {HarnessProcesses} process(es) (loop turns p99 {HarnessTurnP99Milliseconds:F2} ms), datagrams dropped at the server {ServerDrops?.ToString(CultureInfo.InvariantCulture) ?? "unknown"} and at the clients {ClientDrops?.ToString(CultureInfo.InvariantCulture) ?? "unknown"}, load average {LoadAverage}");
}

/// <summary>
/// The relay benchmark's load: the program's own load clients (<see cref="LoadRun"/>, the same that
/// `dwell simulate load` runs) against a server in a child process, from several harness processes when the
/// load is large (<see cref="Load.BenchHarness"/>). Each well-behaved client sends a
/// 60-byte unreliable message at 30 Hz to its room of four; in the overload run one client per room sends
/// forty times that.
/// </summary>
/// <param name="loops">The room server's transport loops; 0 for its default.</param>
/// <param name="wakeGap">The least time between two wake-ups of a loop by relayed messages, in seconds (0: every message wakes it); null for the server's default.</param>
internal sealed class RelayLoad(bool roomServer, int clients, bool overload, bool plain = false, int loops = 0, double? wakeGap = null)
{
    public RelayFigures Run(string scenario, TimeSpan warmup, TimeSpan measure)
    {
        using var server = RelayServerProcess.Start(roomServer ? (plain ? "room-plain" : "room") : "bare", loops: loops, wakeGap: wakeGap);
        var figures = LoadRun.Run(new LoadPlan
        {
            Servers = [new IPEndPoint(IPAddress.Loopback, server.Port)],
            Clients = clients,
            RoomSize = 4,
            Rate = 30,
            ReliableShare = 0,
            PayloadBytes = 60,
            Protocol = roomServer ? (plain ? LoadProtocol.RoomUnencrypted : LoadProtocol.Room) : LoadProtocol.Bare,
            Flooders = overload,
            WarmupSeconds = warmup.TotalSeconds,
            Seconds = measure.TotalSeconds,
            DrainSeconds = 0.5,
            NameKey = RandomNumberGenerator.GetBytes(32),
            Processes = Load.BenchHarness.ProcessesFor(clients),
        }, children: Load.BenchHarness.Children);
        if (!figures.Measured)
        {
            throw new TimeoutException(figures.ToString());
        }

        var use = figures.Gateways[0].Use;
        var sending = warmup.TotalSeconds + measure.TotalSeconds;
        return new RelayFigures(
            scenario,
            clients,
            figures.DeliveredPerSecond,
            figures.UnreliableLoss,
            figures.P50Milliseconds,
            figures.P99Milliseconds,
            use?.CpuPercentOfOneCore ?? double.NaN,
            use?.MemoryMiB ?? double.NaN,
            use?.PeakMemoryMiB ?? double.NaN,
            figures.FloodDelivered / sending,
            figures.HarnessProcesses,
            figures.HarnessCpuPercentOfOneCore,
            figures.HarnessTurnMilliseconds.P99,
            figures.ServerDrops,
            figures.ClientDrops,
            string.Join(' ', figures.LoadAverageAfter.Select(f => f.ToString("F2", CultureInfo.InvariantCulture))));
    }
}
