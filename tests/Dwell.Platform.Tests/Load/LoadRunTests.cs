/*
 * Runs LoadRun against real room servers on loopback ports in the test process, then compares the
 * clients' figures with the servers' own counters. Server and Plan supply short runs with rooms of
 * four, so one message should reach three others, and many asserts rest on that factor. The first
 * tests cover runs that succeed; the later ones make servers drop messages, refuse rooms or never
 * fill them, and check that the run fails with the right verdict.
 */
using System.Net;
using System.Security.Cryptography;
using Dwell.Platform.Load;
using Dwell.Platform.Server;

namespace Dwell.Platform.Tests.Load;

/// <summary>Load runs keep their busy client loops away from the other tests' timing: they run alone.</summary>
[CollectionDefinition(nameof(LoadRunTests), DisableParallelization = true)]
public sealed class LoadRunCollection;

/// <summary>Small load runs against room servers in this process: what the clients count must agree with what the servers counted.</summary>
[Collection(nameof(LoadRunTests))]
public sealed class LoadRunTests
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so several servers can run side by side; Plan
    /// reads the real one from s.Port.
    /// </summary>
    private static RoomServer Server(RoomServerSettings? settings = null) =>
        RoomServer.Start(settings ?? new RoomServerSettings { Port = 0, HttpPort = 0, SummaryIntervalSeconds = 3600 });

    /// <summary>
    /// The servers must already be started, since their ports are read here. Each plan gets a fresh
    /// random NameKey, and DrainSeconds leaves messages under way at the end time to arrive before
    /// the count.
    /// </summary>
    private static LoadPlan Plan(IEnumerable<RoomServer> servers, int clients, double reliableShare, bool sameGateway = true, double seconds = 1, double disconnectSeconds = 15) => new()
    {
        Servers = [.. servers.Select(s => new IPEndPoint(IPAddress.Loopback, s.Port))],
        Clients = clients,
        RoomSize = 4,
        Rate = 20,
        WarmupSeconds = 0.3,
        Seconds = seconds,
        DisconnectSeconds = disconnectSeconds,
        ReliableShare = reliableShare,
        SameGateway = sameGateway,
        NameKey = RandomNumberGenerator.GetBytes(32),
        Loops = 2,
        DrainSeconds = 3,
    };

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.5)]
    public void EveryMessageOfARunIsCountedAsTheServersCountedIt(double reliableShare)
    {
        using var a = Server();
        using var b = Server();

        var figures = LoadRun.Run(Plan([a, b], 16, reliableShare));
        var counters = new[] { a.Counters, b.Counters };

        Assert.True(figures.Success, figures.ToString());
        Assert.Equal(16, figures.ClientsInRooms);
        Assert.True(figures.ReliableSent > 0);
        // Each room has four members, so a message is delivered to the three who did not send it.
        Assert.Equal(3 * figures.ReliableSent, figures.ReliableDelivered);
        Assert.Equal(3 * figures.UnreliableSent, figures.UnreliableDelivered + figures.UnreliableLost);
        if (reliableShare == 1.0)
        {
            // Nothing unreliable: the servers' counts are exact.
            Assert.Equal(0, figures.UnreliableSent);
            Assert.Equal(figures.ReliableSent, counters.Sum(c => c.Received));
            Assert.Equal(figures.ReliableDelivered, counters.Sum(c => c.Delivered));
        }
        else
        {
            // Half and half, each client alternating: at most one apart per client.
            Assert.InRange(Math.Abs(figures.ReliableSent - figures.UnreliableSent), 0, 16);
            // The servers may count more than the clients: an unreliable datagram can be relayed
            // and still not be counted by its receiver.
            Assert.True(counters.Sum(c => c.Delivered) >= figures.ReliableDelivered + figures.UnreliableDelivered);
        }

        // Rooms stay whole on one server each, and each server's share is what the run dealt it.
        Assert.Equal([.. figures.Gateways.Select(g => g.Clients)], counters.Select(c => (int)c.SignIns).ToArray());
        // 16 clients in rooms of four make four rooms. The next line checks them per server: 8
        // sign-ins there, for example, must mean 2 rooms, so no room was split.
        Assert.Equal(4, counters.Sum(c => c.RoomsFormed));
        Assert.All(counters, c => Assert.Equal(c.SignIns / 4, c.RoomsFormed));
        // The servers run inside the test process, so the process id reported for each gateway has
        // to be this one.
        Assert.All(figures.Gateways, g => Assert.Equal(Environment.ProcessId, g.Use?.ProcessId));
        Assert.InRange(figures.P50Milliseconds, 0, figures.P99Milliseconds);
        Assert.InRange(figures.P99Milliseconds, figures.P50Milliseconds, figures.P999Milliseconds);
    }

    /// <summary>
    /// At rate 20 with a reliable share of 0.25 a client sends about 15 unreliable messages a
    /// second against a budget of 8, so drops are certain over 0.3 s of warm-up and 2.7 s of
    /// measuring.
    /// </summary>
    [Fact]
    public void ClientsReadingPastTheLibraryKeepOrderCountWhatTheServerDroppedAndOutliveTheirTimeOut()
    {
        // An unreliable budget of about half the rate: the server drops the rest, and the clients must miss exactly those.
        using var server = Server(new RoomServerSettings { Port = 0, HttpPort = 0, SummaryIntervalSeconds = 3600, UnreliablePerSecond = 8, UnreliableBurst = 4 });

        // Sending for three times the clients' time-out: only pings and acknowledgements take the library's path, and they must keep the connections.
        var figures = LoadRun.Run(Plan([server], 8, 0.25, seconds: 2.7, disconnectSeconds: 1));

        Assert.True(figures.Success, figures.ToString());
        Assert.Equal(8, figures.ClientsInRooms);
        Assert.Equal(3 * figures.ReliableSent, figures.ReliableDelivered);
        Assert.Equal(0, figures.ReliableMisordered);
        Assert.True(figures.UnreliableLost > 0, figures.ToString());
        // A message dropped at the server is missed by all three other members, so one drop counts
        // as three losses.
        Assert.Equal(3 * server.Counters.DroppedOverBudget, figures.UnreliableLost);
        Assert.Equal(0, server.Counters.Kicked);

        // The relayed unreliable messages came past the library (the server's pings, every 250 ms, and the reliable traffic did not).
        Assert.InRange(figures.PacketsInPastLibrary, Math.Max(1, figures.PacketsIn / 4), figures.PacketsIn);
    }

    /// <summary>
    /// Half of 20 messages a second are reliable, about 10, which exceeds the budget of 4 in the
    /// first row. In the second the rate is fine but each reliable payload is over the 40 byte
    /// limit.
    /// </summary>
    public static TheoryData<string, RoomServerSettings> LosingServers => new()
    {
        { "reliable budget below the rate: senders are disconnected", new RoomServerSettings { Port = 0, HttpPort = 0, ReliablePerSecond = 4, ReliableBurst = 4 } },
        { "reliable limit below the payload: every reliable message dropped", new RoomServerSettings { Port = 0, HttpPort = 0, MaxReliableBytes = 40 } },
    };

    [Theory]
    [MemberData(nameof(LosingServers))]
    public void AServerThatLosesReliableMessagesFailsTheRun(string why, RoomServerSettings settings)
    {
        using var server = Server(settings);

        var figures = LoadRun.Run(Plan([server], 8, 0.5));

        // Measured stays true because the rooms did form; the run fails on its figures, not for
        // want of any.
        Assert.True(figures.Measured, why);
        Assert.False(figures.Success, why);
        Assert.True(figures.ReliableLost > 0, why);
        Assert.Contains("FAILED: reliable messages lost", figures.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void RoomsThatFormedAreMeasuredWhenOthersCouldNotAndTheRunFails()
    {
        using var server = Server(new RoomServerSettings { Port = 0, HttpPort = 0, MaxRooms = 1 });

        // MaxRooms = 1 leaves half of the eight clients without a room. SetupSeconds bounds the
        // wait for them, after which the one room that formed is measured alone.
        var figures = LoadRun.Run(new LoadPlan
        {
            Servers = Plan([server], 8, 0.5).Servers,
            Clients = 8,
            Rate = 20,
            WarmupSeconds = 0.3,
            Seconds = 0.5,
            NameKey = RandomNumberGenerator.GetBytes(32),
            SetupSeconds = 2,
        });

        Assert.True(figures.Measured, figures.ToString());
        Assert.False(figures.Success);
        Assert.Equal(4, figures.ClientsInRooms);
        Assert.True(figures.ReliableSent > 0);
        // Clients left without a room must not disturb the count of the room that formed: the
        // factor of three still holds exactly.
        Assert.Equal(3 * figures.ReliableSent, figures.ReliableDelivered);
        Assert.Contains("FAILED: not every client was in its room", figures.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void RoomsSpreadOverServersThatAreNoClusterNeverFormAndTheRunSaysSo()
    {
        using var a = Server();
        using var b = Server();
        var plan = Plan([a, b], 8, 0.5, sameGateway: false);

        // Each server gets only four of the eight clients, and a room's members sit on both
        // servers. As these do not know of each other, no room fills, and the run gives up after
        // SetupSeconds.
        var figures = LoadRun.Run(new LoadPlan
        {
            Servers = plan.Servers,
            Clients = plan.Clients,
            NameKey = plan.NameKey,
            SetupSeconds = 1.5,
        });

        Assert.False(figures.Measured);
        Assert.False(figures.Success);
        Assert.Equal(0, figures.ClientsInRooms);
        Assert.Equal(0, a.Counters.RoomsFormed + b.Counters.RoomsFormed);
        Assert.Equal([4, 4], figures.Gateways.Select(g => g.Clients));
        Assert.Contains("still matching", figures.ToString(), StringComparison.Ordinal);
    }
}
