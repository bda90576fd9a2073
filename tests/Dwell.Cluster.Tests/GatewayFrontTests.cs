/*
 * Runs clients over loopback UDP against several gateways and checks that a room spread over them
 * behaves as one room. RoomClients signs the clients in, matches them and runs them while a test
 * waits on their listeners. RawRoomClient writes packets by hand where a test needs bytes that the
 * normal client would not send. Rooms are formed by quick match under a variant of their own,
 * since the tests share the fixture's gateways.
 */
using System.Text;
using Dwell.Platform.Server;
using Dwell.Platform.Server.Wire;
using Dwell.Platform.Tests.Games;
using LiteNetLib;

namespace Dwell.Cluster.Tests;

/// <summary>Real clients over UDP on different gateways of one cluster: quick match, relay, senders, avatars, moving gateway.</summary>
public sealed class GatewayFrontTests(LocalGatewaysFixture fixture) : IClassFixture<LocalGatewaysFixture>
{
    /// <summary>
    /// Shared by the class's tests and raised atomically, so the first variant handed out is 101
    /// and none repeats. Reusing one could match players left waiting by another test.
    /// </summary>
    private static int _variant = 100;

    private static uint Variant() => (uint)Interlocked.Increment(ref _variant);

    private int Port(int gateway) => fixture.Gateways[gateway].Port;

    [Theory]
    [InlineData("Spread", new[] { 0, 1, 2 }, true)]
    [InlineData("Paired", new[] { 0, 0, 1, 2 }, true)]
    [InlineData("Loose", new[] { 0, 1, 1, 2 }, false)]
    public void QuickMatchAcrossGatewaysRelaysEveryMessageOnceInOrderStampedWithItsSender(string prefix, int[] gateways, bool reliable)
    {
        const int count = 30;
        using var clients = new RoomClients();
        var members = gateways.Select((g, i) => clients.Add($"{prefix} {i}", Port(g))).ToArray();
        Assert.True(clients.SignIn(members), string.Join("\n", members.Select(m => m.Why)));
        clients.Match(Variant(), members);

        var order = members[0].Client.GetConnectedParticipants().Select(p => (p.ParticipantId, p.DisplayName)).ToList();
        Assert.Equal(members.Length, order.Count);
        // Each client must list the members in the same order, because a seat is a position in
        // that list.
        Assert.All(members, m => Assert.Equal(order, m.Client.GetConnectedParticipants().Select(p => (p.ParticipantId, p.DisplayName))));

        for (var i = 0; i < count; i++)
        {
            foreach (var m in members)
            {
                // The payload is the sender's name followed by one byte holding the message
                // number. The receiver can then compare the claimed name with the stamped sender
                // and check for gaps or repeats.
                m.Client.SendMessageToAll(reliable, [.. Encoding.UTF8.GetBytes(m.Client.UserDisplayName), (byte)i]);
            }

            clients.RunFor(0.005);
        }

        var others = members.Length - 1;
        Assert.True(clients.RunUntil(() => members.All(m => m.Listener.Messages.Count >= count * others)), "not every message arrived");
        // The wait above ends as soon as enough messages have come. Running on gives a duplicate
        // time to show before the exact count: 30 × 2 = 60 for three members, 90 for four.
        clients.RunFor(0.2);
        foreach (var m in members)
        {
            Assert.Equal(count * others, m.Listener.Messages.Count);
            Assert.DoesNotContain(m.Listener.Messages, x => x.Sender == m.ParticipantId);
            foreach (var bySender in m.Listener.Messages.GroupBy(x => x.Sender))
            {
                var name = order.Single(o => o.ParticipantId == bySender.Key).DisplayName;
                Assert.All(bySender, x => Assert.Equal(name, Encoding.UTF8.GetString(x.Data[..^1])));
                Assert.All(bySender, x => Assert.Equal(reliable, x.Reliable));

                // Unreliable ones, on loopback, arrive once each too; only reliable ones promise their order.
                var numbers = bySender.Select(x => x.Data[^1]);
                // Reliable numbers are compared as they arrived, unreliable ones after sorting, so
                // a lost or repeated number fails either way but a changed order fails just the
                // reliable case.
                Assert.Equal(Enumerable.Range(0, count).Select(i => (byte)i), reliable ? numbers : numbers.Order());
            }
        }
    }

    [Fact]
    public async Task AGatewayServesTheAvatarsOfItsClientsRoomMembersOnOtherGateways()
    {
        using var clients = new RoomClients();
        var here = clients.Add("Pictured 0", Port(0));
        var there = clients.Add("Pictured 1", Port(1));
        Assert.True(clients.SignIn(here, there));
        clients.Match(Variant(), here, there);

        using var http = new HttpClient();
        var path = there.Client.GetSelf()!.AvatarUrl;
        Assert.StartsWith("/avatars/", new Uri(path).AbsolutePath, StringComparison.Ordinal);
        // Keeps the path of the avatar's address but asks gateway 0, whose client shares a room
        // with the pictured player on gateway 1.
        var fromHere = await http.GetAsync(new Uri($"http://127.0.0.1:{fixture.Gateways[0].HttpPort}{new Uri(path).AbsolutePath}"));
        Assert.Equal(System.Net.HttpStatusCode.OK, fromHere.StatusCode);
        // Gateway 2 has no member in this room, so the same path must give 404 there.
        var stranger = await http.GetAsync(new Uri($"http://127.0.0.1:{fixture.Gateways[2].HttpPort}{new Uri(path).AbsolutePath}"));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, stranger.StatusCode);
    }

    [Fact]
    public void EveryGatewayAnswersTheProbeOfAWindowLookingForItsRoomServer() =>
        Assert.All(fixture.Gateways, g => Assert.True(EmbeddedRoomServer.Probe("127.0.0.1", g.Port, TimeSpan.FromSeconds(5))));

    [Fact]
    public void AClientOnAnotherGatewayCannotSpeakForAMemberOrForgeARelayedPacket()
    {
        var variant = Variant();
        using var clients = new RoomClients();
        var honest = new[] { clients.Add("Honest 0", Port(0)), clients.Add("Honest 2", Port(2)) };
        Assert.True(clients.SignIn(honest));
        using var raw = new RawRoomClient(Port(1), "Forger");
        Assert.True(raw.WaitFor(RoomWire.SignedIn));
        // Asks for a room with exactly two others, under the same variant as the honest clients,
        // so the three of them fill it together.
        raw.Send(new WireWriter().Byte(RoomWire.QuickMatch).Byte(2).Byte(2).Int((int)variant).Span.ToArray(), DeliveryMethod.ReliableOrdered);
        foreach (var h in honest)
        {
            h.Client.CreateQuickGame(2, 2, variant, h.Listener);
        }

        Assert.True(clients.RunUntil(() => honest.All(h => h.Client.IsRoomConnected())), "the room did not form");
        var victim = honest[1].ParticipantId;
        var forger = honest[0].Client.GetConnectedParticipants().Single(p => p.DisplayName == "Forger").ParticipantId;
        var claim = Encoding.ASCII.GetBytes($"from {victim}");
        // A seat is the member's index in the participant list, so it can be read from any honest
        // client once the room has formed.
        var victimSeat = (byte)honest[0].Client.GetConnectedParticipants().ToList().FindIndex(p => p.ParticipantId == victim);
        var firstSeat = (byte)honest[0].Client.GetConnectedParticipants().ToList().FindIndex(p => p.ParticipantId == honest[0].ParticipantId);

        // A server packet with the victim's seat, and relay requests whose payload claims the victim.
        raw.Send([RoomWire.Message, victimSeat, .. claim], DeliveryMethod.ReliableOrdered);
        raw.Send([RoomWire.SendToAll, .. claim], DeliveryMethod.ReliableOrdered);
        raw.Send([RoomWire.SendTo, firstSeat, .. claim], DeliveryMethod.ReliableOrdered);

        // The forged server packet reaches nobody. The send to all adds one message for both
        // honest clients and the direct one adds a second for the first, hence 2 and 1.
        Assert.True(clients.RunUntil(() => honest[0].Listener.Messages.Count == 2 && honest[1].Listener.Messages.Count == 1));
        clients.RunFor(0.2);
        Assert.Equal(2, honest[0].Listener.Messages.Count);
        Assert.All(honest.SelectMany(h => h.Listener.Messages), m => Assert.Equal(forger, m.Sender));
        // The forged packet is ignored rather than punished: the connection stays open.
        Assert.True(raw.Connected);
    }

    [Fact]
    public void AClientThatMovesToAnotherGatewaySignsInAgainUnderItsNameAndOnlyWithItsSecret()
    {
        using var clients = new RoomClients();
        var first = clients.Add("Mover", Port(0));
        Assert.True(clients.SignIn(first));
        var id = first.Client.PlayerId;

        // The first client is still signed in on gateway 0, so the name is refused on gateway 1
        // too.
        var twice = clients.Add("Mover", Port(1));
        Assert.False(clients.SignIn(twice));
        clients.Remove(twice);
        // Differs from the bound name in case and secret.
        var thief = clients.Add("mover", Port(2), RoomClients.Secret("someone else"));
        Assert.False(clients.SignIn(thief));
        clients.Remove(thief);

        clients.Remove(first);
        var moved = clients.Add("Mover", Port(2));
        // Sign-in is repeated rather than tried once, because the name may stay in use for a
        // moment after the first client has gone from gateway 0.
        Assert.True(clients.RunUntil(() => clients.SignIn(moved), 10), moved.Why);
        // The player id follows the name and its secret, not the gateway.
        Assert.Equal(id, moved.Client.PlayerId);
    }
}
