namespace Dwell.Platform.Games;

/// <summary>A member of a room as the service describes it: seat (its place in the order), participant id, name, avatar path.</summary>
internal sealed record RoomMember(int Seat, string ParticipantId, string DisplayName, string AvatarPath);

/// <summary>A signed-in player as the service lists it; the avatar is a path on the service's image server.</summary>
internal sealed record PlayerEntry(string PlayerId, string DisplayName, string AvatarPath);

/// <summary>What a signed-in client asks of the room service.</summary>
internal interface IRoomRequests
{
    void ListPlayers(int requestId);

    void QuickMatch(int minOpponents, int maxOpponents, int variant);

    void CreateWithInvitees(int minOpponents, int maxOpponents, int variant, IReadOnlyList<string> inviteePlayerIds);

    void AcceptInvitation(string invitationId);

    void DeclineInvitation(string invitationId);

    void LeaveRoom();

    void SendToAll(bool reliable, ReadOnlySpan<byte> payload);

    void SendTo(bool reliable, int targetSeat, ReadOnlySpan<byte> payload);
}

/// <summary>What the room service tells one client. Implementations may be called on any thread.</summary>
internal interface IRoomEvents
{
    void SignedIn(string playerId, string displayName, string avatarPath);

    void SignInRefused(string reason);

    void Players(int requestId, IReadOnlyList<PlayerEntry> players);

    void RoomProgress(int percent, IReadOnlyList<string> waitingNames);

    void RoomConnected(int selfSeat, IReadOnlyList<RoomMember> members);

    void RoomFailed(string reason);

    void InvitationReceived(string invitationId, string inviterPlayerId, string inviterName, int variant);

    void InvitationWithdrawn(string invitationId);

    void PeersDisconnected(IReadOnlyList<int> seats);

    void LeftRoom(string reason);

    void Message(bool reliable, int senderSeat, ReadOnlySpan<byte> payload);

    /// <summary>A note from the service about this client's own requests (a dropped message, a refused request).</summary>
    void Notice(string text);

    /// <summary>The session ended: signed out, removed by the service, or the service is gone.</summary>
    void SessionLost(string reason);
}

/// <summary>How a client core reaches a room service: the network or an in-process one.</summary>
internal interface IRoomTransport : IDisposable
{
    /// <summary>Opens a session; the outcome arrives as <see cref="IRoomEvents.SignedIn"/> or <see cref="IRoomEvents.SignInRefused"/>.</summary>
    void Connect(string displayName, byte[] secret, IRoomEvents events);

    /// <summary>The requests of the open session, or null while there is none.</summary>
    IRoomRequests? Requests { get; }

    /// <summary>Turns a service image path into an address a web request can fetch.</summary>
    string AvatarUrl(string avatarPath);

    void Disconnect();
}
