/*
 * Turns events from the room transport into sign-in, room and invitation state, and into calls on
 * the room listener. Inbound is the transport's side: it holds the number of one session and
 * queues most events on the device's callback queue, where they run only while that number still
 * equals _session. Messages take their own route through _inbox, so OnMessage repeats the session
 * test itself. Room handlers also test _phase, _listener and _leavesInFlight, and drop events that
 * no longer fit. A listener may change the room while it is being called, so handlers update state
 * first and call it last.
 */
namespace Dwell.Platform.Games;

public sealed partial class GamesClient
{
    private void OnSignedIn(string playerId, string displayName, string avatarPath)
    {
        _signIn = SignInState.SignedIn;
        _playerId = playerId;
        _signedInName = displayName;
        _avatarUrl = _transport.AvatarUrl(avatarPath);
        if (GamesIdentity.GetDisplayName(_device) != displayName)
        {
            GamesIdentity.AdoptSignedInName(_device, displayName);
        }

        // A later refusal starts again with the full number of retries.
        _generatedNameRetries = 0;

        Debug($"Signed in as \"{displayName}\" ({playerId})");
        CompleteSignIn(true, string.Empty);
    }

    private void OnSignInRefused(string reason)
    {
        // Raising the number first makes events still queued for the refused session fail the test
        // in Inbound.Post, including any that arrive during the disconnect.
        _session++;
        _signIn = SignInState.SignedOut;
        _transport.Disconnect();
        // A retry needs all three: the name is taken, it was generated, and retries remain. That
        // path returns without CompleteSignIn, so the outcome is reported only once an attempt
        // succeeds or is finally refused.
        if (RoomLimits.IsNameTaken(reason) && GamesIdentity.IsGenerated(_device) && _generatedNameRetries < MaxGeneratedNameRetries)
        {
            // Nobody chose this name: another generated one is as good, and the user never sees the clash.
            _generatedNameRetries++;
            var next = GamesIdentity.GenerateDisplayName(_device);
            Debug($"Sign-in refused ({reason}); trying the generated name \"{next}\"");
            BeginSignIn(next);
            return;
        }

        _generatedNameRetries = 0;
        CompleteSignIn(false, reason);
    }

    private void OnPlayers(int requestId, IReadOnlyList<PlayerEntry> players)
    {
        // Taking the callback out as it is found means a second reply with the same id, or one
        // with an unknown id, does nothing.
        if (_playerRequests.Remove(requestId, out var callback))
        {
            callback([.. players.Select(p => new PlayerInfo(p.PlayerId, p.DisplayName, _transport.AvatarUrl(p.AvatarPath)))]);
        }
    }

    private void OnRoomProgress(int percent, IReadOnlyList<string> waitingNames)
    {
        // While a leave is unanswered, progress may belong to the room being left, so it is
        // ignored until the count is back to zero.
        if (_leavesInFlight > 0 || _phase != RoomPhase.SettingUp || _listener is null)
        {
            return;
        }

        Screens.WaitingRoom.Update(percent, waitingNames);
        _listener.OnRoomSetupProgress(percent);
    }

    private void OnRoomConnected(int selfSeat, IReadOnlyList<RoomMember> members)
    {
        if (_leavesInFlight > 0 || _phase != RoomPhase.SettingUp || _listener is null)
        {
            return;
        }

        _members.Clear();
        _seatsById.Clear();
        _connectedSeats.Clear();
        foreach (var m in members)
        {
            _members[m.Seat] = new Participant(m.ParticipantId, m.DisplayName, _transport.AvatarUrl(m.AvatarPath));
            _seatsById[m.ParticipantId] = m.Seat;
            _connectedSeats.Add(m.Seat);
        }

        // This must run before _phase becomes Connected: OnRoomFailed acts only in SettingUp and
        // would otherwise return without resetting the room or telling the listener.
        if (!_members.ContainsKey(selfSeat))
        {
            _device.Log.Error($"Error in OnRoomConnected ()\nthe service placed this device at seat {selfSeat}, which is not in the room");
            OnRoomFailed("malformed room");
            return;
        }

        _selfSeat = selfSeat;
        _phase = RoomPhase.Connected;
        Screens.WaitingRoom.Close();
        Debug($"Room connected: {string.Join(", ", GetConnectedParticipants())}");
        var listener = _listener;
        // Copied to an array before the first callback, which may alter the seats. With seats 0, 1
        // and 2 and this device at 1, it holds the participants at 0 and 2.
        var others = _connectedSeats.Where(s => s != selfSeat).Select(s => _members[s].ParticipantId).ToArray();
        listener.OnRoomConnected(true);
        // OnRoomConnected may have led to another listener or none; the peers are then no longer
        // reported to the old one.
        if (others.Length > 0 && ReferenceEquals(listener, _listener))
        {
            listener.OnPeersConnected(others);
        }
    }

    private void OnRoomFailed(string reason)
    {
        if (_leavesInFlight > 0 || _phase != RoomPhase.SettingUp || _listener is null)
        {
            return;
        }

        _device.Log.Warning($"Room set-up failed: {reason}");
        // Kept in a local so that the listener can still be told after the reset, when the room
        // state is already cleared for whatever it does next.
        var listener = _listener;
        ResetRoom();
        listener.OnRoomConnected(false);
    }

    private void OnInvitation(string invitationId, string inviterPlayerId, string inviterName, int variant)
    {
        // A negative variant becomes 0; a bare unchecked cast would turn -1 into 4294967295.
        var invitation = new Invitation(invitationId, inviterPlayerId, inviterName, (uint)Math.Max(0, variant));
        _invitations.Add(invitation);
        Debug($"Invitation {invitation}");
        Screens.Inbox.Changed();
        InvitationReceived?.Invoke(invitation, Options.AutoAcceptInvitations);
    }

    private void OnInvitationWithdrawn(string invitationId)
    {
        if (_invitations.RemoveAll(i => i.InvitationId == invitationId) > 0)
        {
            Debug($"Invitation {invitationId} withdrawn");
            Screens.Inbox.Changed();
        }
    }

    private void OnPeersDisconnected(IReadOnlyList<int> seats)
    {
        if (_leavesInFlight > 0 || _phase != RoomPhase.Connected || _listener is null)
        {
            return;
        }

        var gone = new List<Participant>();
        foreach (var seat in seats)
        {
            // Remove succeeds only for a seat still connected, so a repeated seat is reported
            // once. With this device at 0 and seats 0, 1 and 2 connected, the list 2, 2, 0 yields
            // only seat 2. The entry in _members stays, which the lookup below relies on.
            if (seat != _selfSeat && _connectedSeats.Remove(seat))
            {
                gone.Add(_members[seat]);
            }
        }

        if (gone.Count == 0)
        {
            return;
        }

        var listener = _listener;
        listener.OnPeersDisconnected([.. gone.Select(p => p.ParticipantId)]);
        foreach (var participant in gone)
        {
            // Tested before each call, since any of the callbacks, the one above included, may end
            // the room.
            if (ReferenceEquals(listener, _listener))
            {
                listener.OnParticipantLeft(participant);
            }
        }
    }

    private void OnLeftRoomEvent()
    {
        // With leaves outstanding, this event answers one of them and the listener is not called.
        // From a count of 2, two such events bring it to 0, and only then do room events pass
        // again.
        if (_leavesInFlight > 0)
        {
            _leavesInFlight--;
            return;
        }

        if (_phase == RoomPhase.None || _listener is null)
        {
            return;
        }

        var listener = _listener;
        ResetRoom();
        listener.OnLeftRoom();
    }

    private void OnMessage(int session, bool reliable, int senderSeat, ReadOnlySpan<byte> payload)
    {
        if (session != _session || _disposed || _leavesInFlight > 0 || _phase != RoomPhase.Connected || _listener is null)
        {
            return;
        }

        // The sender must be a known member other than this device; anything else is logged and
        // dropped.
        if (!_members.TryGetValue(senderSeat, out var sender) || senderSeat == _selfSeat)
        {
            Debug($"Dropped a message from unknown seat {senderSeat}");
            return;
        }

        // The payload is a span, valid only during this call; a listener that needs the bytes
        // later must copy them.
        _listener.OnRealTimeMessageReceived(reliable, sender.ParticipantId, payload);
    }

    private void OnNotice(string text) => _device.Log.Warning($"Room service: {text}");

    private void OnSessionLost(string reason)
    {
        // Both facts are read before EndSession, so the calls below reflect the state in which the
        // session was lost. Outside a room the listener is null and only a pending sign-in is
        // reported.
        var wasSigningIn = _signIn == SignInState.SigningIn;
        var listener = _phase != RoomPhase.None ? _listener : null;
        _device.Log.Warning($"Games session ended: {reason}");
        EndSession();
        if (wasSigningIn)
        {
            CompleteSignIn(false, reason);
        }

        listener?.OnLeftRoom();
    }

    /// <summary>
    /// The transport's events for one session, posted to the device's callback queue. Events of a session
    /// that has since ended are dropped when they run.
    /// </summary>
    private sealed class Inbound(GamesClient client, int session) : IRoomEvents
    {
        public void SignedIn(string playerId, string displayName, string avatarPath) =>
            Post(() => client.OnSignedIn(playerId, displayName, avatarPath));

        public void SignInRefused(string reason) => Post(() => client.OnSignInRefused(reason));

        public void Players(int requestId, IReadOnlyList<PlayerEntry> players) => Post(() => client.OnPlayers(requestId, players));

        public void RoomProgress(int percent, IReadOnlyList<string> waitingNames) => Post(() => client.OnRoomProgress(percent, waitingNames));

        public void RoomConnected(int selfSeat, IReadOnlyList<RoomMember> members) => Post(() => client.OnRoomConnected(selfSeat, members));

        public void RoomFailed(string reason) => Post(() => client.OnRoomFailed(reason));

        public void InvitationReceived(string invitationId, string inviterPlayerId, string inviterName, int variant) =>
            Post(() => client.OnInvitation(invitationId, inviterPlayerId, inviterName, variant));

        public void InvitationWithdrawn(string invitationId) => Post(() => client.OnInvitationWithdrawn(invitationId));

        public void PeersDisconnected(IReadOnlyList<int> seats) => Post(() => client.OnPeersDisconnected(seats));

        public void LeftRoom(string reason) => Post(client.OnLeftRoomEvent);

        /// <summary>
        /// A lambda cannot capture a span, so the payload goes to _inbox together with the session
        /// number instead of through Post.
        /// </summary>
        public void Message(bool reliable, int senderSeat, ReadOnlySpan<byte> payload) =>
            client._inbox.Post(session, reliable, senderSeat, payload);

        public void Notice(string text) => Post(() => client.OnNotice(text));

        public void SessionLost(string reason) => Post(() => client.OnSessionLost(reason));

        /// <summary>
        /// The test runs when the queued action does, not when it is posted. If session 4 has two
        /// events queued and the first moves _session to 5, the second is dropped.
        /// </summary>
        private void Post(Action action) => client._device.Callbacks.Post(() =>
        {
            if (session == client._session && !client._disposed)
            {
                action();
            }
        });
    }
}
