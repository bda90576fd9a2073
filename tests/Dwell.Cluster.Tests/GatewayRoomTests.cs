/*
 * Runs players on the gateways of one shared cluster through sign-in, matching, relay and leaving,
 * and compares what each of them was told. Match signs the players in, one per entry of its
 * gateway list, has them all ask for a quick match and returns once each has a member list. The
 * tests then send or close through the gateway a player signed in on, and read the RecordingEvents
 * of the others. The cluster outlives each test, so names and variants must differ between tests.
 */
using Dwell.Cluster.Gateway;
using Dwell.Platform.Games;

namespace Dwell.Cluster.Tests;

/// <summary>Clients on different gateways of one cluster: sign-in, quick match, relay and leaving.</summary>
public sealed class GatewayRoomTests(ClusterFixture fixture) : IClassFixture<ClusterFixture>
{
    /// <summary>
    /// Static because xUnit makes a new instance for each test case while the cluster stays. Each
    /// match takes the next number, the first being 11, so players left waiting by one test cannot
    /// end up in another's room.
    /// </summary>
    private static int _variant = 10;

    private static byte[] Secret(byte b) => Enumerable.Repeat(b, GamesIdentity.SecretLength).ToArray();

    private async Task<(GatewaySession Session, RecordingEvents Events)> SignIn(int gateway, string name, byte secret)
    {
        var events = new RecordingEvents();
        var session = await fixture.Gateways[gateway].SignIn(name, Secret(secret), events, _ => { });
        Assert.NotNull(session);
        return (session, events);
    }

    /// <summary>
    /// The gateway list also sets the room's size: { 1, 1, 1, 1 } puts four players on gateway 1,
    /// each asking for three others. A prefix must not be reused with players in another order, as
    /// the secret follows from the index.
    /// </summary>
    private async Task<(GatewaySession Session, RecordingEvents Events)[]> Match(string prefix, params int[] gateways)
    {
        var variant = Interlocked.Increment(ref _variant);
        var players = new List<(GatewaySession, RecordingEvents)>();
        for (var i = 0; i < gateways.Length; i++)
        {
            players.Add(await SignIn(gateways[i], $"{prefix}{i}", (byte)(i + 1)));
        }

        // The requests run together, since no room can form until the last player has asked.
        await Task.WhenAll(players.Select((p, i) => fixture.Gateways[gateways[i]].QuickMatch(p.Item1, gateways.Length - 1, gateways.Length - 1, variant)));
        await RecordingEvents.Until(() => players.All(p => p.Item2.Members is not null), "the room to form");
        return [.. players];
    }

    [Theory]
    [InlineData("Spread", new[] { 0, 1, 2 })]
    [InlineData("Same", new[] { 1, 1, 1, 1 })]
    [InlineData("Mixed", new[] { 0, 0, 2, 1 })]
    public async Task QuickMatchFormsOneRoomWithOneOrderEverywhere(string prefix, int[] gateways)
    {
        var players = await Match(prefix, gateways);

        // The first player's list is the yardstick: the others must hold the same ids and names in
        // the same order, whichever gateway told them.
        var order = players[0].Events.Members!.Select(m => (m.ParticipantId, m.DisplayName)).ToList();
        Assert.All(players, p => Assert.Equal(order, p.Events.Members!.Select(m => (m.ParticipantId, m.DisplayName))));
        Assert.Equal(players.Select(p => p.Session.DisplayName).Order(), order.Select(o => o.DisplayName).Order());
        // Sorted seats must be exactly 0 to n-1, so none is shared or skipped; the next assertion
        // ties each seat to its place in the member list.
        Assert.Equal(Enumerable.Range(0, gateways.Length), players.Select(p => p.Events.SelfSeat).Order());
        Assert.All(players, p => Assert.Equal(p.Session.DisplayName, order[p.Events.SelfSeat].DisplayName));
    }

    [Theory]
    [InlineData("RelayA", new[] { 0, 1, 2 })]
    [InlineData("RelayB", new[] { 2, 2, 0, 1 })]
    public async Task EveryMessageReachesEveryOtherMemberOnceInOrderStampedWithItsSender(string prefix, int[] gateways)
    {
        const int count = 40;
        var players = await Match(prefix, gateways);
        for (var i = 0; i < count; i++)
        {
            foreach (var (p, gateway) in players.Zip(gateways))
            {
                // The payload carries the sender's seat and a running number, so a receiver can
                // check the stamp and the order without other knowledge.
                fixture.Gateways[gateway].SendToAll(p.Session, reliable: true, [(byte)p.Events.SelfSeat, (byte)i]);
            }
        }

        var others = gateways.Length - 1;
        // Three players expect 40 * 2 = 80 messages each, four expect 120. Waiting for at least
        // that many lets a surplus through to the exact count below.
        await RecordingEvents.Until(() => players.All(p => p.Events.Messages.Count >= count * others), "every message");
        // Leaves time for duplicates to arrive before they are counted.
        await Task.Delay(100);
        foreach (var p in players)
        {
            var got = p.Events.Messages.ToArray();
            Assert.Equal(count * others, got.Length);
            Assert.All(got, m => Assert.Equal(m.Sender, m.Payload[0]));
            Assert.DoesNotContain(got, m => m.Sender == p.Events.SelfSeat);
            // Order is checked for each sender alone; messages of different senders may interleave
            // in any way.
            foreach (var bySender in got.GroupBy(m => m.Sender))
            {
                Assert.Equal(Enumerable.Range(0, count).Select(i => (byte)i), bySender.Select(m => m.Payload[1]));
            }
        }
    }

    [Fact]
    public async Task AMessageToOneSeatReachesOnlyItAndOverLimitMessagesAreRefused()
    {
        var players = await Match("Direct", 0, 1, 2);
        var sender = players[0];
        var target = players.First(p => p.Events.SelfSeat != sender.Events.SelfSeat);
        fixture.Gateways[0].SendTo(sender.Session, reliable: false, target.Events.SelfSeat, [7]);
        // One byte over the limit: it must reach nobody and come back to the sender as a notice.
        fixture.Gateways[0].SendToAll(sender.Session, reliable: false, new byte[fixture.Settings.MaxUnreliableBytes + 1]);

        await RecordingEvents.Until(() => target.Events.Messages.Count == 1, "the direct message");
        // The wait above covers only the target, so this pause gives a stray copy time to show up
        // at the others.
        await Task.Delay(100);
        Assert.All(players.Where(p => p != target), p => Assert.Empty(p.Events.Messages));
        Assert.Equal((false, sender.Events.SelfSeat), (target.Events.Messages.Single().Reliable, target.Events.Messages.Single().Sender));
        Assert.Contains(sender.Events.Log, l => l.StartsWith("notice: a unreliable message of", StringComparison.Ordinal));
    }

    [Fact]
    public async Task PeersOnOtherGatewaysSeeAMemberLeave()
    {
        var players = await Match("Leave", 0, 1, 2);
        var leaver = players[1];
        await fixture.Gateways[1].SessionClosed(leaver.Session);

        await RecordingEvents.Until(() => players.Where(p => p != leaver).All(p => p.Events.Disconnected.Contains(leaver.Events.SelfSeat)), "the disconnect");
        fixture.Gateways[0].SendToAll(players[0].Session, reliable: true, [1]);
        await RecordingEvents.Until(() => players[2].Events.Messages.Count == 1, "the message");
        // Checked only after a remaining member has received the message, so the relay had taken
        // place by then.
        Assert.Empty(leaver.Events.Messages);
    }

    [Fact]
    public async Task ANameStaysBoundToItsSecretOnEveryGateway()
    {
        var (first, _) = await SignIn(0, "Keeper", 1);

        var elsewhere = new RecordingEvents();
        // Lower case and a trailing space do not make a new name, so the other secret meets the
        // existing binding.
        Assert.Null(await fixture.Gateways[1].SignIn("keeper ", Secret(2), elsewhere, _ => { }));
        Assert.Contains(elsewhere.Log, l => RoomLimits.IsNameTaken(l["refused: ".Length..]));

        var twice = new RecordingEvents();
        // Here the secret is right, and the refusal comes from the session still open on gateway
        // 0; closing that one lets the same sign-in succeed.
        Assert.Null(await fixture.Gateways[2].SignIn("Keeper", Secret(1), twice, _ => { }));
        Assert.Contains("refused: \"Keeper\" is already signed in", twice.Log);

        await fixture.Gateways[0].SessionClosed(first);
        Assert.NotNull(await fixture.Gateways[2].SignIn("Keeper", Secret(1), new RecordingEvents(), _ => { }));
    }
}
