/*
 * Merges hand-made shares of eight clients each into the figures of a sixteen-client run and
 * checks totals, percentiles and the verdict. Share builds its histograms through
 * LatencyHistogram, as sparse pairs of steps and counts, so the expected values follow from that
 * histogram's step widths. The last tests send a share through JSON and check that impossible
 * figures are refused with a reason.
 */
using System.Net;
using Dwell.Platform.Load;

namespace Dwell.Platform.Tests.Load;

/// <summary>The figures of a run over several harness processes: one report from their shares, as if one process had measured everything.</summary>
public sealed class LoadMergeTests
{
    /// <summary>
    /// Two processes with eight clients each make up the 16. With rooms of four, every message has
    /// three receivers, which is where the expected deliveries come from.
    /// </summary>
    private static readonly LoadPlan Plan = new()
    {
        Servers = [new IPEndPoint(IPAddress.Loopback, 9), new IPEndPoint(IPAddress.Loopback, 10)],
        Clients = 16,
        RoomSize = 4,
        Processes = 2,
        NameKey = new byte[32],
    };

    /// <summary>A share of eight clients in rooms whose messages all arrived, with these latencies (ms) and forming times.</summary>
    private static LoadShare Share(double[] latencies, long reliableSent = 10, long reliableDelivered = 30, long misordered = 0, int inRooms = 8, double[]? turns = null, params double[] match)
    {
        // Add takes microseconds, so 0.5 ms goes in as 500. Sparse returns step numbers and their
        // counts as two arrays that belong together index by index.
        static (int[] Steps, long[] Counts) Histogram(double[] milliseconds)
        {
            var histogram = new LatencyHistogram();
            foreach (var l in milliseconds)
            {
                histogram.Add((long)(l * 1000));
            }

            return histogram.Sparse();
        }

        var (steps, counts) = Histogram(latencies);
        var (turnSteps, turnCounts) = Histogram(turns ?? [1]);
        // By default 10 reliable messages give 30 deliveries and no loss, while 27 of 30
        // unreliable deliveries leave 3 lost. With inRooms below 8 the share also carries a
        // failure for the clients left out, so 6 in rooms means 2 failed.
        return new LoadShare
        {
            Clients = 8,
            ClientsInRooms = inRooms,
            Measured = true,
            ReliableSent = reliableSent,
            ReliableDelivered = reliableDelivered,
            ReliableMisordered = misordered,
            UnreliableSent = 10,
            UnreliableDelivered = 27,
            LatencySteps = steps,
            LatencyCounts = counts,
            TurnSteps = turnSteps,
            TurnCounts = turnCounts,
            MatchMilliseconds = match.Length > 0 ? match : [5, 6],
            CpuSeconds = 2.5,
            Failures = inRooms < 8 ? [new LoadFailure("the room failed: full", 8 - inRooms, "Load 3")] : [],
        };
    }

    private static double[] Many(int count, double milliseconds) => [.. Enumerable.Repeat(milliseconds, count)];

    [Fact]
    public void PercentilesComeFromTheMergedHistogramsAndCountsAddUp()
    {
        // One process saw mostly 1 ms and one 50 ms message, the other 3 ms throughout: averaged percentiles would say p50 2 ms.
        var figures = LoadFigures.Merge(Plan, [Share([.. Many(99, 1), 50], turns: Many(10, 1), match: [9, 2]), Share(Many(100, 3), turns: [.. Many(989, 0.5), 20], match: [4])], [], [], [], []);

        Assert.True(figures.Success, figures.ToString());
        Assert.Equal(200, figures.LatencySamples);
        // Of the 200 samples 99 are at 1 ms, 100 at 3 ms and one at 50 ms, so both the median and
        // p99 fall among the 3 ms samples. Fine steps are 5 us wide and read at their middle,
        // giving 3.0025; the 50 ms sample lies in a 1 ms step and reads 50.5.
        Assert.Equal(3.0025, figures.P50Milliseconds, 3);
        Assert.Equal(3.0025, figures.P99Milliseconds, 3);
        Assert.Equal(50.5, figures.P999Milliseconds, 3);

        // The harness's loop turns too: the one slow turn of the second process is its p999, not lost in an average.
        Assert.Equal((0.5025, 1.0025, 20.5), figures.HarnessTurnMilliseconds);
        // Lost is three times sent minus delivered: 3 x 20 - 60 = 0 here, and 3 x 20 - 54 = 6 for
        // the unreliable messages below.
        Assert.Equal((20, 60, 0), (figures.ReliableSent, figures.ReliableDelivered, figures.ReliableLost));
        Assert.Equal((20, 54, 6), (figures.UnreliableSent, figures.UnreliableDelivered, figures.UnreliableLost));
        // The forming times of both shares, [9, 2] and [4], come out as one sorted list.
        Assert.Equal([2, 4, 9], figures.MatchMilliseconds);
        Assert.Equal(16, figures.ClientsInRooms);

        // Clients are counted on the gateways the plan dealt them to, whichever process ran them.
        Assert.Equal(16, figures.Gateways.Sum(g => g.Clients));
        Assert.Equal([8, 8], figures.Gateways.Select(g => g.Clients));

        // Both processes' CPU over the 5 measured seconds, and the conductor's own.
        Assert.Equal(120, LoadFigures.Merge(Plan, [Share([1]), Share([1])], [], [], [], [], harnessCpuSeconds: 1).HarnessCpuPercentOfOneCore, 6);
        // Two shares of 2.5 CPU seconds make 5 over 5 measured seconds, hence 100%; the
        // conductor's extra second made it 120% above.
        Assert.Contains("harness CPU 100% of one core over the measured time, in 2 process(es)", figures.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row differs from a good run in one respect and names the verdict it must lead to. With
    /// 29 of 30 deliveries one message is lost, and a misordered one gets the same verdict even
    /// though the totals add up. When a process died its clients are missing too, yet the verdict
    /// names the process failure, not the empty rooms.
    /// </summary>
    public static TheoryData<string, LoadShare[], string[], string> FailedRuns => new()
    {
        { "a reliable message missing in one process", [Share([1]), Share([1], reliableDelivered: 29)], [], "FAILED: reliable messages lost" },
        { "one came twice in the other", [Share([1], misordered: 1), Share([1])], [], "FAILED: reliable messages lost" },
        { "a process whose clients did not all get into rooms", [Share([1]), Share([1], inRooms: 4)], [], "FAILED: not every client was in its room to the end" },
        { "a process that died: its clients are missing", [Share([1])], ["harness process 2 of 2 (pid 7) ended with exit code 134 before it reported"], "FAILED: a harness process failed" },
        { "every process died: nothing measured", [], ["harness process 1 of 2 did not start", "harness process 2 of 2 did not start"], "FAILED: a harness process failed" },
    };

    [Theory]
    [MemberData(nameof(FailedRuns))]
    public void ARunFailsWhenAnyProcessLostOrMisorderedReliableMessagesOrFailed(string why, LoadShare[] shares, string[] failures, string verdict)
    {
        var figures = LoadFigures.Merge(Plan, shares, failures, [], [], []);
        var report = figures.ToString();

        Assert.False(figures.Success, why);
        // The verdict must close the report, so that it is the last thing a reader sees; trailing
        // white space does not count.
        Assert.EndsWith(verdict, report.TrimEnd(), StringComparison.Ordinal);
        Assert.All(failures, f => Assert.Contains(f, report, StringComparison.Ordinal));
        Assert.Equal(shares.Sum(s => s.ClientsInRooms), figures.ClientsInRooms);
    }

    [Fact]
    public void TheSameFailureFromSeveralProcessesIsOneLineWithTheirClientsAdded()
    {
        var figures = LoadFigures.Merge(Plan, [Share([1], inRooms: 6), Share([1], inRooms: 5)], [], [], [], []);

        // The shares leave out 2 and 3 clients with the same text, so one failure with 5 remains,
        // still naming "Load 3" as its example.
        Assert.Equal([new LoadFailure("the room failed: full", 5, "Load 3")], figures.Failures);
    }

    [Fact]
    public void AShareCrossesAsJsonWithItsHistogramWhole()
    {
        // 70,000 ms lies past the histogram's last step, so the sample that lands in the overflow
        // end has to survive the trip as well.
        var share = Share([.. Many(10, 0.2), 12, 70_000], match: [3.5]);

        var back = LoadShare.FromJson(share.ToJson(), out var problem);

        Assert.NotNull(back);
        Assert.Equal(string.Empty, problem);
        Assert.Equal(share.LatencySteps, back.LatencySteps);
        Assert.Equal(share.LatencyCounts, back.LatencyCounts);
        Assert.Equal(share.TurnSteps, back.TurnSteps);
        Assert.Equal(share.TurnCounts, back.TurnCounts);
        // Record equality compares arrays by reference, and the parsed share has its own. Its
        // collections are therefore put into the copy first, which leaves the plain values to
        // compare here; the histograms and forming times have their own asserts.
        Assert.Equal(share with { LatencySteps = back.LatencySteps, LatencyCounts = back.LatencyCounts, TurnSteps = back.TurnSteps, TurnCounts = back.TurnCounts, MatchMilliseconds = back.MatchMilliseconds, Failures = back.Failures, Notices = back.Notices }, back);
        Assert.Equal([3.5], back.MatchMilliseconds);
    }

    /// <summary>
    /// A histogram is accepted only if its steps rise and lie in range, its counts are above zero
    /// and both arrays are equally long; the turn histogram is held to the same rule. An array at
    /// the top level is reported as not JSON, whereas a literal null parses but holds no figures.
    /// </summary>
    [Theory]
    [InlineData("{\"Clients\": 8,", "not JSON")]
    [InlineData("[1, 2]", "not JSON")]
    [InlineData("{\"Clients\": 8, \"ReliableSent\": -1}", "negative counts")]
    [InlineData("{\"Clients\": 8, \"ClientsInRooms\": 9}", "more clients in rooms")]
    [InlineData("{\"Clients\": 8, \"LatencySteps\": [5, 3], \"LatencyCounts\": [1, 1]}", "latency histogram")]
    [InlineData("{\"Clients\": 8, \"LatencySteps\": [5], \"LatencyCounts\": [1, 1]}", "latency histogram")]
    [InlineData("{\"Clients\": 8, \"LatencySteps\": [99999999], \"LatencyCounts\": [1]}", "latency histogram")]
    [InlineData("{\"Clients\": 8, \"LatencySteps\": [5], \"LatencyCounts\": [0]}", "latency histogram")]
    [InlineData("{\"Clients\": 8, \"TurnSteps\": [5], \"TurnCounts\": []}", "latency histogram")]
    [InlineData("null", "no figures")]
    public void FiguresThatCannotBeAreRefusedWithTheReason(string json, string reason)
    {
        Assert.Null(LoadShare.FromJson(json, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }
}
