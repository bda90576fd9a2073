/*
 * Checks that splitting a load run over two processes leaves its totals as they were. The test
 * plays the same plan with one process and then with two, each time against a fresh pair of room
 * servers, and stores the run's figures beside the servers' own counters. It then checks each run
 * against its servers, and finally the two runs against each other.
 */
using System.Net;
using System.Security.Cryptography;
using Dwell.App.Cli;
using Dwell.Platform.Load;
using Dwell.Platform.Server;

namespace Dwell.App.Tests.Cli;

/// <summary>A load run over two harness processes of this program against real room servers: the same counts as the same run in one process.</summary>
[Collection(nameof(SimulateLoadCommandTests))]
public sealed class LoadProcessesTests
{
    /// <summary>
    /// The counts asserted below follow from this plan: 32 clients in rooms of 4 make 8 rooms, and
    /// a reliable share of 1 leaves no message that may be lost. Each call draws a new name key.
    /// </summary>
    private static LoadFigures Run(RoomServer[] servers, int processes, string prefix) => LoadRun.Run(
        new LoadPlan
        {
            Servers = [.. servers.Select(s => new IPEndPoint(IPAddress.Loopback, s.Port))],
            Clients = 32,
            RoomSize = 4,
            Rate = 20,
            WarmupSeconds = 0.3,
            Seconds = 1,
            ReliableShare = 1,
            SameGateway = true,
            NamePrefix = prefix,
            NameKey = RandomNumberGenerator.GetBytes(32),
            Loops = 1,
            Processes = processes,
        },
        children: SimulateLoadCommand.Children());

    [Fact]
    public void TwoProcessesCountWhatOneProcessCountsAndWhatTheServersCounted()
    {
        var results = new List<(LoadFigures Figures, long[] Received, long[] Delivered, long[] SignIns)>();
        foreach (var processes in new[] { 1, 2 })
        {
            // Port 0 lets the system pick a free port, which Run reads back from the server. New
            // servers for each pass mean that the counters hold one run only.
            using var a = RoomServer.Start(new RoomServerSettings { Port = 0, HttpPort = 0, SummaryIntervalSeconds = 3600 });
            using var b = RoomServer.Start(new RoomServerSettings { Port = 0, HttpPort = 0, SummaryIntervalSeconds = 3600 });
            var figures = Run([a, b], processes, $"Run{processes}");
            RoomServer[] both = [a, b];
            // The counters are copied into arrays here because both servers are disposed when this
            // pass ends.
            results.Add((figures, [.. both.Select(s => s.Counters.Received)], [.. both.Select(s => s.Counters.Delivered)], [.. both.Select(s => s.Counters.SignIns)]));
        }

        foreach (var (figures, received, delivered, signIns) in results)
        {
            var report = figures.ToString();
            Assert.True(figures.Success, report);
            Assert.Equal(32, figures.ClientsInRooms);
            // One match time for each room: 32 / 4 = 8.
            Assert.Equal(8, figures.MatchMilliseconds.Count);

            // Nothing unreliable: every count is exact, and each server's share is what the plan dealt it.
            Assert.Equal(figures.ReliableSent, received.Sum());
            // A message goes to the three others in its room of four, so 100 sent must give 300
            // delivered.
            Assert.Equal(3 * figures.ReliableSent, figures.ReliableDelivered);
            Assert.Equal(figures.ReliableDelivered, delivered.Sum());
            // Compared in server order, so a client signed in to the wrong server fails even when
            // the total is right.
            Assert.Equal([.. figures.Gateways.Select(g => (long)g.Clients)], signIns);
            Assert.True(figures.LatencySamples > 0 && figures.LatencySamples <= figures.ReliableDelivered, report);
            Assert.InRange(figures.P50Milliseconds, 0, figures.P99Milliseconds);
            Assert.True(figures.HarnessCpuPercentOfOneCore > 0, report);
            Assert.True(figures.ServerDrops is >= 0 && figures.ClientDrops is >= 0, report);
        }

        // The results keep the loop's order: index 0 ran in one process, index 1 in two.
        var (one, two) = (results[0].Figures, results[1].Figures);
        Assert.Equal(2, two.HarnessProcesses);
        Assert.Equal(one.Gateways.Select(g => g.Clients), two.Gateways.Select(g => g.Clients));

        // Every client sends for the same time at the same rate: a message apart at most.
        Assert.InRange(two.ReliableSent, one.ReliableSent - 32, one.ReliableSent + 32);
        // Each message has three receivers, so the 32 messages of slack above become 96 samples
        // here.
        Assert.InRange(two.LatencySamples, one.LatencySamples - (3 * 32), one.LatencySamples + (3 * 32));
    }
}
