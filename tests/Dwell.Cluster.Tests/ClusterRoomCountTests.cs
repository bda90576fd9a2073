using Dwell.Cluster.Gateway;
using Dwell.Cluster.Grains;
using Dwell.Platform.Games;
using Dwell.Platform.Server;
using Orleans;

namespace Dwell.Cluster.Tests;

/// <summary>A cluster that may hold two rooms.</summary>
public sealed class FewRoomsFixture() : ClusterFixture(maxBoundNames: 100_000, maxRooms: 2);

/// <summary>
/// Rooms count as on the single server, for the whole cluster: forming and started ones alike, from the
/// moment they form until they close; and a forming room nobody comes back to expires on its own.
/// </summary>
public sealed class ClusterRoomCountTests(FewRoomsFixture fixture) : IClassFixture<FewRoomsFixture>
{
    private static int _next;

    private sealed record Player(GatewaySession Session, RecordingEvents Events, GatewayNode Gateway, byte[] Secret);

    private int Count() => fixture.Cluster.Client.GetGrain<IRoomCountGrain>(0).Count().GetAwaiter().GetResult();

    private async Task<Player> SignIn(GatewayNode gateway)
    {
        var n = Interlocked.Increment(ref _next);
        var events = new RecordingEvents();
        var secret = Enumerable.Repeat((byte)n, GamesIdentity.SecretLength).ToArray();
        var session = await gateway.SignIn($"Seat{n}", secret, events, _ => { });
        return new Player(session!, events, gateway, secret);
    }

    /// <summary>A room of two players on different gateways, by quick match or by invitation; null when it opened, else why not.</summary>
    private async Task<string?> Open(bool byInvitation, Player a, Player b)
    {
        var refused = $"failed: {MatchRules.NoMoreRooms}";
        if (byInvitation)
        {
            await a.Gateway.CreateWithInvitees(a.Session, 1, 1, 0, [b.Session.PlayerId]);
            await RecordingEvents.Until(() => !b.Events.Invitations.IsEmpty || a.Events.Log.Contains(refused), "the invitation");
            return a.Events.Log.Contains(refused) ? refused : null;
        }

        var variant = 500 + Interlocked.Increment(ref _next);
        await Task.WhenAll(a.Gateway.QuickMatch(a.Session, 1, 1, variant), b.Gateway.QuickMatch(b.Session, 1, 1, variant));
        await RecordingEvents.Until(() => new[] { a, b }.All(p => p.Events.Members is not null || p.Events.Log.Contains(refused)), "the match");
        return new[] { a, b }.All(p => p.Events.Log.Contains(refused)) ? refused : null;
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    public async Task FormingAndStartedRoomsOnAnyGatewayFillTheClusterAndAClosedOneMakesRoom(bool first, bool second, bool third)
    {
        var g = fixture.Gateways;
        var players = new[] { await SignIn(g[0]), await SignIn(g[1]), await SignIn(g[1]), await SignIn(g[2]), await SignIn(g[2]), await SignIn(g[0]) };
        Assert.Null(await Open(first, players[0], players[1]));
        Assert.Null(await Open(second, players[2], players[3]));

        Assert.Equal($"failed: {MatchRules.NoMoreRooms}", await Open(third, players[4], players[5]));
        Assert.Empty(players[5].Events.Invitations);
        Assert.Equal(2, Count());

        // The first room closes when its creator (or every member) goes.
        await g[0].SessionClosed(players[0].Session);
        await g[1].SessionClosed(players[1].Session);
        Assert.Equal(1, Count());
        var (again, other) = (await SignIn(g[2]), await SignIn(g[0]));
        Assert.Null(await Open(third, again, other));

        foreach (var p in players[2..].Append(again).Append(other))
        {
            await p.Gateway.SessionClosed(p.Session);
        }

        Assert.Equal(0, Count());
    }

    [Fact]
    public async Task AFormingRoomWhoseMembersNeverComeBackExpiresOnItsOwnAndFreesItsPlace()
    {
        var gateway = new GatewayNode(fixture.Cluster.Silos[1].ServiceProvider, fixture.Settings, ServerLog.None, () => fixture.Calendar.Seconds);
        var (host, guest) = (await SignIn(gateway), await SignIn(gateway));
        Assert.Null(await Open(true, host, guest));
        Assert.Equal(1, Count());

        // The gateway stops: both are away, their seats and invitations kept for their next sign-in, which never comes.
        gateway.Dispose();
        fixture.Calendar.Advance(TimeSpan.FromSeconds(fixture.Settings.InvitationTimeoutSeconds));

        await RecordingEvents.Until(() => Count() == 0, "the forming room to expire");
        var back = new RecordingEvents();
        var session = await fixture.Gateways[0].SignIn(guest.Session.DisplayName, guest.Secret, back, _ => { });
        Assert.NotNull(session);
        Assert.Empty(back.Open);
        await fixture.Gateways[0].SessionClosed(session);
    }
}
