namespace Dwell.Bench.Relay;

/// <summary>What one room message over the real UDP server allocates, by type (see <see cref="AllocationProbe"/>).</summary>
public static class ClientMessageAllocations
{
    public const string Argument = "--message-allocations";

    public static void Measure(int messages, bool reliable)
    {
        var bench = new ClientMessageBenchmark { Reliable = reliable };
        bench.Setup();
        for (var i = 0; i < 2000; i++)
        {
            bench.Message();
        }

        AllocationProbe.Measure("message", messages, bench.Message);
        bench.Cleanup();
    }
}
