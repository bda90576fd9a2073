using Dwell.Cluster.Gateway;
using Dwell.Platform.Games;
using Dwell.Platform.Server;

namespace Dwell.Cluster.Tests;

/// <summary>A cluster that may bind three names.</summary>
public sealed class FewNamesFixture() : ClusterFixture(maxBoundNames: 3, maxRooms: 2000);

/// <summary>The single server's limit on names, held by the whole cluster whichever gateway is asked.</summary>
public sealed class ClusterNameCountTests(FewNamesFixture fixture) : IClassFixture<FewNamesFixture>
{
    private static byte[] Secret(byte b) => Enumerable.Repeat(b, GamesIdentity.SecretLength).ToArray();

    private async Task<(GatewaySession? Session, string Log)> SignIn(int gateway, string name, byte secret)
    {
        var events = new RecordingEvents();
        var session = await fixture.Gateways[gateway].SignIn(name, Secret(secret), events, _ => { });
        return (session, string.Join(" | ", events.Log));
    }

    [Fact]
    public async Task NamesBoundOnEveryGatewayCountTogetherAndRefusalsTakeNoPlace()
    {
        // A name taken, a look-alike refused on the way, nor does a second sign-in of a bound name.
        var (anna, _) = await SignIn(0, "Anna", 1);
        await fixture.Gateways[0].SessionClosed(anna!);
        Assert.Equal($"refused: {RoomLimits.NameTaken("Anna")}", (await SignIn(1, "Anna", 2)).Log);
        Assert.Contains("looks like", (await SignIn(1, "Αnna", 2)).Log, StringComparison.Ordinal);
        var (again, _) = await SignIn(2, "Anna", 1);
        await fixture.Gateways[2].SessionClosed(again!);
        Assert.NotNull((await SignIn(1, "Boris", 2)).Session);
        Assert.NotNull((await SignIn(2, "Chen", 3)).Session);

        var (full, log) = await SignIn(0, "Dana", 4);

        Assert.Null(full);
        Assert.Equal($"refused: {NameRegistry.NoMoreNames}", log);
        var (bound, _) = await SignIn(1, "anna", 1);
        Assert.NotNull(bound);
        await fixture.Gateways[1].SessionClosed(bound);

        // A name unused for the set days is taken by another secret in its own place, so the count stays full.
        fixture.Calendar.Advance(TimeSpan.FromDays(fixture.Settings.UnusedNameDays));
        Assert.NotNull((await SignIn(2, "Anna", 5)).Session);
        Assert.Equal($"refused: {NameRegistry.NoMoreNames}", (await SignIn(2, "Dana", 4)).Log);
    }
}
