/*
 * Tests the decisions the room core takes by time or by count. CoreRig supplies the core, its
 * clock, and clients that record what they are told. The timed tests move the clock and then call
 * Tick, on which the core acts; the others go over a limit by one and look at what every client
 * saw.
 */
using Dwell.Platform.Server;

namespace Dwell.Platform.Tests.Server;

/// <summary>The room core's timed and counted decisions, on its own clock: expiry, fill windows, limits, kicks.</summary>
public sealed class CoreDecisionTests
{
    /// <summary>
    /// The timeout itself already counts as expired, so 59.999 and 60 stand on either side of the
    /// edge.
    /// </summary>
    public static TheoryData<double, bool> InvitationAges => new() { { 59.999, false }, { 60, true }, { 3600, true } };

    [Theory]
    [MemberData(nameof(InvitationAges))]
    public void AnUnansweredInvitationExpiresAtItsTimeoutNotBeforeAndNotNever(double age, bool expired)
    {
        var rig = new CoreRig(new RoomServerSettings { NamesFile = null, InvitationTimeoutSeconds = 60 });
        var host = rig.SignIn("Host");
        var guest = rig.SignIn("Guest");
        rig.Core.CreateWithInvitees(host.Session, 1, 1, 0, [guest.Session.PlayerId]);
        var invitation = Assert.Single(guest.Invitations);

        rig.Now += age;
        rig.Core.Tick();

        // The guest must be told of the same invitation it received, its inbox must be emptied,
        // and the host must leave Forming, or it could not start another room.
        Assert.Equal(expired ? [invitation] : [], guest.Withdrawn);
        Assert.Equal(expired ? 0 : 1, guest.Session.Inbox.Count);
        Assert.Equal(expired ? SessionState.Idle : SessionState.Forming, host.Session.State);
    }

    /// <summary>
    /// As with invitations, the window's end belongs to the forming side: 1.0 forms and 0.999 still
    /// waits.
    /// </summary>
    public static TheoryData<double, bool> FillWindow => new() { { 0.999, false }, { 1.0, true }, { 5, true } };

    [Theory]
    [MemberData(nameof(FillWindow))]
    public void AWaitingQuickMatchFormsOnTheTickItsFillWindowEnds(double waited, bool formed)
    {
        var rig = new CoreRig(new RoomServerSettings { NamesFile = null, MatchFillWindowSeconds = 1.0 });
        var a = rig.SignIn("A");
        var b = rig.SignIn("B");
        rig.Core.QuickMatch(a.Session, 1, 3, 0);
        rig.Core.QuickMatch(b.Session, 1, 3, 0);
        // Two players are not enough to form a room at once, so what follows depends on the fill
        // window alone.
        Assert.Empty(a.Rooms);

        rig.Now += waited;
        rig.Core.Tick();

        Assert.Equal(formed ? 1 : 0, a.Rooms.Count);
        // When no room was formed there is no list to count, and the missing value is read as 0.
        Assert.Equal(formed ? 2 : 0, a.Rooms.SingleOrDefault()?.Count ?? 0);
        Assert.Equal(formed ? SessionState.InRoom : SessionState.Queued, b.Session.State);
    }

    [Fact]
    public void ThePlayerLimitAdmitsExactlyItsValue()
    {
        var rig = new CoreRig(new RoomServerSettings { NamesFile = null, MaxPlayers = 3 });
        var first = rig.SignIn("One");
        rig.SignIn("Two");
        rig.SignIn("Three");

        // The core is called directly here, because the refusal is a null session together with a
        // reason.
        Assert.Null(rig.Core.SignIn("Four", new byte[Platform.Games.GamesIdentity.SecretLength], new CoreClient(), out var reason));
        Assert.Equal("the server is full", reason);
        Assert.Equal(3, rig.Core.PlayerCount);

        // Closing a session frees its place at once, so the same name that was just refused gets
        // in and the count is back at 3.
        rig.Core.SessionClosed(first.Session);
        rig.SignIn("Four");
        Assert.Equal(3, rig.Core.PlayerCount);
    }

    [Fact]
    public void AClientDisconnectedForItsLimitsIsClosedAndLeavesItsRoomWithTheReason()
    {
        var rig = new CoreRig(new RoomServerSettings { NamesFile = null, ReliableBurst = 5, ReliablePerSecond = 1 });
        var room = rig.Room(3);
        // The clock does not move, so nothing refills: five messages use up the burst and the
        // sixth closes the sender. The reason quotes the rate per second, not the burst.
        for (var i = 0; i < 6; i++)
        {
            rig.Core.SendToAll(room[1].Session, true, [(byte)i]);
        }

        Assert.Equal("too many reliable messages (over 1 per second)", room[1].ClosedFor);
        Assert.True(room[1].Session.Closed);
        // Single also proves that each remaining member is told only once.
        Assert.Equal((1, 1), (room[0].PeersGone.Single(), room[2].PeersGone.Single()));
        Assert.Equal(2, rig.Core.PlayerCount);
        Assert.Equal(1, rig.Core.Counters.Kicked);
        Assert.Contains(rig.Lines, l => l.Contains("Disconnecting \"Player 2\": too many reliable messages", StringComparison.Ordinal));

        // What it sent before the limit arrived; nothing after.
        Assert.Equal([0, 1, 2, 3, 4], room[0].Messages.Select(m => (int)m.Data[0]));
        // Sending from a closed session is ignored without an error, so the others stay at five
        // messages.
        rig.Core.SendToAll(room[1].Session, true, [9]);
        Assert.Equal(5, room[2].Messages.Count);
    }

    [Fact]
    public void ThePlayerListIsOrderedByNameIgnoringCaseWithoutTheAsker()
    {
        // Sorting by character code would put "Alice" and "Dave" before "alan", so the mixed case
        // shows whether case is ignored.
        var rig = new CoreRig();
        var asker = rig.SignIn("Zed");
        foreach (var name in new[] { "bob", "Alice", "carol", "Dave", "alan" })
        {
            rig.SignIn(name);
        }

        rig.Core.ListPlayers(asker.Session, 1);

        Assert.Equal(["alan", "Alice", "bob", "carol", "Dave"], asker.PlayerLists.Single().Select(p => p.DisplayName));
    }
}
