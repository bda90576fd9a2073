namespace Dwell.Bench.Match;

/// <summary>What the match frame allocates over many frames, by type (see <see cref="AllocationProbe"/>).</summary>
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

        AllocationProbe.Measure("frame", frames, bench.Step);
        bench.Cleanup();
    }
}
