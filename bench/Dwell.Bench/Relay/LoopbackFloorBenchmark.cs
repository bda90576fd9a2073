using BenchmarkDotNet.Attributes;

namespace Dwell.Bench.Relay;

/// <summary>
/// The floor under the relay figures: <see cref="LoopbackFloor"/> at the relay benchmark's loads. A case is
/// CLIENTS[-rTHREADS][-cTHREADS]: relay threads (default 7, as the room server's loops) and client loops
/// (default one per 2,000 clients). One long invocation each; "FLOOR ..." lines.
/// </summary>
[Config(typeof(OneLongInvocation))]
public class LoopbackFloorBenchmark
{
    [Params("2000", "10000")]
    public string Scenario { get; set; } = "2000";

    [Benchmark]
    public void Floor() => Measure(Scenario);

    public static void Measure(string scenario)
    {
        var parts = scenario.Split('-');
        var clients = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        int Option(char name, int otherwise) => parts.Skip(1).FirstOrDefault(p => p[0] == name) is { } p ? int.Parse(p[1..], System.Globalization.CultureInfo.InvariantCulture) : otherwise;
        var floor = new LoopbackFloor(clients, Option('r', 7), Option('c', Math.Max(1, clients / 2000)));
        Console.Out.WriteLine(floor.Run(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5)));
    }
}
