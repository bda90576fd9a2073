/*
 * Runs rooms that form by invitation, from the request until they start, fail or are cancelled.
 * Creating one stores each invitation in its room and, while it is open, also in the invitee's
 * inbox and in the shared invitation table. Accepting and declining both end in Answer, which
 * closes the invitation and has CheckInvitationRoom judge the room again. That check works out the
 * members anew from the recorded answers, so an answer must be stored before it runs. A member who
 * leaves early goes through LeaveFormingRoom, which cancels the room or changes the answer and
 * checks again.
 */
using System.Globalization;

namespace Dwell.Platform.Server;

internal sealed partial class RoomCore
{
    public void CreateWithInvitees(ServerSession session, int minOpponents, int maxOpponents, int variant, IReadOnlyList<string> inviteeIds)
    {
        if (!CheckRequest(session, minOpponents, maxOpponents, variant))
        {
            return;
        }

        if (InvitationRules.ListProblem(inviteeIds, minOpponents, maxOpponents) is { } problem)
        {
            session.Events.RoomFailed(problem);
            return;
        }

        // All ids are resolved before anything is created, so one absent player, or the caller's
        // own id, refuses the request without leaving a room or invitations behind.
        var invitees = new List<ServerSession>();
        foreach (var id in inviteeIds)
        {
            if (id == session.PlayerId || !_sessionsByPlayer.TryGetValue(id, out var invitee))
            {
                session.Events.RoomFailed(InvitationRules.NotSignedIn(id));
                return;
            }

            invitees.Add(invitee);
        }

        // The limits count opponents and a room counts players, so 1 to 3 opponents make a room
        // for 2 to 4.
        var room = NewRoom(minOpponents + 1, maxOpponents + 1, variant, "invitation");
        if (room is null)
        {
            session.Events.RoomFailed(MatchRules.NoMoreRooms);
            return;
        }

        room.Creator = session;
        session.State = SessionState.Forming;
        session.Room = room;
        var now = Now;
        foreach (var invitee in invitees)
        {
            var invitation = new PendingInvitation(string.Create(CultureInfo.InvariantCulture, $"inv{++_nextInvitationId}"), room, invitee, now);
            room.Invitations.Add(invitation);
            if (InvitationRules.InboxFull(Settings, invitee.Inbox.Count))
            {
                // A full inbox answers for its owner.
                invitation.Answer = InvitationAnswer.Declined;
                // It stays in the room's list and counts as an answer, but never reaches the inbox
                // or the table, and the invitee is not told.
                continue;
            }

            invitee.Inbox.Add(invitation);
            _invitations[invitation.Id] = invitation;
            invitee.Events.InvitationReceived(invitation.Id, session.PlayerId, session.DisplayName, variant);
        }

        Log.Info($"Room {room.Id} forming: \"{session.DisplayName}\" invites {string.Join(", ", invitees.Select(i => i.DisplayName))}");
        // Needed even before anyone replies: if every inbox was full, no later answer would come
        // to settle the room. Otherwise it gives the creator the first progress report.
        CheckInvitationRoom(room);
    }

    public void AcceptInvitation(ServerSession session, string invitationId)
    {
        // Searching only the caller's own inbox keeps a session from answering an invitation
        // addressed to someone else.
        var invitation = session.Inbox.Find(i => i.Id == invitationId);
        if (invitation is null)
        {
            session.Events.RoomFailed(InvitationRules.NotOpen(invitationId));
            return;
        }

        // A busy player is refused but the invitation stays open, so it can still be accepted once
        // the player is idle.
        if (session.State != SessionState.Idle)
        {
            session.Events.RoomFailed(MatchRules.Busy);
            return;
        }

        // Set before answering, since this answer may settle the room at once; a failure resets
        // both fields, and setting them afterwards would undo that.
        session.State = SessionState.Forming;
        session.Room = invitation.Room;
        Answer(invitation, accepted: true);
    }

    public void DeclineInvitation(ServerSession session, string invitationId)
    {
        var invitation = session.Inbox.Find(i => i.Id == invitationId);
        if (invitation is not null)
        {
            Answer(invitation, accepted: false);
        }
    }

    private void Answer(PendingInvitation invitation, bool accepted)
    {
        // An invitation is answered once; a repeat changes nothing and does not trigger another
        // check.
        if (invitation.Answer != InvitationAnswer.Pending)
        {
            return;
        }

        invitation.Answer = accepted ? InvitationAnswer.Accepted : InvitationAnswer.Declined;
        invitation.Invitee.Inbox.Remove(invitation);
        _invitations.Remove(invitation.Id);
        CheckInvitationRoom(invitation.Room);
    }

    /// <summary>Reports progress, and starts or fails the room once every invitee has answered.</summary>
    private void CheckInvitationRoom(ServerRoom room)
    {
        if (room.Closed || room.Started)
        {
            return;
        }

        // The creator comes first, then those who accepted, in invitation order. With one invitee
        // accepted, one pending and one declined, that is two members, and only these two hear of
        // progress or failure.
        var members = new List<ServerSession> { room.Creator! };
        members.AddRange(room.Invitations.Where(i => i.Answer == InvitationAnswer.Accepted).Select(i => i.Invitee));
        var (outcome, percent) = InvitationRules.Outcome([.. room.Invitations.Select(i => i.Answer)], room.MinPlayers);
        if (outcome == InvitationOutcome.Waiting)
        {
            var names = members.Select(m => m.DisplayName).ToList();
            foreach (var m in members)
            {
                m.Events.RoomProgress(percent, names);
            }

            return;
        }

        if (outcome == InvitationOutcome.Failed)
        {
            // One is subtracted because the creator is a member but not an invitee.
            Log.Info($"Room {room.Id} not started: {members.Count - 1} of {room.Invitations.Count} invitees accepted");
            foreach (var m in members)
            {
                m.State = SessionState.Idle;
                m.Room = null;
                m.Events.RoomFailed(InvitationRules.NotEnoughAccepted);
            }

            room.Closed = true;
            _rooms.Remove(room.Id);
            return;
        }

        StartRoom(room, members);
    }

    /// <summary>A member of a room that has not started goes: the creator cancels it, an invitee gives up their seat.</summary>
    private void LeaveFormingRoom(ServerSession session, string why)
    {
        var room = session.Room!;
        if (room.Creator == session)
        {
            // Closed before the invitees are told, so that a check of this room from here on
            // returns at once.
            room.Closed = true;
            _rooms.Remove(room.Id);
            foreach (var invitation in room.Invitations)
            {
                // Open invitations are withdrawn from inbox and table as well, so they can no
                // longer be accepted; invitees who already joined are set idle instead, provided
                // they are still in this room.
                if (invitation.Answer == InvitationAnswer.Pending)
                {
                    invitation.Answer = InvitationAnswer.Declined;
                    invitation.Invitee.Inbox.Remove(invitation);
                    _invitations.Remove(invitation.Id);
                    invitation.Invitee.Events.InvitationWithdrawn(invitation.Id);
                }
                else if (invitation.Answer == InvitationAnswer.Accepted && invitation.Invitee.Room == room)
                {
                    invitation.Invitee.State = SessionState.Idle;
                    invitation.Invitee.Room = null;
                    invitation.Invitee.Events.RoomFailed(InvitationRules.InviterGone(why));
                }
            }

            Log.Info($"Room {room.Id} cancelled: the inviter {why}");
            return;
        }

        var own = room.Invitations.Find(i => i.Invitee == session && i.Answer == InvitationAnswer.Accepted);
        if (own is not null)
        {
            // Turning the acceptance into a refusal takes the leaver out of the member list that
            // the check below builds, so they get none of its events, and the room is judged
            // without them.
            own.Answer = InvitationAnswer.Declined;
        }

        session.State = SessionState.Idle;
        session.Room = null;
        CheckInvitationRoom(room);
    }
}
