/*
 * Checks the link over which gateways pass room messages to one another. Some tests form rooms
 * across gateways with Match and look at delivery, order and the traffic summary. Others send a
 * message for a seat the gateway does not hold, or open a link connection by hand with
 * RawLinkClient, and look at the counters and log lines of the receiving gateway. The gateways,
 * their counters and their log are shared by the class, so tests compare counters with a value
 * read beforehand.
 */
using System.Net;
using Dwell.Cluster.Gateway;
using Dwell.Cluster.Link;
using Dwell.Platform.Games;
using Dwell.Platform.Network;
using LiteNetLib;

namespace Dwell.Cluster.Tests;

/// <summary>The direct link between gateways: what it carries, and whom it refuses.</summary>
public sealed class GatewayLinkTests(ClusterFixture fixture) : IClassFixture<ClusterFixture>
{
    private static int _variant = 500;

    private static byte[] Secret(byte b) => Enumerable.Repeat(b, GamesIdentity.SecretLength).ToArray();

    /// <summary>
    /// Signs in one player per entry of gateways and returns once all of them have the room's
    /// member list. Sessions are not closed here, so each call needs a prefix whose names are not
    /// in use.
    /// </summary>
    private async Task<(GatewaySession Session, RecordingEvents Events, GatewayNode Gateway)[]> Match(string prefix, params int[] gateways)
    {
        var variant = Interlocked.Increment(ref _variant);
        var players = new List<(GatewaySession, RecordingEvents, GatewayNode)>();
        for (var i = 0; i < gateways.Length; i++)
        {
            var events = new RecordingEvents();
            var gateway = fixture.Gateways[gateways[i]];
            var session = await gateway.SignIn($"{prefix}{i}", Secret((byte)(i + 1)), events, _ => { });
            Assert.NotNull(session);
            players.Add((session, events, gateway));
        }

        // The requests must be pending together: each asks for all the other players, so none can
        // complete alone.
        await Task.WhenAll(players.Select(p => p.Item3.QuickMatch(p.Item1, gateways.Length - 1, gateways.Length - 1, variant)));
        await RecordingEvents.Until(() => players.All(p => p.Item2.Members is not null), "the room to form");
        return [.. players];
    }

    /// <summary>
    /// Cuts the first character and the last two from a participant id, leaving the part that the
    /// link uses as the room's key. Members must be set, so call this after Match.
    /// </summary>
    private static string RoomKeyOf(RecordingEvents events) => events.Members![0].ParticipantId[1..^2];

    [Theory]
    [InlineData("LinkA", new[] { 0, 1, 2 })]
    [InlineData("LinkB", new[] { 1, 2, 2, 0 })]
    public async Task MixedMessagesAcrossGatewaysGoOnTheLinkOnceEachReliableOnesInOrderStamped(string prefix, int[] gateways)
    {
        const int count = 60;
        var players = await Match(prefix, gateways);
        // Read after the room has formed, so that the growth checked at the end comes from the
        // messages sent below.
        var framesBefore = fixture.Gateways.Sum(g => g.Link!.FramesReceived);
        for (var i = 0; i < count; i++)
        {
            foreach (var (session, events, gateway) in players)
            {
                // Every third message unreliable: on loopback none is lost, and each comes once.
                gateway.SendToAll(session, reliable: i % 3 != 0, [(byte)events.SelfSeat, (byte)i]);
            }
        }

        var others = gateways.Length - 1;
        await RecordingEvents.Until(() => players.All(p => p.Events.Messages.Count >= count * others), "every message");
        // Gives a duplicate time to arrive before the exact count, which is 60 × 2 = 120 for three
        // players and 180 for four.
        await Task.Delay(100);
        foreach (var (_, events, _) in players)
        {
            var got = events.Messages.ToArray();
            Assert.Equal(count * others, got.Length);
            Assert.All(got, m => Assert.Equal(m.Sender, m.Payload[0]));
            Assert.All(got, m => Assert.Equal(m.Payload[1] % 3 != 0, m.Reliable));
            Assert.DoesNotContain(got, m => m.Sender == events.SelfSeat);
            foreach (var bySender in got.GroupBy(m => m.Sender))
            {
                // The reliable numbers from one sender are 1, 2, 4, 5 and so on, 40 in all,
                // compared in order of arrival.
                Assert.Equal(Enumerable.Range(0, count).Where(i => i % 3 != 0).Select(i => (byte)i), bySender.Where(m => m.Reliable).Select(m => m.Payload[1]));
                // Sixty different numbers per sender, together with the exact total above, mean
                // that the 20 unreliable ones came once each too.
                Assert.Equal(count, bySender.Select(m => m.Payload[1]).Distinct().Count());
            }
        }

        // Delivery alone would not prove the route, so the link's own frame counters must have
        // grown as well.
        Assert.True(fixture.Gateways.Sum(g => g.Link!.FramesReceived) > framesBefore, "the messages did not travel on the link");
    }

    [Fact]
    public async Task ABurstOfReliableMessagesBeyondTheLinksWindowArrivesWholeAndInOrder()
    {
        // Each message fills a datagram of the link alone: the burst is more than its window and queue hold at once.
        const int count = 180;
        var players = await Match("Burst", 0, 1);
        var (sender, receiver) = (players[0], players[1]);
        for (var i = 0; i < count; i++)
        {
            // The message number takes the first two bytes, low byte first: 179 is stored as 179,
            // 0, and 258 would be 2, 1. The rest stays zero and only adds size.
            var payload = new byte[1000];
            (payload[0], payload[1]) = ((byte)i, (byte)(i >> 8));
            sender.Gateway.SendToAll(sender.Session, reliable: true, payload);
        }

        await RecordingEvents.Until(() => receiver.Events.Messages.Count >= count, "every message of the burst");
        await Task.Delay(50);
        var got = receiver.Events.Messages.ToArray();
        // Puts the number back together from its two bytes. Comparing with the full range catches
        // loss, repeats and reordering at once.
        Assert.Equal(Enumerable.Range(0, count), got.Select(m => m.Payload[0] | (m.Payload[1] << 8)));
        Assert.All(got, m => Assert.Equal(sender.Events.SelfSeat, m.Sender));
    }

    [Fact]
    public async Task EachGatewaysSummaryCountsItsOwnRoomsAndDeliveriesAndWhatItSentOn()
    {
        var players = await Match("Summed", 0, 1, 1);
        var ticks = fixture.Gateways.Select(g => (Platform.Server.IRoomBackend)g).ToArray();
        // Ticks once before sending, so that traffic of earlier tests is reported now and the next
        // summary covers just the 50 messages.
        foreach (var t in ticks)
        {
            t.Tick();
        }

        for (var i = 0; i < 50; i++)
        {
            players[0].Gateway.SendToAll(players[0].Session, reliable: true, [(byte)i]);
        }

        await RecordingEvents.Until(() => players[1..].All(p => p.Events.Messages.Count == 50), "every message");
        var before = fixture.Lines.Count;
        // The calendar moves only after all messages have arrived, so they all fall within the ten
        // seconds that the rates are divided by.
        fixture.Calendar.Advance(TimeSpan.FromSeconds(10));
        ticks[0].Tick();
        ticks[1].Tick();
        var lines = fixture.Lines.Skip(before).ToList();
        // Other tests leave players and rooms on the shared gateways, so the expected counts are
        // read rather than written as constants.
        var roomsHere = fixture.Gateways.Select(g => ((Platform.Server.IRoomBackend)g).RoomCount).ToArray();

        // 50 messages in 10 s: the sender's gateway takes 5 a second and sends 10 on; the other delivers 10.
        Assert.Contains(lines, l => l.StartsWith($"0 Info: players {fixture.Gateways[0].PlayerCount}, rooms {roomsHere[0]} with a member here, in 5 msg/s, out 0 msg/s, to other gateways 10 msg/s,", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"1 Info: players {fixture.Gateways[1].PlayerCount}, rooms {roomsHere[1]} with a member here, in 0 msg/s, out 10 msg/s, to other gateways 0 msg/s,", StringComparison.Ordinal));
    }

    /// <summary>
    /// The ways in which gateway 0 claims a seat that it does not hold.
    /// </summary>
    public enum Forgery
    {
        /// <summary>
        /// The seat exists, but its player is signed in on gateway 2.
        /// </summary>
        SeatOfAnotherGateway,
        /// <summary>
        /// Seat 7 in a room of three, whose seats are 0 to 2.
        /// </summary>
        SeatOutOfRange,
        /// <summary>
        /// Room and seat both exist, but gateway 0 has no player in that room.
        /// </summary>
        RoomWithoutAMemberThere,
    }

    [Theory]
    [InlineData(Forgery.SeatOfAnotherGateway)]
    [InlineData(Forgery.SeatOutOfRange)]
    [InlineData(Forgery.RoomWithoutAMemberThere)]
    public async Task AGatewayCannotSpeakOnTheLinkForASeatItDoesNotHold(Forgery forgery)
    {
        // The case number in the prefix keeps names apart, as the players of earlier cases are
        // still signed in.
        var players = await Match($"Forged{(int)forgery}_", 0, 1, 2);
        var (forger, receiver, victim) = (fixture.Gateways[0], players[1], players[2]);
        var roomKey = RoomKeyOf(receiver.Events);
        var seat = victim.Events.SelfSeat;
        if (forgery == Forgery.SeatOutOfRange)
        {
            seat = 7;
        }
        else if (forgery == Forgery.RoomWithoutAMemberThere)
        {
            // A room of members on gateways 1 and 2 only, with the forger claiming one of them.
            var elsewhere = await Match("Elsewhere", 1, 2);
            roomKey = RoomKeyOf(elsewhere[0].Events);
            seat = elsewhere[1].Events.SelfSeat;
            receiver = elsewhere[0];
        }

        var target = fixture.Gateways[1].Link!;
        // Read before the send, since the forged message could otherwise be counted already and
        // the wait below would never end.
        var dropped = ((Platform.Server.IRoomBackend)fixture.Gateways[1]).Counters.Dropped;
        // Uses gateway 0's real link, so the connection itself is accepted and the refusal must
        // come from checking the seat against the room.
        forger.Link!.Send(fixture.Gateways[1].Id, target.Endpoint, target.Fingerprint, roomKey, seat, 0xff, reliable: true, "forged"u8);
        await RecordingEvents.Until(() => ((Platform.Server.IRoomBackend)fixture.Gateways[1]).Counters.Dropped > dropped, "the forged message to be dropped");

        // The link still carries the forger's honest messages.
        forger.SendToAll(players[0].Session, reliable: true, "honest"u8);
        await RecordingEvents.Until(() => players[1].Events.Messages.Any(m => m.Payload.SequenceEqual("honest"u8.ToArray())), "the honest message");
        await Task.Delay(50);
        // The receiver is appended because in the third case it belongs to the other room and is
        // not among the players.
        Assert.DoesNotContain(players.Select(p => p.Events).Append(receiver.Events).SelectMany(e => e.Messages), m => m.Payload.SequenceEqual("forged"u8.ToArray()));
        Assert.Contains(fixture.Lines, l => l.StartsWith("1 Warning: Dropped a message from gateway", StringComparison.Ordinal) && l.Contains("is not one of its members there", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a wrong token", true, false)]
    [InlineData("a token of another gateway", true, true)]
    [InlineData("no hello", false, false)]
    public void ALinkConnectionWithoutTheGatewaysTokenIsRefusedAndItsMessagesDropped(string why, bool hello, bool othersToken)
    {
        var target = fixture.Gateways[1].Link!;
        var refused = target.Refused;
        var framesBefore = target.FramesReceived;
        var claimed = fixture.Gateways[0].Id;
        // Gateway 2's token is a valid one, but not for gateway 0, which the hello claims to be.
        // Without a hello this value is not sent.
        var token = othersToken ? fixture.Gateways[2].Link!.Token : Secret(9);
        // Without a hello, a batch is the first message. RawLinkClient sends a further batch after
        // either, so there is always one that must be dropped.
        using var forger = new RawLinkClient(target.Port, hello ? LinkWire.HelloOf(claimed, token) : [LinkWire.Batch, 1, (byte)'x', 0, 1, 1, 0, 7]);

        Assert.True(forger.WaitUntilGone(), $"a link with {why} stayed open");
        // Exactly one refusal per connection, although two messages were sent on it.
        Assert.Equal(refused + 1, target.Refused);
        Assert.Equal(framesBefore, target.FramesReceived);
        var line = hello ? $"its token is not the one gateway {claimed} published" : "its first message is not a gateway's hello";
        Assert.Contains(fixture.Lines, l => l.StartsWith("1 Warning: Refused a link connection from", StringComparison.Ordinal) && l.EndsWith(line, StringComparison.Ordinal));
        // Looks for the token as Base64 and as hex in either case, so a log line that printed it
        // in one of these forms fails the test.
        Assert.DoesNotContain(fixture.Lines, l => l.Contains(Convert.ToBase64String(token), StringComparison.Ordinal) || l.Contains(Convert.ToHexString(token), StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void AConnectionThatIsNotAGatewayLinkIsRejected()
    {
        var target = fixture.Gateways[1].Link!;
        var refused = target.Refused;
        // The hello is irrelevant here: the different magic gets the connection request itself
        // rejected, so WasConnected stays false.
        using var stranger = new RawLinkClient(target.Port, LinkWire.HelloOf(fixture.Gateways[0].Id, Secret(3)), magic: "DWR2"u8.ToArray());
        Assert.True(stranger.WaitUntilGone());
        Assert.False(stranger.WasConnected);

        // Each connection request the client sends again is refused again.
        Assert.True(target.Refused > refused);
    }

    /// <summary>A link connection over the encrypted transport whose first message the test writes, followed by a batch.</summary>
    private sealed class RawLinkClient : IDisposable
    {
        private readonly NetManager _net;
        private readonly EventBasedNetListener _listener = new();
        /// <summary>
        /// Volatile because a network thread sets it while the test's thread polls it in
        /// WaitUntilGone.
        /// </summary>
        private volatile bool _gone;

        public RawLinkClient(int port, byte[] first, byte[]? magic = null)
        {
            // Sends the chosen first message and then a batch, without waiting for an answer. Both
            // are reliable and ordered, so the gateway gets them in that sequence.
            _listener.PeerConnectedEvent += peer =>
            {
                WasConnected = true;
                peer.Send(first, DeliveryMethod.ReliableOrdered);
                peer.Send([LinkWire.Batch, 1, (byte)'x', 0, 1, 1, 0, 7], DeliveryMethod.ReliableOrdered);
                // Asks for the queued messages to go out now instead of at the next update. The
                // field is set by then, since the handler cannot run before Connect.
                _net!.TriggerUpdate();
            };
            _listener.PeerDisconnectedEvent += (_, _) => _gone = true;
            var layer = new SecureClientLayer($"127.0.0.1:{port}", new KnownServers(null));
            // With UnsyncedEvents the handlers run on the library's own threads, so nothing here
            // has to poll for events.
            _net = new NetManager(_listener, layer) { UnsyncedEvents = true, IPv6Enabled = false, MtuOverride = 1200, DisconnectTimeout = 5000 };
            _net.Start();
            _net.Connect(new IPEndPoint(IPAddress.Loopback, port), magic ?? LinkWire.ConnectMagic.ToArray());
        }

        public bool WasConnected { get; private set; }

        /// <summary>Generous wall time: only a link that wrongly stays open reaches it.</summary>
        public bool WaitUntilGone()
        {
            // At most 1500 × 20 ms = 30 seconds, well beyond the 5-second disconnect timeout.
            for (var i = 0; i < 1500 && !_gone; i++)
            {
                Thread.Sleep(20);
            }

            return _gone;
        }

        public void Dispose() => _net.Stop();
    }
}
