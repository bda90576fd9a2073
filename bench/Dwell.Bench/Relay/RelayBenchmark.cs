using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;

namespace Dwell.Bench.Relay;

/// <summary>
/// Relay throughput and latency on loopback: load clients in rooms of four sending 60-byte unreliable
/// messages at 30 Hz through the room server, and the same load through bare LiteNetLib forwarding with no
/// room logic; "-plain" runs the room server with its encryption off, to show what encryption costs; "-loopsN"
/// runs it with N transport loops instead of its default (one per two cores, at most 8); "-eager" wakes a loop
/// for every relayed message instead of at most every 100 us, "-gapN" at most every N us. One long
/// invocation per scenario; the figures (delivered msg/s, loss, one-way p50/p99, server CPU and memory,
/// measured in the server's own process) are printed as "RELAY ..." lines and written to relay-figures.txt in
/// the artifacts folder.
/// </summary>
[Config(typeof(OneLongInvocation))]
public class RelayBenchmark
{
    [Params("room-200", "room-200-plain", "bare-200", "room-2000", "room-2000-loops1", "room-2000-plain", "bare-2000", "room-5000", "room-10000", "bare-10000", "room-200-overload")]
    public string Scenario { get; set; } = "room-200";

    [Benchmark]
    public void Relay() => Measure(Scenario);

    public static void Measure(string scenario)
    {
        var parts = scenario.Split('-');
        var loops = parts.FirstOrDefault(p => p.StartsWith("loops", StringComparison.Ordinal)) is { } l ? int.Parse(l[5..], System.Globalization.CultureInfo.InvariantCulture) : 0;
        var gap = parts.FirstOrDefault(p => p.StartsWith("gap", StringComparison.Ordinal)) is { } g ? double.Parse(g[3..], System.Globalization.CultureInfo.InvariantCulture) * 1e-6 : (double?)null;
        var load = new RelayLoad(parts[0] == "room", int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), parts.Contains("overload"), parts.Contains("plain"), loops, parts.Contains("eager") ? 0 : gap);
        var figures = load.Run(scenario, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5));
        Console.Out.WriteLine(figures);
        Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
        File.AppendAllText(Path.Combine("BenchmarkDotNet.Artifacts", "relay-figures.txt"), $"{DateTime.UtcNow:u} {figures}{Environment.NewLine}");
    }
}

/// <summary>In the benchmark's own process (the server under load is a child of it), one invocation.</summary>
internal sealed class OneLongInvocation : ManualConfig
{
    public OneLongInvocation() =>
        AddJob(Job.Dry.WithToolchain(InProcessNoEmitToolchain.Instance).WithInvocationCount(1).WithUnrollFactor(1).WithIterationCount(1).WithWarmupCount(0));
}
