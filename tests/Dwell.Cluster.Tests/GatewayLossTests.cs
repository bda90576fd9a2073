/*
 * Checks what a three-silo, in-process cluster does when a silo or a room's grain goes away.
 * InitializeAsync runs before each test and builds one gateway on each silo; Match then signs in
 * one player per gateway and waits until all three share a room. The tests kill silo 1 or
 * deactivate the room's grain, and read the outcome from the players' recorded events, from the
 * grain itself or from a new sign-in.
 */
using Dwell.Cluster.Gateway;
using Dwell.Cluster.Grains;
using Dwell.Platform.Games;
using Dwell.Platform.Server;
using Orleans;
using Orleans.Configuration;
using Orleans.TestingHost;

namespace Dwell.Cluster.Tests;

/// <summary>A cluster of its own, since these tests take silos away.</summary>
public sealed class GatewayLossTests : IAsyncLifetime
{
    private InProcessTestCluster _cluster = null!;
    private readonly List<GatewayNode> _gateways = [];

    public async Task InitializeAsync()
    {
        var builder = new InProcessTestClusterBuilder(3);
        builder.ConfigureSilo((_, silo) =>
        {
            silo.AddRoomService(ClusterFixture.Defaults);
            silo.Configure<ClusterMembershipOptions>(Membership.FastFailureDetection);
        });
        _cluster = builder.Build();
        await _cluster.DeployAsync();
        // Gateways are added in silo order, so killing Silos[1] is what takes away _gateways[1]
        // and the player signed in there.
        foreach (var silo in _cluster.Silos)
        {
            _gateways.Add(new GatewayNode(silo.ServiceProvider, ClusterFixture.Defaults, ServerLog.None, () => Environment.TickCount64 / 1000.0));
        }
    }

    public async Task DisposeAsync()
    {
        // The gateways go first, because they were built on the service providers of silos that
        // end with the cluster.
        foreach (var g in _gateways)
        {
            g.Dispose();
        }

        await _cluster.DisposeAsync();
    }

    private async Task<(GatewaySession Session, RecordingEvents Events)[]> Match(string prefix)
    {
        var players = new List<(GatewaySession, RecordingEvents)>();
        for (var i = 0; i < 3; i++)
        {
            var events = new RecordingEvents();
            var s = await _gateways[i].SignIn($"{prefix}{i}", Enumerable.Repeat((byte)(i + 1), GamesIdentity.SecretLength).ToArray(), events, _ => { });
            players.Add((s!, events));
        }

        await Task.WhenAll(players.Select((p, i) => _gateways[i].QuickMatch(p.Item1, 2, 2, 3)));
        await RecordingEvents.Until(() => players.All(p => p.Item2.Members is not null), "the room to form");
        return [.. players];
    }

    [Fact]
    public async Task ALostGatewayTakesItsSeatsAndItsPeersHearWithinFiveSeconds()
    {
        var players = await Match("Lost");
        var lost = players[1];

        await _cluster.KillSiloAsync(_cluster.Silos[1]);
        var survivors = new[] { players[0], players[2] };
        // 250 waits of 20 ms give the news about five seconds. Running out does not fail here; the
        // assertion after the loop decides.
        for (var i = 0; i < 250 && !survivors.All(p => p.Events.Disconnected.Contains(lost.Events.SelfSeat)); i++)
        {
            await Task.Delay(20);
        }

        // Comparing whole lists also catches a seat reported twice, or a survivor's seat reported
        // along with the lost one.
        Assert.All(survivors, p => Assert.Equal([lost.Events.SelfSeat], p.Events.Disconnected));
        _gateways[0].SendToAll(players[0].Session, reliable: true, [5]);
        await RecordingEvents.Until(() => players[2].Events.Messages.Count == 1, "the survivors' relay");
    }

    [Fact]
    public async Task ARoomWhoseGrainWasLostIsRebuiltFromItsMembers()
    {
        var players = await Match("Rebuilt");
        // Dropping the first character and the last two of a participant id leaves the key of the
        // room's grain, so a change to the form of the id breaks this lookup.
        var roomKey = players[0].Events.Members![0].ParticipantId[1..^2];
        var room = _cluster.Client.GetGrain<IRoomGrain>(roomKey);
        await _cluster.DeactivateAsync(room);

        await _gateways[2].SessionClosed(players[2].Session);

        await RecordingEvents.Until(() => players[..2].All(p => p.Events.Disconnected.Contains(players[2].Events.SelfSeat)), "the disconnect");
        // One flag per seat, false only for the leaver: if seat 1 left, the list must be true,
        // false, true. The earlier activation is gone, so the answer shows what the new one
        // learned.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i != players[2].Events.SelfSeat), await room.Connected());
    }

    [Fact]
    public async Task ANameHeldByALostGatewaySignsInAgainElsewhereAndNowhereTwice()
    {
        var secret = Enumerable.Repeat((byte)7, GamesIdentity.SecretLength).ToArray();

        // Bound through gateway 0 first, so the name's grain lives on a silo that survives.
        var bound = await _gateways[0].SignIn("Wanderer", secret, new RecordingEvents(), _ => { });
        await _gateways[0].SessionClosed(bound!);
        Assert.NotNull(await _gateways[1].SignIn("Wanderer", secret, new RecordingEvents(), _ => { }));

        await _cluster.KillSiloAsync(_cluster.Silos[1]);
        GatewaySession? again = null;
        // A refused sign-in returns null and is tried again, since the name can still count as
        // held by the killed gateway for a while.
        for (var i = 0; i < 250 && again is null; i++)
        {
            again = await _gateways[2].SignIn("Wanderer", secret, new RecordingEvents(), _ => { });
            await Task.Delay(again is null ? 20 : 0);
        }

        Assert.NotNull(again);
        var twice = new RecordingEvents();
        Assert.Null(await _gateways[0].SignIn("Wanderer", secret, twice, _ => { }));
        Assert.Equal(["refused: \"Wanderer\" is already signed in"], twice.Log);
    }
}
