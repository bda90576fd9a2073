using BenchmarkDotNet.Attributes;

namespace Dwell.Bench.Relay;

/// <summary>
/// Relay throughput and latency on loopback: load clients in rooms of four sending 60-byte unreliable
/// messages at 30 Hz through the room server, and the same load through bare LiteNetLib forwarding with no
/// room logic. One long invocation per scenario; the figures (delivered msg/s, loss, one-way p50/p99,
/// server CPU and memory, measured in the server's own process) are printed as "RELAY ..." lines and
/// written to relay-figures.txt in the artifacts folder.
/// </summary>
[InProcess]
[SimpleJob(launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class RelayBenchmark
{
    [Params("room-200", "bare-200", "room-2000", "bare-2000", "room-200-overload")]
    public string Scenario { get; set; } = "room-200";

    [Benchmark]
    public void Relay()
    {
        var parts = Scenario.Split('-');
        var load = new RelayLoad(parts[0] == "room", int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), parts.Length > 2);
        var figures = load.Run(Scenario, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5));
        Console.Out.WriteLine(figures);
        Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
        File.AppendAllText(Path.Combine("BenchmarkDotNet.Artifacts", "relay-figures.txt"), $"{DateTime.UtcNow:u} {figures}{Environment.NewLine}");
    }
}
