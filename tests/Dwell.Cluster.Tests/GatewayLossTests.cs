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
            silo.AddRoomService(ClusterFixture.Settings);
            silo.Configure<ClusterMembershipOptions>(Membership.FastFailureDetection);
        });
        _cluster = builder.Build();
        await _cluster.DeployAsync();
        foreach (var silo in _cluster.Silos)
        {
            _gateways.Add(new GatewayNode(silo.ServiceProvider, ClusterFixture.Settings, ServerLog.None, () => Environment.TickCount64 / 1000.0));
        }
    }

    public async Task DisposeAsync()
    {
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
    public async Task A_lost_gateway_takes_its_seats_and_its_peers_hear_within_five_seconds()
    {
        var players = await Match("Lost");
        var lost = players[1];

        await _cluster.KillSiloAsync(_cluster.Silos[1]);
        var survivors = new[] { players[0], players[2] };
        for (var i = 0; i < 250 && !survivors.All(p => p.Events.Disconnected.Contains(lost.Events.SelfSeat)); i++)
        {
            await Task.Delay(20);
        }

        Assert.All(survivors, p => Assert.Equal([lost.Events.SelfSeat], p.Events.Disconnected));
        _gateways[0].SendToAll(players[0].Session, reliable: true, [5]);
        await RecordingEvents.Until(() => players[2].Events.Messages.Count == 1, "the survivors' relay");
    }

    [Fact]
    public async Task A_room_whose_grain_was_lost_is_rebuilt_from_its_members()
    {
        var players = await Match("Rebuilt");
        var roomKey = players[0].Events.Members![0].ParticipantId[1..^2];
        var room = _cluster.Client.GetGrain<IRoomGrain>(roomKey);
        await _cluster.DeactivateAsync(room);

        await _gateways[2].SessionClosed(players[2].Session);

        await RecordingEvents.Until(() => players[..2].All(p => p.Events.Disconnected.Contains(players[2].Events.SelfSeat)), "the disconnect");
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i != players[2].Events.SelfSeat), await room.Connected());
    }
}
