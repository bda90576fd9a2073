using System.Net;
using System.Security.Cryptography;
using Dwell.Platform.Load;

namespace Dwell.Cluster.Tests;

/// <summary>Load runs keep their busy client loops away from the other cluster tests' timing: they run alone.</summary>
[CollectionDefinition(nameof(LoadOnGatewaysTests), DisableParallelization = true)]
public sealed class LoadOnGatewaysCollection;

/// <summary>The load clients against gateways of one cluster: rooms form by quick match whether they sit on one gateway or span three, and every reliable message arrives.</summary>
[Collection(nameof(LoadOnGatewaysTests))]
public sealed class LoadOnGatewaysTests(LocalGatewaysFixture fixture) : IClassFixture<LocalGatewaysFixture>
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RoomsOnOneGatewayOrSpreadOverThreeCarryEveryReliableMessage(bool sameGateway)
    {
        var figures = LoadRun.Run(new LoadPlan
        {
            Servers = [.. fixture.Gateways.Select(g => new IPEndPoint(IPAddress.Loopback, g.Port))],
            Clients = 8,
            RoomSize = 4,
            Rate = 20,
            WarmupSeconds = 0.3,
            Seconds = 1,
            SameGateway = sameGateway,
            NamePrefix = sameGateway ? "Same" : "Spread",
            NameKey = RandomNumberGenerator.GetBytes(32),
            Loops = 2,
        });

        var report = figures.ToString();
        Assert.True(figures.Success, report);
        Assert.True(figures.MatchMilliseconds.Count == 2, report);
        Assert.True(figures.ReliableSent > 0 && figures.ReliableDelivered == 3 * figures.ReliableSent && figures.ReliableMisordered == 0, report);

        // Rooms on one gateway use two of the three; spread rooms reach all three.
        Assert.True(figures.Gateways.Count(g => g.Clients > 0) == (sameGateway ? 2 : 3), report);
        Assert.True(figures.Gateways.All(g => g.Use?.ProcessId == Environment.ProcessId), report);
    }
}
