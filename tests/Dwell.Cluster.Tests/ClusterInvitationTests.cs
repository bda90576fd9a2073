/*
 * Runs invitation rooms through the gateways of a three-silo cluster, with players signed in on
 * the same or on different ones. SignIn creates the players, Invite opens a room, and InvitationOf
 * and Failed wait for the events that follow, since these may arrive after the call that caused
 * them has returned. One cluster and one calendar serve the whole class, and sessions are mostly
 * left open, so each test needs its own name prefix and must expect other tests' players to be
 * present.
 */
using Dwell.Cluster.Gateway;
using Dwell.Platform.Games;
using Dwell.Platform.Server;

namespace Dwell.Cluster.Tests;

/// <summary>Invitation rooms and inboxes across gateways, by the single server's rules.</summary>
public sealed class ClusterInvitationTests(ClusterFixture fixture) : IClassFixture<ClusterFixture>
{
    /// <summary>
    /// Keeps the session with the gateway that opened it, because the tests send a player's calls
    /// through that gateway.
    /// </summary>
    internal sealed record Player(GatewaySession Session, RecordingEvents Events, GatewayNode Gateway)
    {
        public string Id => Session.PlayerId;
    }

    /// <summary>
    /// Player i is named prefix + i and signs in on gateways[i] with a secret made of the byte i +
    /// 1. SignIn("Full", 0, 1, 2, 0) thus puts Full3 on gateway 0. A prefix used twice would meet
    /// names already bound, perhaps to another secret.
    /// </summary>
    private async Task<Player[]> SignIn(string prefix, params int[] gateways)
    {
        var players = new List<Player>();
        for (var i = 0; i < gateways.Length; i++)
        {
            var events = new RecordingEvents();
            var gateway = fixture.Gateways[gateways[i]];
            var session = await gateway.SignIn($"{prefix}{i}", Enumerable.Repeat((byte)(i + 1), GamesIdentity.SecretLength).ToArray(), events, _ => { });
            Assert.NotNull(session);
            players.Add(new Player(session, events, gateway));
        }

        return [.. players];
    }

    /// <summary>
    /// The bounds min and max count opponents, so the creator is not included: 1 to 2 means a room
    /// of two or three.
    /// </summary>
    private static Task Invite(Player creator, int min, int max, int variant, params Player[] invitees) =>
        creator.Gateway.CreateWithInvitees(creator.Session, min, max, variant, [.. invitees.Select(p => p.Id)]);

    /// <summary>
    /// Returns the last open invitation, so with several open it says nothing about who sent it.
    /// </summary>
    private static async Task<string> InvitationOf(Player p)
    {
        await RecordingEvents.Until(() => p.Events.Open.Length > 0, $"an invitation for {p.Session.DisplayName}");
        return p.Events.Open[^1];
    }

    /// <summary>
    /// Looks for the whole entry anywhere in the log, so the same failure from earlier in a test
    /// would satisfy it at once.
    /// </summary>
    private static Task Failed(Player p, string reason) => RecordingEvents.Until(() => p.Events.Log.Contains($"failed: {reason}"), $"\"{reason}\" for {p.Session.DisplayName}");

    [Theory]
    [InlineData("Spread", new[] { 0, 1, 2 })]
    [InlineData("Together", new[] { 1, 1, 1 })]
    public async Task An_invitation_accepted_and_one_declined_start_a_room_with_the_creator_first(string prefix, int[] gateways)
    {
        // The switch has a single arm that always matches; it only turns the awaited array into a
        // tuple. It throws if fewer players signed in than are indexed.
        var (creator, accepts, declines) = await SignIn(prefix, gateways) switch { var p => (p[0], p[1], p[2]) };
        await Invite(creator, 1, 2, 5, accepts, declines);

        var invitation = await InvitationOf(accepts);
        Assert.Equal((creator.Id, creator.Session.DisplayName, 5), accepts.Events.Invitations.Select(i => (i.InviterId, i.InviterName, i.Variant)).Single());
        await accepts.Gateway.AcceptInvitation(accepts.Session, invitation);
        await RecordingEvents.Until(() => creator.Events.Log.Contains($"progress 50: {prefix}0, {prefix}1"), "the creator's progress");
        Assert.Empty(accepts.Events.Messages);
        // The last outstanding answer. One opponent has accepted and the minimum is 1, so the room
        // starts with two members.
        await declines.Gateway.DeclineInvitation(declines.Session, await InvitationOf(declines));

        await RecordingEvents.Until(() => creator.Events.Members is not null && accepts.Events.Members is not null, "the room");
        Assert.Equal([creator.Session.DisplayName, accepts.Session.DisplayName], creator.Events.Members!.Select(m => m.DisplayName));
        Assert.Equal(creator.Events.Members!.Select(m => m.ParticipantId), accepts.Events.Members!.Select(m => m.ParticipantId));
        Assert.Equal((0, 1), (creator.Events.SelfSeat, accepts.Events.SelfSeat));
        Assert.Null(declines.Events.Members);

        accepts.Gateway.SendToAll(accepts.Session, reliable: true, [9]);
        await RecordingEvents.Until(() => creator.Events.Messages.Count == 1, "the message");
        // The sender is given as a seat: the creator holds 0 and the accepter 1, on whichever
        // gateways they are.
        Assert.Equal(1, creator.Events.Messages.Single().Sender);
    }

    /// <summary>
    /// The refusal text is compared whole. "Twice" is refused for the repeated id, since two
    /// invitees would fit 1 to 2. "Self" gets the words used for an unknown player, though the
    /// creator is signed in. "Shape" would fail the invitee count as well, so its text shows that
    /// the bounds are judged first.
    /// </summary>
    public static TheoryData<string, int, int, string> Refusals => new()
    {
        { "Twice", 1, 2, "2 invitees do not fit 1 to 2 opponents" },
        { "TooFew", 2, 3, "1 invitees do not fit 2 to 3 opponents" },
        { "Self", 1, 1, "player {self} is not signed in" },
        { "Nobody", 1, 1, "player gnobody is not signed in" },
        { "Shape", 3, 2, "opponents 3 to 2 (variant 0) are not a valid request" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_request_the_single_server_refuses_is_refused_and_leaves_the_creator_free(string prefix, int min, int max, string reason)
    {
        var players = await SignIn(prefix, 0, 2);
        var (creator, other) = (players[0], players[1]);
        string[] ids = prefix switch
        {
            "Twice" => [other.Id, other.Id],
            "Self" => [creator.Id],
            "Nobody" => ["gnobody"],
            _ => [other.Id],
        };

        await creator.Gateway.CreateWithInvitees(creator.Session, min, max, 0, ids);

        // The creator's id exists only after sign-in, so the table holds {self} and the real id is
        // put in here.
        await Failed(creator, reason.Replace("{self}", creator.Id, StringComparison.Ordinal));
        Assert.Empty(other.Events.Invitations);
        // A creator still tied to the refused room couldn't open this one, so the second
        // invitation proves that it was left free.
        await Invite(creator, 1, 1, 0, other);
        Assert.NotNull(await InvitationOf(other));
    }

    [Fact]
    public async Task A_room_whose_invitees_all_decline_or_sign_out_fails_for_the_creator()
    {
        var (creator, declines, leaves) = await SignIn("Refused", 0, 1, 2) switch { var p => (p[0], p[1], p[2]) };
        await Invite(creator, 1, 2, 0, declines, leaves);

        await declines.Gateway.DeclineInvitation(declines.Session, await InvitationOf(declines));
        // Waits for the invitation to arrive, so that the sign-out happens with an open one and
        // has to count as a refusal.
        await InvitationOf(leaves);
        await leaves.Gateway.SessionClosed(leaves.Session);

        await Failed(creator, InvitationRules.NotEnoughAccepted);
        Assert.Null(creator.Events.Members);
    }

    [Fact]
    public async Task A_creator_who_leaves_withdraws_its_invitations_and_tells_those_who_accepted()
    {
        var (creator, accepted, pending) = await SignIn("Gone", 2, 0, 1) switch { var p => (p[0], p[1], p[2]) };
        // Two opponents are required, so one acceptance leaves the room waiting and the creator
        // can leave before it starts.
        await Invite(creator, 2, 2, 0, accepted, pending);
        await accepted.Gateway.AcceptInvitation(accepted.Session, await InvitationOf(accepted));
        var waiting = await InvitationOf(pending);
        // The progress event shows that the acceptance has been taken in; leaving earlier could
        // race with it.
        await RecordingEvents.Until(() => accepted.Events.Log.Any(l => l.StartsWith("progress", StringComparison.Ordinal)), "the accepter's progress");

        await creator.Gateway.LeaveRoom(creator.Session);

        await Failed(accepted, InvitationRules.InviterGone("left"));
        await RecordingEvents.Until(() => pending.Events.Log.Contains($"withdrawn {waiting}"), "the withdrawal");
        await pending.Gateway.AcceptInvitation(pending.Session, waiting);
        await Failed(pending, InvitationRules.NotOpen(waiting));
    }

    [Fact]
    public async Task Answers_need_an_open_invitation_of_ones_own_and_a_free_session()
    {
        var (creator, invitee, stranger) = await SignIn("Own", 0, 1, 2) switch { var p => (p[0], p[1], p[2]) };
        await Invite(creator, 1, 1, 0, invitee);
        var invitation = await InvitationOf(invitee);

        // The id is valid and open, but belongs to another player, and the answer is the same as
        // for one no longer open.
        await stranger.Gateway.AcceptInvitation(stranger.Session, invitation);
        await Failed(stranger, InvitationRules.NotOpen(invitation));

        await invitee.Gateway.QuickMatch(invitee.Session, 1, 1, 99);
        await invitee.Gateway.AcceptInvitation(invitee.Session, invitation);
        await Failed(invitee, MatchRules.Busy);

        await invitee.Gateway.LeaveRoom(invitee.Session);
        // The same id that was just refused as busy is accepted now, so a busy refusal must not
        // use up the invitation.
        await invitee.Gateway.AcceptInvitation(invitee.Session, invitation);
        await RecordingEvents.Until(() => creator.Events.Members?.Count == 2, "the room once the invitee is free");
    }

    [Fact]
    public async Task A_full_inbox_answers_for_its_owner()
    {
        var players = await SignIn("Full", 0, 1, 2, 0);
        var popular = players[1];
        var limit = fixture.Settings.MaxPendingInvitationsPerPlayer;
        for (var i = 0; i < limit; i++)
        {
            // With the fixture's limit of 2 the inviters are players 0 and 2. A limit of 3 would
            // make player 2 invite twice, so raising it means signing in more players.
            await Invite(players[i == 0 ? 0 : 2], 1, 1, 0, popular);
        }

        await RecordingEvents.Until(() => popular.Events.Invitations.Count == limit, "a full inbox");
        await Invite(players[3], 1, 1, 0, popular);

        // The inviter is told the same as when everyone declines, and the owner of the inbox sees
        // no new invitation.
        await Failed(players[3], InvitationRules.NotEnoughAccepted);
        Assert.Equal(limit, popular.Events.Invitations.Count);
    }

    [Fact]
    public async Task An_unanswered_invitation_expires_on_the_calendar_at_its_timeout()
    {
        var (creator, invitee) = await SignIn("Late", 2, 0) switch { var p => (p[0], p[1]) };
        await Invite(creator, 1, 1, 0, invitee);
        var invitation = await InvitationOf(invitee);

        fixture.Calendar.Advance(TimeSpan.FromSeconds(fixture.Settings.InvitationTimeoutSeconds - 0.5));
        // Real time doesn't move the calendar. The pause gives the cluster a chance to withdraw
        // the invitation too early, which the next line would catch; the last half second then
        // brings the calendar exactly to the timeout.
        await Task.Delay(1500);
        Assert.Equal([invitation], invitee.Events.Open);

        fixture.Calendar.Advance(TimeSpan.FromSeconds(0.5));
        await RecordingEvents.Until(() => invitee.Events.Log.Contains($"withdrawn {invitation}"), "the expiry");
        await Failed(creator, InvitationRules.NotEnoughAccepted);
    }

    [Fact]
    public async Task The_player_list_holds_every_gateway_by_name_without_the_asker()
    {
        var players = await SignIn("Listed", 2, 0, 1, 2);

        await players[0].Gateway.ListPlayers(players[0].Session, 1);

        // Filtered by prefix because players of other tests may still be signed in. The asker
        // Listed0 is missing, and the others come from gateways 0, 1 and 2 in name order.
        var names = players[0].Events.Players!.Select(p => p.DisplayName).Where(n => n.StartsWith("Listed", StringComparison.Ordinal));
        Assert.Equal(["Listed1", "Listed2", "Listed3"], names);
        await players[3].Gateway.SessionClosed(players[3].Session);
        await players[1].Gateway.ListPlayers(players[1].Session, 2);
        // Listed3 is gone because its session closed on gateway 2, which the list asked for on
        // gateway 0 must reflect; Listed1 is the asker.
        Assert.DoesNotContain(players[1].Events.Players!, p => p.DisplayName is "Listed1" or "Listed3");
    }
}
