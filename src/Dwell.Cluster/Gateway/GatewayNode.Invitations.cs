using Dwell.Cluster.Grains;
using Dwell.Platform.Games;
using Dwell.Platform.Server;

namespace Dwell.Cluster.Gateway;

/// <summary>
/// Invitations through this gateway: the player list of the whole cluster, invitation rooms and inboxes as
/// grains, with the single server's rules. A player's pending invitations are shown when it signs in here;
/// those it leaves unanswered when its session closes are declined, as on the single server.
/// </summary>
internal sealed partial class GatewayNode : IInvitationObserver
{
    private const int ListedPlayers = 100;
    private const int MaxKnownNames = 10_000;

    /// <summary>Names of players elsewhere that this gateway's clients were shown, so it can serve their avatars.</summary>
    private readonly Dictionary<string, string> _knownNames = new(StringComparer.Ordinal);

    private IPlayerDirectoryGrain Directory => _grains.GetGrain<IPlayerDirectoryGrain>(0);

    public async Task ListPlayers(GatewaySession session, int requestId)
    {
        ArgumentNullException.ThrowIfNull(session);
        var players = await Directory.List(session.PlayerId, ListedPlayers);
        foreach (var p in players)
        {
            Know(p.PlayerId, p.DisplayName);
        }

        session.Events.Players(requestId, [.. players.Select(p => new PlayerEntry(p.PlayerId, p.DisplayName, p.AvatarPath))]);
    }

    public async Task CreateWithInvitees(GatewaySession session, int minOpponents, int maxOpponents, int variant, IReadOnlyList<string> inviteeIds)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(inviteeIds);
        var key = Guid.NewGuid().ToString("N")[..12];
        lock (_gate)
        {
            var problem = MatchRules.RequestProblem(minOpponents, maxOpponents, variant, session.State == SessionState.Idle && !session.Closed)
                ?? InvitationRules.ListProblem(inviteeIds, minOpponents, maxOpponents);
            if (problem is not null)
            {
                session.Events.RoomFailed(problem);
                return;
            }

            session.State = SessionState.Forming;
            session.FormingRoom = key;
        }

        string? reason;
        try
        {
            reason = await _grains.GetGrain<IInvitationRoomGrain>(key).Create(Seat(session), minOpponents + 1, maxOpponents + 1, variant, [.. inviteeIds]);
        }
        catch (Exception e)
        {
            Log.Error($"Error in GatewayNode.CreateWithInvitees ()\n{e}");
            reason = "the cluster could not create the room; try again";
        }

        if (reason is not null)
        {
            FailForming(session.PlayerId, key, reason);
            return;
        }

        Log.Info($"Room {key} forming: \"{session.DisplayName}\" invites {inviteeIds.Count}");
    }

    public async Task AcceptInvitation(GatewaySession session, string invitationId)
    {
        ArgumentNullException.ThrowIfNull(session);
        var inbox = Inbox(session);
        if (await inbox.Find(invitationId) is not { } entry)
        {
            session.Events.RoomFailed(InvitationRules.NotOpen(invitationId));
            return;
        }

        lock (_gate)
        {
            if (session.State != SessionState.Idle || session.Closed)
            {
                session.Events.RoomFailed(MatchRules.Busy);
                return;
            }

            session.State = SessionState.Forming;
            session.FormingRoom = entry.RoomKey;
        }

        string? reason;
        try
        {
            reason = await inbox.Take(invitationId) is null
                ? InvitationRules.NotOpen(invitationId)
                : await _grains.GetGrain<IInvitationRoomGrain>(entry.RoomKey).Answer(invitationId, Seat(session));
        }
        catch (Exception e)
        {
            Log.Error($"Error in GatewayNode.AcceptInvitation ()\n{e}");
            reason = "the cluster could not accept the invitation; try again";
        }

        if (reason is not null)
        {
            FailForming(session.PlayerId, entry.RoomKey, reason);
        }
    }

    public async Task DeclineInvitation(GatewaySession session, string invitationId)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (await Inbox(session).Take(invitationId) is { } entry)
        {
            await _grains.GetGrain<IInvitationRoomGrain>(entry.RoomKey).Answer(invitationId, null);
        }
    }

    Task IInvitationObserver.InvitationReceived(string playerId, InboxEntry entry)
    {
        lock (_gate)
        {
            if (_sessions.TryGetValue(playerId, out var s) && !s.Closed)
            {
                Show(s, entry);
            }
        }

        return Task.CompletedTask;
    }

    Task IInvitationObserver.InvitationWithdrawn(string playerId, string invitationId)
    {
        lock (_gate)
        {
            if (_sessions.TryGetValue(playerId, out var s) && !s.Closed)
            {
                s.Events.InvitationWithdrawn(invitationId);
            }
        }

        return Task.CompletedTask;
    }

    Task IInvitationObserver.FormingProgress(string playerId, string roomKey, int percent, string[] names)
    {
        lock (_gate)
        {
            if (_sessions.TryGetValue(playerId, out var s) && s.State == SessionState.Forming && s.FormingRoom == roomKey)
            {
                s.Events.RoomProgress(percent, names);
            }
        }

        return Task.CompletedTask;
    }

    Task IInvitationObserver.FormingFailed(string playerId, string roomKey, string reason)
    {
        FailForming(playerId, roomKey, reason);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The player is listed for the others and shown the invitations still waiting for it; the forming rooms
    /// it had a seat in look again whether that seat was lost, and if so offer it back.
    /// </summary>
    private async Task SignedInHere(GatewaySession session)
    {
        try
        {
            await ShowInbox(session);
        }
        catch (Exception e)
        {
            // The sign-in holds: the invitations wait for the next one.
            Log.Error($"Error in GatewayNode.SignedInHere ()\n{e}");
        }
    }

    private async Task ShowInbox(GatewaySession session)
    {
        await Directory.SignedIn(new DirectoryEntry(session.PlayerId, session.DisplayName, session.AvatarPath, Id, _silo));
        var inbox = await Inbox(session).SignedIn(Seat(session));
        foreach (var room in inbox.Rooms)
        {
            _ = _grains.GetGrain<IInvitationRoomGrain>(room).Recheck();
        }

        var now = Settings.Time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
        foreach (var entry in inbox.Pending)
        {
            if (InvitationRules.Expired(Settings, entry.SentAt.ToUnixTimeMilliseconds() / 1000.0, now))
            {
                await DeclineInvitation(session, entry.InvitationId);
                continue;
            }

            lock (_gate)
            {
                Show(session, entry);
            }
        }
    }

    /// <summary>The session closed: it leaves the list, and what its inbox held is declined.</summary>
    private async Task SignedOutHere(GatewaySession session)
    {
        try
        {
            await Directory.SignedOut(session.PlayerId, Id);
            foreach (var entry in await Inbox(session).SignedOut(Id))
            {
                await _grains.GetGrain<IInvitationRoomGrain>(entry.RoomKey).Answer(entry.InvitationId, null);
            }
        }
        catch (Exception e)
        {
            // Unanswered invitations expire in their rooms; the name is still given back.
            Log.Error($"Error in GatewayNode.SignedOutHere ()\n{e}");
        }
    }

    /// <summary>This gateway stops: the player leaves the list, and its invitations wait for where it signs in next.</summary>
    private async Task StoppedHere(GatewaySession session)
    {
        try
        {
            await Directory.SignedOut(session.PlayerId, Id);
            await Inbox(session).Away(Id);
        }
        catch (Exception e)
        {
            Log.Error($"Error in GatewayNode.StoppedHere ()\n{e}");
        }
    }

    private IInboxGrain Inbox(GatewaySession session) => _grains.GetGrain<IInboxGrain>(session.PlayerId);

    private void Show(GatewaySession session, InboxEntry entry)
    {
        Know(entry.InviterPlayerId, entry.InviterName);
        session.Events.InvitationReceived(entry.InvitationId, entry.InviterPlayerId, entry.InviterName, entry.Variant);
    }

    /// <summary>The session's invitation room did not form: it is free again, and told why.</summary>
    private void FailForming(string playerId, string roomKey, string reason)
    {
        lock (_gate)
        {
            if (!_sessions.TryGetValue(playerId, out var s) || s.State != SessionState.Forming || s.FormingRoom != roomKey)
            {
                return;
            }

            s.State = SessionState.Idle;
            s.FormingRoom = null;
            s.Events.RoomFailed(reason);
        }
    }

    private void Know(string playerId, string displayName)
    {
        lock (_knownNames)
        {
            if (_knownNames.Count >= MaxKnownNames)
            {
                _knownNames.Clear();
            }

            _knownNames[playerId] = displayName;
        }
    }

    /// <summary>The name of a player elsewhere whose avatar this gateway's clients were shown, or null.</summary>
    private string? KnownName(string playerId)
    {
        lock (_knownNames)
        {
            return _knownNames.GetValueOrDefault(playerId);
        }
    }
}
