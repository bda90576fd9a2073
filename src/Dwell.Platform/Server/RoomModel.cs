using Dwell.Platform.Games;

namespace Dwell.Platform.Server;

/// <summary>How the room logic reaches one client: its events, and a way to end its session with a reason.</summary>
internal interface ISessionLink
{
    IRoomEvents Events { get; }

    void Close(string reason);
}

internal enum SessionState
{
    Idle,
    Queued,
    Forming,
    InRoom,
}

/// <summary>One signed-in client.</summary>
internal sealed class ServerSession(string playerId, string displayName, ISessionLink link, ClientBudget budget) : IRoomSession
{
    public string PlayerId { get; } = playerId;

    public string DisplayName { get; } = displayName;

    public ISessionLink Link { get; } = link;

    public IRoomEvents Events => Link.Events;

    public ClientBudget Budget { get; } = budget;

    public SessionState State { get; set; }

    public MatchTicket? Ticket { get; set; }

    public ServerRoom? Room { get; set; }

    /// <summary>Seat in <see cref="Room"/> once it has started, else -1.</summary>
    public int Seat { get; set; } = -1;

    /// <summary>Invitations addressed to this player that are still unanswered.</summary>
    public List<PendingInvitation> Inbox { get; } = [];

    public bool Closed { get; set; }

    public string AvatarPath => $"/avatars/{PlayerId}.png";
}

/// <summary>A quick-match request waiting for others.</summary>
internal sealed class MatchTicket(ServerSession session, int minOpponents, int maxOpponents, int variant, long order) : IMatchRequest
{
    public ServerSession Session { get; } = session;

    public int MinPlayers { get; } = minOpponents + 1;

    public int MaxPlayers { get; } = maxOpponents + 1;

    public int Variant { get; } = variant;

    public long Order { get; } = order;

    public int LastPercent { get; set; } = -1;

    public int LastNames { get; set; } = -1;
}

internal enum InvitationAnswer
{
    Pending,
    Accepted,
    Declined,
}

internal sealed class PendingInvitation(string id, ServerRoom room, ServerSession invitee, double sentAt)
{
    public string Id { get; } = id;

    public ServerRoom Room { get; } = room;

    public ServerSession Invitee { get; } = invitee;

    public double SentAt { get; } = sentAt;

    public InvitationAnswer Answer { get; set; }
}

/// <summary>A seat of a started room.</summary>
internal sealed class RoomSeat(int seat, ServerSession session, string participantId)
{
    public int Seat { get; } = seat;

    public ServerSession Session { get; } = session;

    public string ParticipantId { get; } = participantId;

    public bool Connected { get; set; } = true;

    public RoomMember ToMember() => new(Seat, ParticipantId, Session.DisplayName, Session.AvatarPath);
}

/// <summary>A room: being formed from invitations, or started with its fixed order of seats.</summary>
internal sealed class ServerRoom(int id, int minPlayers, int maxPlayers, int variant, string kind, double createdAt)
{
    public int Id { get; } = id;

    /// <summary>
    /// Held by the relay while it reads the seats and delivers, and by the core while it seats members or takes
    /// one out, so that messages of different rooms travel at once on different threads.
    /// </summary>
    public Lock Gate { get; } = new();

    public int MinPlayers { get; } = minPlayers;

    public int MaxPlayers { get; } = maxPlayers;

    public int Variant { get; } = variant;

    public string Kind { get; } = kind;

    public double CreatedAt { get; } = createdAt;

    public bool Started { get; set; }

    public bool Closed { get; set; }

    /// <summary>The creator of an invitation room (seat 0 once started).</summary>
    public ServerSession? Creator { get; set; }

    /// <summary>Invitations in the order the creator picked the players.</summary>
    public List<PendingInvitation> Invitations { get; } = [];

    public List<RoomSeat> Seats { get; } = [];

    public int ConnectedCount => Seats.Count(s => s.Connected);
}
