using System.Diagnostics.Tracing;
using System.Globalization;

namespace Dwell.Bench.Match;

/// <summary>
/// Counts what the match frame allocates over many frames, and which types the runtime's allocation samples name,
/// to find the steady per-frame allocations the memory diagnoser reports only as a total.
/// </summary>
public static class MatchFrameAllocations
{
    public const string Argument = "--match-allocations";

    public static void Measure(int frames)
    {
        var bench = new MatchFrameBenchmark();
        bench.Setup();
        for (var i = 0; i < 600; i++)
        {
            bench.Step();
        }

        using var samples = new AllocationSamples();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var processBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < frames; i++)
        {
            bench.Step();
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var processBytes = GC.GetTotalAllocatedBytes(precise: true) - processBefore;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"whole process: {(double)processBytes / frames:F1} bytes a frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frames} frames: {bytes} bytes, {(double)bytes / frames:F1} bytes a frame"));
        foreach (var (type, count) in samples.Counts.OrderByDescending(p => p.Value))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count,6}  {type}  {Owners(type)}"));
        }

        bench.Cleanup();
    }

    /// <summary>The loaded types of that name with their declaring types: a compiler-made closure names only its number.</summary>
    private static string Owners(string typeName)
    {
        var name = typeName[(typeName.LastIndexOfAny(['.', '+']) + 1)..];
        var owners = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name?.StartsWith("Dwell", StringComparison.Ordinal) == true)
            .SelectMany(a => a.GetTypes())
            .Where(t => t.Name == name && t.FullName != typeName)
            .Select(t => t.FullName);
        return string.Join(" | ", owners);
    }

    private sealed class AllocationSamples : EventListener
    {
        public Dictionary<string, int> Counts { get; } = [];

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null)
            {
                return;
            }

            var i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (Counts)
            {
                Counts[name] = Counts.GetValueOrDefault(name) + 1;
            }
        }
    }
}
