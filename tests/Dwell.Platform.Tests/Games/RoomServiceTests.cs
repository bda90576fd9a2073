/*
 * Holds two room services to one set of rules: each test gets a kind string, and RoomRig.Create
 * turns it into a rig over the in-process service or over a server on loopback. A test signs
 * players in, forms a room, often through Connect, acts through each player's Client and reads the
 * outcome from its RecordingListener. Results reach the listeners while the rig is run, so
 * RunUntil waits for an expected event and its return value is asserted, as it is false when time
 * runs out. RunFor gives unwanted events time to show up before a test asserts that there were
 * none.
 */
using System.Buffers.Binary;
using Dwell.Platform.Games;

namespace Dwell.Platform.Tests.Games;

/// <summary>What every room service must give, over the in-process service and over the real server on loopback.</summary>
public sealed class RoomServiceTests
{
    public static TheoryData<string> Kinds => new() { "inprocess", "network" };

    /// <summary>
    /// Each size runs on both kinds, from the smallest possible room to one of eight.
    /// </summary>
    public static TheoryData<string, int> QuickMatches => new()
    {
        { "inprocess", 2 }, { "inprocess", 4 }, { "inprocess", 8 },
        { "network", 2 }, { "network", 4 }, { "network", 8 },
    };

    [Theory]
    [MemberData(nameof(QuickMatches))]
    public void QuickMatchConnectsEveryoneAtOnceWithOneOrder(string kind, int size)
    {
        using var rig = RoomRig.Create(kind);
        var players = rig.SignedInPlayers(size);
        foreach (var p in players)
        {
            // The two limits count the other players, not the caller: a room of 4 asks for at
            // least 3 and at most 3, so it cannot start short.
            p.Client.CreateQuickGame((uint)size - 1, (uint)size - 1, 3, p.Listener);
        }

        Assert.True(rig.RunUntil(() => players.All(p => p.Listener.Connected.Count > 0)), "the room did not form");
        // Comparing the whole list shows that the callback came once, not merely that it came.
        Assert.All(players, p => Assert.Equal([true], p.Listener.Connected));
        var order = players[0].ParticipantOrder;
        Assert.Equal(size, players[0].Client.GetConnectedParticipants().Count);
        // Devices must agree on the order of participants, since a game can only take turns or
        // assign roles by it if it is the same everywhere.
        Assert.All(players, p => Assert.Equal(order, p.ParticipantOrder));
        Assert.All(players, p => Assert.True(p.Client.IsRoomConnected()));

        // Everyone is in the list once, and sees everyone else as connected peers.
        var ids = players.Select(p => p.Client.GetSelf()!.ParticipantId).ToList();
        Assert.Equal(size, ids.Distinct().Count());
        // Both sides are sorted because the order in which peers are reported is not part of the
        // rule.
        Assert.All(players, p => Assert.Equal(ids.Where(id => id != p.Client.GetSelf()!.ParticipantId).Order(), p.Listener.PeersConnected.Order()));
        Assert.All(players, p => Assert.Equal(p.Client.UserDisplayName, p.Client.GetSelf()!.DisplayName));

        // All but the one whose request completed the room waited and saw its progress.
        Assert.True(players.Count(p => p.Listener.Progress.Any(percent => percent is > 0 and < 100)) >= size - 1);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AQuickMatchWaitsForItsVariantAndTakesLateJoinersInTheFillWindow(string kind)
    {
        // The real server's window runs on wall time, and a loaded machine can stretch the late joiner's 0.1 s to
        // more than a second: its window is wide there (the third seat fills the room, so nothing waits it out).
        using var rig = kind == "network" ? new NetworkRig(0, NetworkRig.Settings(matchFillWindowSeconds: 5)) : RoomRig.Create(kind);
        var players = rig.SignedInPlayers(4);
        // At least 1 and at most 2 others: two players are enough for a start, and a third still
        // fits.
        players[0].Client.CreateQuickGame(1, 2, 0, players[0].Listener);
        players[1].Client.CreateQuickGame(1, 2, 1, players[1].Listener);
        // Two players are now waiting, enough for the minimum, but their variants differ. The long
        // run shows that they are not put together.
        rig.RunFor(0.8);
        Assert.Empty(players[0].Listener.Connected);

        // Two of variant 0 meet the minimum; a third inside the window still gets a seat.
        players[2].Client.CreateQuickGame(1, 2, 0, players[2].Listener);
        // Lets the service see that the minimum is met before the last request comes, so that
        // player really joins during the fill window.
        rig.RunFor(0.1);
        players[3].Client.CreateQuickGame(1, 2, 0, players[3].Listener);
        // Each device learns of the room from its own packet: wait for all three, not the first.
        Assert.True(rig.RunUntil(() => new[] { 0, 2, 3 }.All(i => players[i].Listener.Connected.Count > 0)));
        // Three participants mean that the late joiner got a seat in the same room and did not
        // open another.
        Assert.Equal(3, players[0].Client.GetConnectedParticipants().Count);
        Assert.Equal(players[0].ParticipantOrder, players[3].ParticipantOrder);
        Assert.Empty(players[1].Listener.Connected);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AnInvitationAcceptedAndOneDeclinedStartARoomWithTheCreatorFirst(string kind)
    {
        using var rig = RoomRig.Create(kind);
        var (creator, accepts, declines) = (rig.AddPlayer("Creator"), rig.AddPlayer("Accepts"), rig.AddPlayer("Declines"));
        // Signs in by hand because the test needs these three names.
        foreach (var p in rig.Players)
        {
            rig.SignIn(p);
        }

        Assert.True(rig.RunUntil(() => rig.Players.All(p => p.SignedIn == true)));

        // The creator picks both on the invitation screen.
        creator.Client.CreateWithInvitationScreen(1, 2, 1, creator.Listener);
        var picker = creator.Client.Screens.InvitationPicker;
        Assert.Same(picker, creator.Client.Screens.Current);
        // The list of players arrives after the screen opens, so the test waits for it before
        // toggling. Three are signed in and two are listed: the creator is not offered.
        Assert.True(rig.RunUntil(() => picker.Players.Count == 2));
        Assert.True(picker.Toggle(declines.Client.PlayerId));
        Assert.True(picker.Toggle(accepts.Client.PlayerId));
        picker.Confirm();
        Assert.False(picker.IsOpen);

        Invitation? seen = null;
        // Subscribing after Confirm is early enough, because the invitation is only delivered
        // while the rig runs in the next step.
        accepts.Client.InvitationReceived += (inv, auto) => seen = inv;
        Assert.True(rig.RunUntil(() => accepts.Client.PendingInvitations.Count == 1 && declines.Client.PendingInvitations.Count == 1));
        Assert.Equal("Creator", seen!.InviterDisplayName);
        Assert.Equal(1u, seen.Variant);

        // One accepts in the inbox; the other declines, which removes the seat and lets the room start.
        accepts.Client.AcceptFromInbox(accepts.Listener);
        // The call above handed over the listener that will report on the room; the choice of
        // invitation is made here.
        accepts.Client.Screens.Inbox.Accept(accepts.Client.PendingInvitations[0].InvitationId);
        // The minimum of one other player is already met, yet the room must not start while an
        // invitee has not answered.
        rig.RunFor(0.2);
        Assert.Empty(creator.Listener.Connected);
        declines.Client.DeclineInvitation(declines.Client.PendingInvitations[0].InvitationId);

        Assert.True(rig.RunUntil(() => creator.Listener.Connected.Count > 0 && accepts.Listener.Connected.Count > 0));
        Assert.Equal([true], creator.Listener.Connected);
        Assert.Equal([true], accepts.Listener.Connected);
        var names = creator.Client.GetConnectedParticipants().Select(p => p.DisplayName).ToList();
        // The exact list checks three things: the creator comes first, the accepting player
        // follows and the declined seat is gone.
        Assert.Equal(["Creator", "Accepts"], names);
        Assert.Equal(creator.ParticipantOrder, accepts.ParticipantOrder);
        Assert.Empty(declines.Listener.Events);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ARoomWhoseInviteesAllDeclineFailsForTheCreator(string kind)
    {
        using var rig = RoomRig.Create(kind);
        var players = rig.SignedInPlayers(2);
        // One invitee and a minimum of one: a single refusal makes the room impossible.
        players[0].Client.CreateWithInvitees(1, 1, 0, [players[1].Client.PlayerId], players[0].Listener);
        Assert.True(rig.RunUntil(() => players[1].Client.PendingInvitations.Count == 1));
        players[1].Client.DeclineInvitation(players[1].Client.PendingInvitations[0].InvitationId);
        Assert.True(rig.RunUntil(() => players[0].Listener.Connected.Count > 0));
        // Failure comes through the same callback as success, once, with false.
        Assert.Equal([false], players[0].Listener.Connected);
        Assert.False(players[0].Client.IsRoomConnected());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ReliableMessagesArriveOnceAndInOrderUnder20PercentLoss(string kind)
    {
        const int count = 60;
        using var rig = RoomRig.Create(kind, loss: 0.2);
        // The loss is set when the rig is created, so signing in and forming the room have to
        // survive it as well.
        var players = Connect(rig, 3);
        for (var i = 0; i < count; i++)
        {
            foreach (var p in players)
            {
                // The same number goes out both ways, and the Reliable flag of each received
                // message tells the two streams apart.
                p.Client.SendMessageToAll(true, Numbered(i));
                p.Client.SendMessageToAll(false, Numbered(i));
            }

            // Running the rig after every round spreads the messages over time; a single burst
            // could run into the limits that the flood tests below cover.
            rig.Pump();
        }

        // Each player hears 60 messages from each of 2 others, 120 in all.
        Assert.True(rig.RunUntil(() => players.All(p => p.Listener.Messages.Count(m => m.Reliable) == count * 2), 20), "reliable messages went missing");
        foreach (var p in players)
        {
            foreach (var sender in players.Where(s => s != p))
            {
                var id = sender.Client.GetSelf()!.ParticipantId;
                var reliable = p.Listener.Messages.Where(m => m.Reliable && m.Sender == id).Select(m => Number(m.Data)).ToList();
                // Comparing with 0 to 59 in sequence catches a lost, a doubled and a misplaced
                // message at once.
                Assert.Equal(Enumerable.Range(0, count), reliable);
                var unreliable = p.Listener.Messages.Count(m => !m.Reliable && m.Sender == id);
                // Unreliable messages may be lost, but some must pass, and more than were sent
                // would mean duplicates.
                Assert.InRange(unreliable, 1, count);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void MessagesGoOnlyToTheRoomNeverBackAndOneToOneReachesOnlyItsTarget(string kind)
    {
        using var rig = RoomRig.Create(kind);
        var room = Connect(rig, 3);
        var outsider = rig.SignedInPlayers(1, "Outsider")[0];
        // No one else asks for variant 99, so the outsider stays signed in and waiting but never
        // enters the room.
        outsider.Client.CreateQuickGame(1, 1, 99, outsider.Listener);
        room[0].Client.SendMessageToAll(true, [1]);
        room[0].Client.SendMessage(true, room[2].Client.GetSelf()!.ParticipantId, [2]);
        // Only the third player is due both messages, so its count tells when the exchange is
        // complete.
        Assert.True(rig.RunUntil(() => room[2].Listener.Messages.Count == 2));
        // Leaves time for a message sent back to its sender, or to the wrong player, to arrive
        // before the lists are checked.
        rig.RunFor(0.3);
        Assert.Empty(room[0].Listener.Messages);
        Assert.Equal([1], room[1].Listener.Messages.Select(m => m.Data[0]));
        // A message to all and a message to one keep the order in which their sender issued them.
        Assert.Equal([1, 2], room[2].Listener.Messages.Select(m => m.Data[0]));
        Assert.Empty(outsider.Listener.Messages);
        Assert.All(room.Skip(1), p => Assert.All(p.Listener.Messages, m => Assert.Equal(room[0].Client.GetSelf()!.ParticipantId, m.Sender)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void MessagesOfAnyLengthArriveWithExactlyTheirBytesThoughManyShareOneFrame(string kind)
    {
        // The client hands each message over in a reused buffer of its own size class: a listener must see only the
        // message's bytes, and each message its own, also when several wait for the same frame.
        using var rig = RoomRig.Create(kind);
        var room = Connect(rig, 2);
        // The lengths sit below, on and above 16, then jump up and come back to 17 and 1, so bytes
        // left over from a longer message would show. The last is the largest size allowed.
        int[] lengths = [1, 15, 16, 17, 300, 1024, 5000, 17, 1, RoomLimits.MaxReliableBytes];
        // Byte b of message i is b * 7 + i * 31, wrapped to 0 to 255. The two messages of 17 bytes
        // thus differ from the start, one beginning with 93 and the other with 217.
        var sent = lengths.Select((n, i) => Enumerable.Range(0, n).Select(b => (byte)((b * 7) + (i * 31))).ToArray()).ToList();
        foreach (var message in sent)
        {
            room[0].Client.SendMessageToAll(true, message);
        }

        Assert.True(rig.RunUntil(() => room[1].Listener.Messages.Count == sent.Count), "messages went missing");
        // Compares contents and order together: a buffer shared by two waiting messages would make
        // one of them show the other's bytes.
        Assert.Equal(sent, room[1].Listener.Messages.Select(m => m.Data));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AClientThatVanishesIsSeenAsPeersDisconnectedWithinTheTimeout(string kind)
    {
        using var rig = RoomRig.Create(kind);
        var players = Connect(rig, 3);
        // Read while the player is still in the room, as the checks after the drop need it.
        var goneId = players[2].Client.GetSelf()!.ParticipantId;
        rig.DropOut(players[2]);
        // Waits up to three times the service's own timeout plus a second, which leaves room for a
        // slow machine.
        Assert.True(rig.RunUntil(() => players[0].Listener.PeersDisconnected.Count > 0 && players[1].Listener.PeersDisconnected.Count > 0, (rig.TimeoutSeconds * 3) + 1));
        Assert.All(players.Take(2), p =>
        {
            Assert.Equal([goneId], p.Listener.PeersDisconnected);
            Assert.Equal(goneId, Assert.Single(p.Listener.ParticipantsLeft).ParticipantId);
            // The participant list shrinks to the two who remain, and losing a player does not end
            // the room for them.
            Assert.Equal(2, p.Client.GetConnectedParticipants().Count);
            Assert.True(p.Client.IsRoomConnected());
        });
        Assert.Equal(players[0].ParticipantOrder, players[1].ParticipantOrder);

        // The one that left is still known by id.
        Assert.Equal(players[2].Client.UserDisplayName, players[0].Client.GetParticipant(goneId)!.DisplayName);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AServerThatStopsGivesItsClientsLeftRoom(string kind)
    {
        using var rig = RoomRig.Create(kind);
        var players = Connect(rig, 2);
        rig.StopService();
        // The clients are not told to leave, they have to notice that the service is gone, so the
        // wait is again tied to the timeout.
        Assert.True(rig.RunUntil(() => players.All(p => p.Listener.LeftRoom == 1), (rig.TimeoutSeconds * 3) + 1));
        Assert.All(players, p =>
        {
            Assert.False(p.Client.IsRoomConnected());
            // Losing the service ends the sign-in too, unlike LeaveRoom, after which a player can
            // ask for a new match straight away.
            Assert.False(p.Client.IsAuthenticated);
        });
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void LeavingTellsTheLeaverLeftRoomAndTheOthersPeersDisconnected(string kind)
    {
        using var rig = RoomRig.Create(kind);
        var players = Connect(rig, 2);
        players[0].Client.LeaveRoom();
        // The client's state changes within the call, while the LeftRoom callback comes later,
        // when the rig runs.
        Assert.False(players[0].Client.IsRoomConnected());
        Assert.True(rig.RunUntil(() => players[0].Listener.LeftRoom == 1 && players[1].Listener.PeersDisconnected.Count == 1));
        // A second LeftRoom callback, for instance when the service confirms the departure, would
        // show up in this time.
        rig.RunFor(0.2);
        Assert.Equal(1, players[0].Listener.LeftRoom);

        // A new quick match after leaving works and reports to the new listener only.
        var again = new RecordingListener();
        var other = new RecordingListener();
        players[0].Client.CreateQuickGame(1, 1, 0, again);
        // The second player leaves the old room before asking for a new match, so both requests
        // wait for the same variant and meet.
        players[1].Client.LeaveRoom();
        players[1].Client.CreateQuickGame(1, 1, 0, other);
        Assert.True(rig.RunUntil(() => again.Connected.Count > 0 && other.Connected.Count > 0));
        // The old listener still stands at one event, so nothing about the second room was sent to
        // it.
        Assert.Equal(1, players[0].Listener.LeftRoom);
        Assert.Equal([true], again.Connected);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ATakenNameIsRefusedAndItsOwnerCanComeBack(string kind)
    {
        using var rig = RoomRig.Create(kind);
        var owner = rig.AddPlayer("Alice", secret: Enumerable.Repeat((byte)1, 32).ToArray());
        var other = rig.AddPlayer("alice ", secret: Enumerable.Repeat((byte)2, 32).ToArray());
        // Changes the stored display name before the sign-in, so the request clashes with Alice
        // through letter case alone.
        other.Device.Preferences.SetString("dwell.games.displayName", "ALICE");
        rig.SignIn(owner);
        Assert.True(rig.RunUntil(() => owner.SignedIn.HasValue));
        Assert.True(owner.SignedIn);
        // The owner is offline when the other player tries, which shows that a name belongs to its
        // secret and not to a live connection.
        owner.Client.SignOut();
        rig.RunFor(0.2);

        rig.SignIn(other);
        Assert.True(rig.RunUntil(() => other.SignedIn.HasValue));
        Assert.False(other.SignedIn);
        Assert.False(other.Client.IsAuthenticated);
        Assert.True(other.Log.Contains("taken"));

        // Without this reset the next wait would end at once on the true left from the first
        // sign-in.
        owner.SignedIn = null;
        rig.SignIn(owner);
        Assert.True(rig.RunUntil(() => owner.SignedIn.HasValue));
        Assert.True(owner.SignedIn);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void OversizedMessagesAreRefusedByTheClientAndUnreliableFloodsAreCutToTheBudget(string kind)
    {
        using var rig = RoomRig.Create(kind);
        var players = Connect(rig, 2);
        // One byte over the limit of each kind: 1025 against 1024, then 65537 against 65536.
        players[0].Client.SendMessageToAll(false, new byte[1025]);
        players[0].Client.SendMessageToAll(true, new byte[(64 * 1024) + 1]);
        // The log is read without running the rig in between, so the refusal has to happen inside
        // the send call itself.
        Assert.True(players[0].Log.Contains("over the 1024-byte limit", Dwell.Engine.LogLevel.Error));
        Assert.True(players[0].Log.Contains("over the 65536-byte limit", Dwell.Engine.LogLevel.Error));

        // A burst far over the unreliable budget: the excess is dropped, the sender stays.
        for (var i = 0; i < 600; i++)
        {
            players[0].Client.SendMessageToAll(false, Numbered(i));
        }

        // Exactly at the reliable limit, so it must pass. Sent after the burst, it also shows that
        // dropping the excess did not silence the sender.
        players[0].Client.SendMessageToAll(true, new byte[64 * 1024]);
        Assert.True(rig.RunUntil(() => players[1].Listener.Messages.Any(m => m.Reliable)));
        rig.RunFor(0.3);
        // How many pass depends on how long the burst took to send; the exact cut is tested on the server's own clock.
        var unreliable = players[1].Listener.Messages.Count(m => !m.Reliable);
        // At least one of the 600 passes and at least one is dropped.
        Assert.InRange(unreliable, 1, 599);
        Assert.True(players[0].Client.IsRoomConnected());
        Assert.Equal(64 * 1024, players[1].Listener.Messages.Single(m => m.Reliable).Data.Length);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AClientFloodingReliableMessagesIsDisconnectedWithAReason(string kind)
    {
        using var rig = RoomRig.Create(kind);
        var players = Connect(rig, 2);
        // The rig does not run inside the loop, so the 400 messages form one burst. Unlike the
        // unreliable excess, which is only dropped, this costs the sender its connection.
        for (var i = 0; i < 400; i++)
        {
            players[0].Client.SendMessageToAll(true, Numbered(i));
        }

        Assert.True(rig.RunUntil(() => players[0].Listener.LeftRoom == 1 && players[1].Listener.PeersDisconnected.Count == 1, 5));
        Assert.True(players[0].Log.Contains("too many reliable messages"));
        Assert.False(players[0].Client.IsAuthenticated);
        // The penalty falls on the sender alone; the other player keeps the room.
        Assert.True(players[1].Client.IsRoomConnected());

        // What did get through arrived in order.
        var got = players[1].Listener.Messages.Select(m => Number(m.Data)).ToList();
        // The messages must be 0, 1, 2 and so on without a gap, up to where the sender was cut
        // off. An empty list passes as well.
        Assert.Equal(Enumerable.Range(0, got.Count), got);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void CallsWithoutARoomFailCleanlyThroughTheListener(string kind)
    {
        using var rig = RoomRig.Create(kind);
        var signedOut = rig.AddPlayer("Nobody");
        signedOut.Client.CreateQuickGame(1, 1, 0, signedOut.Listener);
        signedOut.Client.SendMessageToAll(true, [1]);
        // The failure is not reported from within the call: the listener hears of it only after
        // the next Pump, so a caller is not called back in the middle of its own code.
        Assert.Empty(signedOut.Listener.Connected);
        rig.Pump();
        Assert.Equal([false], signedOut.Listener.Connected);

        var player = rig.SignedInPlayers(1)[0];
        // A minimum of 3 above a maximum of 2 can never be met, and the next call names an
        // invitation that does not exist. Each yields one false.
        player.Client.CreateQuickGame(3, 2, 0, player.Listener);
        player.Client.AcceptInvitation("inv-none", player.Listener);
        rig.RunFor(0.1);
        Assert.Equal([false, false], player.Listener.Connected);
        // Without a room the list is empty and not null, while GetSelf gives null.
        Assert.Empty(player.Client.GetConnectedParticipants());
        Assert.Null(player.Client.GetSelf());
    }

    /// <summary>
    /// Puts size new players into one room and returns once every client reports it as connected.
    /// The list is in the order they were added, which need not be the order of seats. It asks for
    /// variant 0, so another player already waiting for that variant with matching limits could
    /// take a seat; the server tests use it too.
    /// </summary>
    internal static List<TestPlayer> Connect(RoomRig rig, int size)
    {
        var players = rig.SignedInPlayers(size);
        foreach (var p in players)
        {
            p.Client.CreateQuickGame((uint)size - 1, (uint)size - 1, 0, p.Listener);
        }

        Assert.True(rig.RunUntil(() => players.All(p => p.Client.IsRoomConnected())), "the room did not form");
        return players;
    }

    /// <summary>
    /// Makes a 60-byte message that carries i in its first four bytes, lowest first, and zeros
    /// after them: 300 begins with 44, 1, 0, 0. Number reads it back.
    /// </summary>
    private static byte[] Numbered(int i)
    {
        var data = new byte[60];
        BinaryPrimitives.WriteInt32LittleEndian(data, i);
        return data;
    }

    /// <summary>
    /// Needs at least four bytes and throws on fewer, so a cut-off message fails the test instead
    /// of giving a wrong number.
    /// </summary>
    private static int Number(byte[] data) => BinaryPrimitives.ReadInt32LittleEndian(data);
}
