using System.Net;

namespace Dwell.Platform.Server;

/// <summary>A signed-in client as the network front holds it.</summary>
internal interface IRoomSession
{
    string DisplayName { get; }

    bool Closed { get; }
}

/// <summary>
/// The room logic behind the network front: what the wire decodes from a client, a session's start and end,
/// and what the front reports. The front calls it under its own lock and never waits on it, except for
/// <see cref="SendToAll"/> and <see cref="SendTo"/>: those come without it, from every transport loop at
/// once, and must guard themselves (the core per room). The single server's core answers at once; a cluster
/// gateway may answer later, from another thread, through the session's events. Either applies each
/// session's requests in the order they came (a session's packets all arrive on the one thread of its loop).
/// </summary>
internal interface IRoomBackend : IDisposable
{
    int PlayerCount { get; }

    int RoomCount { get; }

    ServerCounters Counters { get; }

    /// <summary>
    /// Signs a client in from <paramref name="from"/> (which limits how many new names one address may bind).
    /// <paramref name="done"/> gets the session once its name binding is safe, or null and the reason: at once,
    /// or later on another thread.
    /// </summary>
    void SignIn(string displayName, byte[] secret, IPAddress from, ISessionLink link, Action<IRoomSession?, string> done);

    void ListPlayers(IRoomSession session, int requestId);

    void QuickMatch(IRoomSession session, int minOpponents, int maxOpponents, int variant);

    void CreateWithInvitees(IRoomSession session, int minOpponents, int maxOpponents, int variant, IReadOnlyList<string> inviteeIds);

    void AcceptInvitation(IRoomSession session, string invitationId);

    void DeclineInvitation(IRoomSession session, string invitationId);

    void LeaveRoom(IRoomSession session);

    void SendToAll(IRoomSession session, bool reliable, ReadOnlySpan<byte> payload);

    void SendTo(IRoomSession session, bool reliable, int targetSeat, ReadOnlySpan<byte> payload);

    /// <summary>The client's connection ended; idempotent.</summary>
    void SessionClosed(IRoomSession session);

    /// <summary>Ends a session from the service's side with a reason the client is told.</summary>
    void Kick(IRoomSession session, string reason);

    /// <summary>The front dropped a packet of this session that did not decode.</summary>
    void CountMalformed(IRoomSession session);

    /// <summary>The display name of a player whose avatar this front may serve; null when it knows none.</summary>
    string? DisplayNameOf(string playerId);

    /// <summary>Timed work, called a few times a second.</summary>
    void Tick();
}
