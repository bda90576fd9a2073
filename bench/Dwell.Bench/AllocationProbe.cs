using System.Diagnostics.Tracing;
using System.Globalization;

namespace Dwell.Bench;

/// <summary>
/// Counts what a step of a benchmark allocates over many steps, on this thread and in the whole process, and which
/// types the runtime's allocation samples name (about one sample per 100 KB), to find the steady allocations the
/// memory diagnoser reports only as a total.
/// </summary>
public static class AllocationProbe
{
    public static void Measure(string what, int steps, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        using var samples = new AllocationSamples();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var processBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < steps; i++)
        {
            step();
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var processBytes = GC.GetTotalAllocatedBytes(precise: true) - processBefore;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"whole process: {(double)processBytes / steps:F1} bytes a {what}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{steps} {what}s on this thread: {bytes} bytes, {(double)bytes / steps:F1} bytes a {what}"));
        foreach (var (type, count) in samples.Counts.OrderByDescending(p => p.Value))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count,6}  {type}  {Owners(type)}"));
        }
    }

    /// <summary>The loaded types of that name with their declaring types: a compiler-made closure names only its number.</summary>
    private static string Owners(string typeName)
    {
        var name = typeName[(typeName.LastIndexOfAny(['.', '+']) + 1)..];
        var owners = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.GetName().Name?.StartsWith("Dwell", StringComparison.Ordinal) == true)
            .SelectMany(Types)
            .Where(t => t.Name == name && t.FullName != typeName)
            .Select(t => t.FullName);
        return string.Join(" | ", owners);
    }

    private static Type[] Types(System.Reflection.Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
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
