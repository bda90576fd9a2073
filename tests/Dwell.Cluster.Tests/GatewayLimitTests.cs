/*
 * Calls the gateways directly, without a network client, to check that sending limits and sender
 * stamps hold wherever the members of a room are placed. Room signs the players in and matches
 * them, then the tests send through a player's gateway and read what the others' RecordingEvents
 * collected. Budgets follow the fixture's calendar, so a loop of sends happens at one instant
 * however long it runs. The short real delays give surplus messages time to arrive before exact
 * counts are checked.
 */
using Dwell.Platform.Games;
using Dwell.Platform.Server;

namespace Dwell.Cluster.Tests;

/// <summary>
/// A client's budgets, size limits and stamped sender hold on whichever gateway it uses, and whichever
/// gateways its peers use. Budgets refill on the fixture's calendar, which only the tests move.
/// </summary>
public sealed class GatewayLimitTests(ClusterFixture fixture) : IClassFixture<ClusterFixture>
{
    private static int _variant = 100;

    /// <summary>
    /// Gateway numbers by player, the sender first: all on different gateways, all on one, or the
    /// sender apart from its two peers.
    /// </summary>
    public static TheoryData<string, int[]> Placements => new()
    {
        { "Spread", [0, 1, 2] },
        { "Together", [1, 1, 1] },
        { "Apart", [2, 0, 0] },
    };

    /// <summary>
    /// Forms a room with one player per entry of gateways and returns them in that order, which
    /// need not be seat order; read a seat from SelfSeat. Passing events.Close as the callback lets
    /// a test see in ClosedFor why a session was closed.
    /// </summary>
    private async Task<(Gateway.GatewaySession Session, RecordingEvents Events, Gateway.GatewayNode Gateway)[]> Room(string prefix, int[] gateways)
    {
        // A new variant per room keeps the quick match from mixing tests, and as part of the names
        // it keeps them apart as well.
        var variant = Interlocked.Increment(ref _variant);
        var players = new List<(Gateway.GatewaySession, RecordingEvents, Gateway.GatewayNode)>();
        for (var i = 0; i < gateways.Length; i++)
        {
            var events = new RecordingEvents();
            var gateway = fixture.Gateways[gateways[i]];
            var session = await gateway.SignIn($"{prefix}{_variant}x{i}", Enumerable.Repeat((byte)(i + 1), GamesIdentity.SecretLength).ToArray(), events, events.Close);
            players.Add((session!, events, gateway));
        }

        // Both limits are the number of other players, so the match waits for all of them. The
        // requests must run together, as no single one can fill the room.
        await Task.WhenAll(players.Select(p => p.Item3.QuickMatch(p.Item1, gateways.Length - 1, gateways.Length - 1, variant)));
        await RecordingEvents.Until(() => players.All(p => p.Item2.Members is not null), "the room to form");
        return [.. players];
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public async Task AnUnreliableFloodIsCutToTheSendersBudgetForEveryPeer(string prefix, int[] gateways)
    {
        var room = await Room($"Flood{prefix}", gateways);
        var (sender, _, gateway) = room[0];
        var burst = (int)fixture.Settings.UnreliableBurst;
        // Sends twice the burst while the calendar stands still, so nothing refills: with a burst
        // of 40, 80 are sent and 40 pass.
        for (var i = 0; i < burst * 2; i++)
        {
            gateway.SendToAll(sender, reliable: false, [(byte)i]);
        }

        await RecordingEvents.Until(() => room[1..].All(p => p.Events.Messages.Count == burst), "the burst");
        // A quarter of a second refills a quarter of the rate.
        var refill = (int)(fixture.Settings.UnreliablePerSecond / 4);
        fixture.Calendar.Advance(TimeSpan.FromSeconds(0.25));
        // The budget is empty before the quarter second, so only the refill passes: at 100 a
        // second, 25. This needs a burst at least as large as the refill, or too few messages
        // would be sent to use it up.
        for (var i = 0; i < burst; i++)
        {
            gateway.SendToAll(sender, reliable: false, [(byte)i]);
        }

        await RecordingEvents.Until(() => room[1..].All(p => p.Events.Messages.Count >= burst + refill), "the refill");
        await Task.Delay(100);
        Assert.All(room[1..], p => Assert.Equal(burst + refill, p.Events.Messages.Count));
        // Going over the unreliable budget drops messages but keeps the session, unlike the
        // reliable flood in the next test.
        Assert.Null(room[0].Events.ClosedFor);
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public async Task AReliableFloodDisconnectsItsSenderAndEveryPeerSeesItGoAfterWhatCameBefore(string prefix, int[] gateways)
    {
        var room = await Room($"Kick{prefix}", gateways);
        var (sender, events, gateway) = room[0];
        var burst = (int)fixture.Settings.ReliableBurst;
        // The message after the burst is already one too many. The further ones show that sending
        // on after the disconnect adds nothing.
        for (var i = 0; i < burst + 5; i++)
        {
            gateway.SendToAll(sender, reliable: true, BitConverter.GetBytes(i));
        }

        // Checked without waiting, so the gateway must close the session within the SendToAll call
        // that breaks the budget.
        Assert.Equal(RelayRules.FloodReason(fixture.Settings), events.ClosedFor);
        await RecordingEvents.Until(() => room[1..].All(p => p.Events.Disconnected.Contains(events.SelfSeat)), "the disconnect");
        await RecordingEvents.Until(() => room[1..].All(p => p.Events.Messages.Count == burst), "what came before");
        gateway.SendToAll(sender, reliable: true, [1]);
        await Task.Delay(100);
        // Peers get exactly the numbers 0 to burst - 1 in order: nothing sent before the kick is
        // lost, and the late message is not delivered.
        Assert.All(room[1..], p => Assert.Equal(Enumerable.Range(0, burst), p.Events.Messages.Select(m => BitConverter.ToInt32(m.Payload))));
    }

    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]
    [InlineData(false, 0, true)]
    [InlineData(false, 1, false)]
    public async Task MessagesOverTheSizeLimitAreRefusedWithANoticeAndAtItPass(bool reliable, int over, bool passes)
    {
        var room = await Room($"Size{reliable}{over}", [0, 1, 2]);
        var limit = reliable ? fixture.Settings.MaxReliableBytes : fixture.Settings.MaxUnreliableBytes;

        room[0].Gateway.SendToAll(room[0].Session, reliable, new byte[limit + over]);
        // This one-byte message marks the end. Once peers have it, and after the delay, a missing
        // large message counts as refused.
        room[0].Gateway.SendToAll(room[0].Session, reliable, [1]);

        await RecordingEvents.Until(() => room[1..].All(p => p.Events.Messages.Any(m => m.Payload.Length == 1)), "the small message");
        await Task.Delay(100);
        // Sorted by length because unreliable messages may overtake each other. One byte over the
        // limit leaves just the marker.
        Assert.All(room[1..], p => Assert.Equal(passes ? [1, limit + over] : [1], p.Events.Messages.Select(m => m.Payload.Length).Order()));
        Assert.Equal(!passes, room[0].Events.Log.Contains($"notice: {RelayRules.OversizedNotice(fixture.Settings, reliable, limit + over)}"));
    }

    [Fact]
    public async Task TheSenderIsStampedByItsGatewayAndTargetsOutsideTheRoomGoNowhere()
    {
        var room = await Room("Stamp", [0, 1, 2, 1]);
        var (liar, liarEvents, gateway) = room[1];
        var self = liarEvents.SelfSeat;
        var victim = room[0].Events.SelfSeat;

        // The payload claims to come from another seat; a target that is the sender, out of range or gone is dropped.
        gateway.SendToAll(liar, reliable: true, [(byte)victim]);
        // A room of four has seats 0 to 3, so 4 is the first one past the end. Each payload
        // carries its target, so a message that got through would show which case failed.
        foreach (var target in new[] { self, -1, 4, 99 })
        {
            gateway.SendTo(liar, reliable: true, target, [(byte)target]);
        }

        await room[3].Gateway.LeaveRoom(room[3].Session);
        await RecordingEvents.Until(() => liarEvents.Disconnected.Contains(room[3].Events.SelfSeat), "the leave");
        // The wait above matters: the seat must be seen as gone on the sender's side before this
        // is sent.
        gateway.SendTo(liar, reliable: false, room[3].Events.SelfSeat, [7]);
        gateway.SendTo(liar, reliable: false, victim, [8]);

        await RecordingEvents.Until(() => room[0].Events.Messages.Count == 2, "the direct message");
        await Task.Delay(100);
        // A reliable message and a later unreliable one to another gateway travel apart: either may come first.
        Assert.Equal([(self, victim), (self, 8)], room[0].Events.Messages.Select(m => (m.Sender, (int)m.Payload[0])).Order());
        Assert.Equal([(self, victim)], room[2].Events.Messages.Select(m => (m.Sender, (int)m.Payload[0])));
        // The one message is the broadcast sent before the player left; the 7 never arrives.
        Assert.Single(room[3].Events.Messages);
        Assert.Empty(liarEvents.Messages);
    }
}
