using System.Globalization;
using Dwell.Platform.Games;

namespace Dwell.Platform.Server;

/// <summary>
/// The room service's logic, apart from any transport: sign-in, matchmaking, invitations, rooms and relay
/// with its limits. Every call but the relay's is made under <see cref="Gate"/> (the in-process service makes
/// them from its one thread). The relay (<see cref="SendToAll"/>, <see cref="SendTo"/>) may run on many
/// threads at once without it: it holds only the sender's room, whose seats the core changes under that
/// room's lock too. Time comes from the clock it is given, which must be safe to read from any thread.
/// </summary>
internal sealed partial class RoomCore
{
    private readonly Dictionary<string, ServerSession> _sessionsByPlayer = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ServerRoom> _rooms = [];
    private readonly Dictionary<string, PendingInvitation> _invitations = new(StringComparer.Ordinal);
    private readonly List<int> _tickVariants = [];
    private readonly List<PendingInvitation> _tickExpired = [];
    private readonly Func<double> _clock;
    private readonly NameRegistry _names;
    private int _nextRoomId;
    private int _nextInvitationId;
    private double _lastSummary;
    private ServerCounters _countersAtSummary;
    private (int Players, int Rooms, int Waiting) _lastSummaryCounts;

    public RoomCore(RoomServerSettings settings, ServerLog log, Func<double> clock, Action<long>? namesDurable = null)
    {
        Settings = settings;
        Log = log;
        _clock = clock;
        _names = new NameRegistry(settings.NamesFile, settings.MaxBoundNames, settings.Time, settings.UnusedNameDays, namesDurable);
        _lastSummary = clock();
    }

    /// <summary>The name bindings, for a transport that waits until a new binding is on disk before it answers.</summary>
    public NameRegistry Names => _names;

    public RoomServerSettings Settings { get; }

    /// <summary>The lock of everything but the relay: sessions, queues, invitations, the room list.</summary>
    public object Gate { get; } = new();

    public ServerLog Log { get; }

    /// <summary>Running totals; the relay's are added atomically, since it runs outside <see cref="Gate"/>.</summary>
    public ServerCounters Counters;

    /// <summary>When set, every room that would start reports a failed set-up instead (fault injection).</summary>
    public Func<ServerRoom, bool>? FailRoomSetup { get; set; }

    public int PlayerCount => _sessionsByPlayer.Count;

    public int RoomCount => _rooms.Count;

    public int WaitingCount => _queues.Values.Sum(q => q.Count);

    public double Now => _clock();

    /// <summary>True when the name is signed in and has its generated avatar.</summary>
    public bool HasAvatar(string playerId) => _sessionsByPlayer.ContainsKey(playerId);

    public string? DisplayNameOf(string playerId) => _sessionsByPlayer.TryGetValue(playerId, out var s) ? s.DisplayName : null;

    /// <summary>Signs a client in; on refusal returns null and the reason.</summary>
    public ServerSession? SignIn(string displayName, ReadOnlySpan<byte> secret, ISessionLink link, out string reason)
    {
        // Kept and shown in one form, so that two spellings of a name that look the same are the same name.
        displayName = RoomLimits.NormaliseDisplayName(displayName ?? string.Empty);
        if (!RoomLimits.IsValidDisplayName(displayName, out reason))
        {
            return null;
        }

        if (secret.Length != Games.GamesIdentity.SecretLength)
        {
            reason = "malformed sign-in";
            return null;
        }

        if (_sessionsByPlayer.Count >= Settings.MaxPlayers)
        {
            reason = "the server is full";
            return null;
        }

        if (!_names.TryBind(displayName, secret, out reason))
        {
            return null;
        }

        var playerId = NameRegistry.PlayerId(displayName);
        if (_sessionsByPlayer.ContainsKey(playerId))
        {
            reason = $"\"{displayName}\" is already signed in";
            return null;
        }

        var session = new ServerSession(playerId, displayName, link, new ClientBudget(Settings, Now));
        _sessionsByPlayer[playerId] = session;
        Counters.SignIns++;
        session.Events.SignedIn(playerId, displayName, session.AvatarPath);
        return session;
    }

    /// <summary>The session ended (disconnect, timeout, sign-out); idempotent.</summary>
    public void SessionClosed(ServerSession session)
    {
        if (session.Closed)
        {
            return;
        }

        session.Closed = true;
        LeaveCurrent(session, "disconnected");
        foreach (var invitation in session.Inbox.ToArray())
        {
            Answer(invitation, accepted: false);
        }

        _sessionsByPlayer.Remove(session.PlayerId);
    }

    /// <summary>Ends a session from the server's side with a reason the client is told.</summary>
    public void Kick(ServerSession session, string reason)
    {
        if (session.Closed)
        {
            return;
        }

        Log.Refusal("disconnected for limits", $"Disconnecting \"{session.DisplayName}\": {reason}");
        Counters.Kicked++;
        SessionClosed(session);
        session.Link.Close(reason);
    }

    public void ListPlayers(ServerSession session, int requestId)
    {
        var players = _sessionsByPlayer.Values
            .Where(s => s != session)
            .OrderBy(s => s.DisplayName, StringComparer.OrdinalIgnoreCase)
            .Take(100)
            .Select(s => new PlayerEntry(s.PlayerId, s.DisplayName, s.AvatarPath))
            .ToList();
        session.Events.Players(requestId, players);
    }

    public void LeaveRoom(ServerSession session)
    {
        LeaveCurrent(session, "left");
        session.Events.LeftRoom("left");
    }

    /// <summary>Timed work: quick matches whose fill window is over, unanswered invitations, the summary line.</summary>
    public void Tick()
    {
        // Runs every frame or tick: the work lists are kept and reused rather than made anew.
        var now = Now;
        _tickVariants.Clear();
        _tickVariants.AddRange(_queues.Keys);
        foreach (var variant in _tickVariants)
        {
            TryFormRooms(variant, now);
        }

        _tickExpired.Clear();
        foreach (var invitation in _invitations.Values)
        {
            if (InvitationRules.Expired(Settings, invitation.SentAt, now))
            {
                _tickExpired.Add(invitation);
            }
        }

        foreach (var invitation in _tickExpired)
        {
            invitation.Invitee.Events.InvitationWithdrawn(invitation.Id);
            Answer(invitation, accepted: false);
        }

        _tickExpired.Clear();

        if (now - _lastSummary >= Settings.SummaryIntervalSeconds && !Log.IsSilent)
        {
            LogSummary(now);
        }
    }

    private void LogSummary(double now)
    {
        var seconds = Math.Max(now - _lastSummary, 1e-3);
        var delta = Counters - _countersAtSummary;
        var counts = (PlayerCount, RoomCount, WaitingCount);
        var quiet = delta.Received == 0 && delta.Delivered == 0 && delta.Dropped == 0 && delta.Kicked == 0;
        _lastSummary = now;
        _countersAtSummary = Counters;
        if (Settings.SummaryOnlyOnChange && quiet && _lastSummaryCounts == counts)
        {
            return;
        }

        _lastSummaryCounts = counts;
        Log.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"players {PlayerCount}, rooms {RoomCount}, waiting {WaitingCount}, in {delta.Received / seconds:F0} msg/s, out {delta.Delivered / seconds:F0} msg/s, dropped {delta.Dropped / seconds:F0} msg/s, disconnected for limits {delta.Kicked}"));
    }

    /// <summary>Takes the session out of whatever queue or room it is in, telling the others.</summary>
    private void LeaveCurrent(ServerSession session, string why)
    {
        switch (session.State)
        {
            case SessionState.Queued:
                RemoveTicket(session);
                break;
            case SessionState.Forming:
                LeaveFormingRoom(session, why);
                break;
            case SessionState.InRoom:
                LeaveStartedRoom(session);
                return;
        }

        session.State = SessionState.Idle;
        session.Room = null;
        session.Seat = -1;
        session.Ticket = null;
    }

    private void LeaveStartedRoom(ServerSession session)
    {
        var room = session.Room!;
        var seat = room.Seats[session.Seat];
        lock (room.Gate)
        {
            // From here the relay neither takes this member's messages nor hands it any.
            seat.Connected = false;
            session.State = SessionState.Idle;
            session.Room = null;
            session.Seat = -1;
            session.Ticket = null;
        }

        int[] gone = [seat.Seat];
        foreach (var other in room.Seats)
        {
            if (other.Connected)
            {
                other.Session.Events.PeersDisconnected(gone);
            }
        }

        if (room.ConnectedCount == 0)
        {
            CloseRoom(room, "everyone left");
        }
    }

    private ServerRoom? NewRoom(int minPlayers, int maxPlayers, int variant, string kind)
    {
        if (_rooms.Count >= Settings.MaxRooms)
        {
            return null;
        }

        var room = new ServerRoom(++_nextRoomId, minPlayers, maxPlayers, variant, kind, Now);
        _rooms[room.Id] = room;
        return room;
    }

    /// <summary>Starts a room: seats fixed in order, every member told in the same call.</summary>
    private void StartRoom(ServerRoom room, IReadOnlyList<ServerSession> members)
    {
        if (FailRoomSetup?.Invoke(room) == true)
        {
            Log.Info($"Room {room.Id} set-up failed (injected)");
            foreach (var m in members)
            {
                m.State = SessionState.Idle;
                m.Room = null;
                m.Events.RoomFailed("room set-up failed");
            }

            room.Closed = true;
            _rooms.Remove(room.Id);
            return;
        }

        room.Started = true;
        lock (room.Gate)
        {
            // Every member hears of the room before the relay can hand it a message from another.
            for (var i = 0; i < members.Count; i++)
            {
                var m = members[i];
                room.Seats.Add(new RoomSeat(i, m, RelayRules.ParticipantId(room.Id.ToString(CultureInfo.InvariantCulture), i)));
                m.State = SessionState.InRoom;
                m.Room = room;
                m.Seat = i;
                m.Ticket = null;
            }

            var list = room.Seats.Select(s => s.ToMember()).ToList();
            foreach (var seat in room.Seats)
            {
                seat.Session.Events.RoomConnected(seat.Seat, list);
            }
        }

        Counters.RoomsFormed++;
        Log.Info($"Room {room.Id} formed ({room.Kind}, variant {room.Variant}): {string.Join(", ", members.Select(m => m.DisplayName))}");
    }

    private void CloseRoom(ServerRoom room, string why)
    {
        if (room.Closed)
        {
            return;
        }

        room.Closed = true;
        _rooms.Remove(room.Id);
        if (room.Started)
        {
            Counters.RoomsClosed++;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Room {room.Id} closed after {Now - room.CreatedAt:F0} s: {why}"));
        }
    }
}

/// <summary>Running totals of what the server did.</summary>
internal struct ServerCounters
{
    public long Received;
    public long Delivered;
    public long Dropped;
    public long DroppedOversized;
    public long DroppedOverBudget;
    public long Kicked;
    public long SignIns;
    public long RoomsFormed;
    public long RoomsClosed;

    public static ServerCounters operator -(ServerCounters a, ServerCounters b) => new()
    {
        Received = a.Received - b.Received,
        Delivered = a.Delivered - b.Delivered,
        Dropped = a.Dropped - b.Dropped,
        DroppedOversized = a.DroppedOversized - b.DroppedOversized,
        DroppedOverBudget = a.DroppedOverBudget - b.DroppedOverBudget,
        Kicked = a.Kicked - b.Kicked,
        SignIns = a.SignIns - b.SignIns,
        RoomsFormed = a.RoomsFormed - b.RoomsFormed,
        RoomsClosed = a.RoomsClosed - b.RoomsClosed,
    };
}
