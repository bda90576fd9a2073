using System.Net;
using System.Numerics;
using System.Text;
using Dwell.Cluster.Grains;
using Dwell.Cluster.Link;
using Dwell.Platform.Games;
using Dwell.Platform.Server;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;

namespace Dwell.Cluster.Gateway;

/// <summary>
/// The room service as one gateway of the cluster runs it: the sessions signed in here, with their budgets,
/// and the relay. Names, queues and rooms are grains. A room's messages between members on this gateway
/// never leave it; for members elsewhere they go straight to their gateway over the direct link between
/// gateways (<see cref="GatewayLink"/>), or, to a gateway without one, by one call per gateway with a
/// sequence that keeps reliable ones in order. The sender's seat is stamped here, never taken from the
/// client, and a message from another gateway is taken only for a seat that gateway holds.
/// </summary>
internal sealed partial class GatewayNode : IGatewayObserver, ILinkReceiver, IDisposable
{
    private readonly object _gate = new();
    private readonly IGrainFactory _grains;
    private readonly Func<double> _clock;
    private readonly Dictionary<string, GatewaySession> _sessions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GatewayRoom> _rooms = new(StringComparer.Ordinal);
    private readonly IGatewayObserver _self;
    private readonly Dictionary<string, GatewayRoom>.AlternateLookup<ReadOnlySpan<char>> _roomsByKey;
    private readonly GatewayLink? _link;

    private readonly string _silo;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>A gateway on the silo whose services are given: it watches membership for gateways that are lost.</summary>
    /// <param name="link">Where its link to the other gateways listens: null for loopback on a free port, <see cref="GatewayLinkOptions.None"/> for no link.</param>
    public GatewayNode(IServiceProvider silo, RoomServerSettings settings, ServerLog log, Func<double> clock, GatewayLinkOptions? link = null)
    {
        ArgumentNullException.ThrowIfNull(silo);
        var client = silo.GetRequiredService<IClusterClient>();
        _grains = client;
        _silo = silo.GetRequiredService<ILocalSiloDetails>().SiloAddress.ToParsableString();
        _ = WatchMembership(silo.GetRequiredService<IClusterMembershipService>());
        Settings = settings;
        Log = log;
        _clock = clock;
        Id = Guid.NewGuid().ToString("N");
        _roomsByKey = _rooms.GetAlternateLookup<ReadOnlySpan<char>>();
        link ??= GatewayLinkOptions.Loopback;
        if (link.Enabled)
        {
            _link = new GatewayLink(Id, client, link.Bind, link.Port, link.Advertise ?? link.Bind, this, log);
        }

        _self = client.CreateObjectReference<IGatewayObserver>(this);
        _ = WakeFormingRooms();
    }

    public string Id { get; }

    public RoomServerSettings Settings { get; }

    public ServerLog Log { get; }

    public ServerCounters Counters;

    /// <summary>Messages sent on to members on other gateways (each counted again where it is delivered).</summary>
    private long _toGateways;

    /// <summary>The front whose clients this gateway serves, once it is open: messages from the link are sent to them together.</summary>
    internal RoomServer? Front { get; set; }

    /// <summary>Each link thread's own way to this gateway's clients for the unreliable messages of a batch.</summary>
    private readonly ThreadLocal<LinkFanOut?> _fanOuts = new(trackAllValues: true);

    /// <summary>This gateway's link to the others; null when it has none.</summary>
    internal GatewayLink? Link => _link;

    public int PlayerCount
    {
        get
        {
            lock (_gate)
            {
                return _sessions.Count;
            }
        }
    }

    /// <summary>Signs a client in through the cluster's name registry; the outcome goes to its events.</summary>
    public async Task<GatewaySession?> SignIn(string displayName, byte[] secret, IRoomEvents events, Action<string> close, IPAddress? from = null)
    {
        ArgumentNullException.ThrowIfNull(events);
        var (session, reason) = await SignIn(displayName, secret, from, events, close);
        if (session is null)
        {
            events.SignInRefused(reason);
        }

        return session;
    }

    /// <summary>
    /// Signs a client in; a client from <paramref name="from"/> binding a new name takes from that address's
    /// budget, which the whole cluster shares.
    /// </summary>
    private async Task<(GatewaySession? Session, string Reason)> SignIn(string displayName, byte[] secret, IPAddress? from, IRoomEvents events, Action<string> close)
    {
        displayName = RoomLimits.NormaliseDisplayName(displayName ?? string.Empty);
        string? reason;
        if (!RoomLimits.IsValidDisplayName(displayName, out var invalid))
        {
            reason = invalid;
        }
        else if (secret is null || secret.Length != GamesIdentity.SecretLength)
        {
            reason = "malformed sign-in";
        }
        else if (PlayerCount >= Settings.MaxPlayers)
        {
            reason = "the server is full";
        }
        else
        {
            reason = await _grains.GetGrain<INameGrain>(NameRegistry.Key(displayName)).SignIn(new SignInRequest(displayName, secret, Id, _silo, from?.ToString()));
        }

        if (reason is not null)
        {
            return (null, reason);
        }

        var session = new GatewaySession(NameRegistry.PlayerId(displayName), displayName, events, close, new ClientBudget(Settings, _clock()))
        {
            Requests = new RequestQueue(RequestFailed),
        };
        lock (_gate)
        {
            _sessions[session.PlayerId] = session;
            Interlocked.Increment(ref Counters.SignIns);
        }

        events.SignedIn(session.PlayerId, displayName, session.AvatarPath);
        await SignedInHere(session);
        return (session, string.Empty);
    }

    public async Task QuickMatch(GatewaySession session, int minOpponents, int maxOpponents, int variant)
    {
        ArgumentNullException.ThrowIfNull(session);
        lock (_gate)
        {
            var problem = MatchRules.RequestProblem(minOpponents, maxOpponents, variant, session.State == SessionState.Idle && !session.Closed);
            if (problem is not null)
            {
                session.Events.RoomFailed(problem);
                return;
            }

            session.State = SessionState.Queued;
            session.Variant = variant;
        }

        var entry = new QueueEntry(Seat(session), minOpponents + 1, maxOpponents + 1);
        try
        {
            await _grains.GetGrain<IMatchQueueGrain>(variant).Enqueue(entry);
        }
        catch (Exception e)
        {
            Log.Error($"Error in GatewayNode.QuickMatch ()\n{e}");
            lock (_gate)
            {
                if (session.State != SessionState.Queued)
                {
                    return;
                }

                session.State = SessionState.Idle;
            }

            session.Events.RoomFailed("the cluster could not queue the request; try again");
        }
    }

    public void SendToAll(GatewaySession session, bool reliable, ReadOnlySpan<byte> payload) => Relay(session, reliable, null, payload);

    public void SendTo(GatewaySession session, bool reliable, int targetSeat, ReadOnlySpan<byte> payload) => Relay(session, reliable, targetSeat, payload);

    public async Task LeaveRoom(GatewaySession session)
    {
        await LeaveCurrent(session, "left");
        session.Events.LeftRoom("left");
    }

    /// <summary>
    /// The client's session ended (disconnect, sign-out, kick); idempotent. When it ends because this gateway
    /// <paramref name="stops"/>, its invitations are kept for where the player signs in next, as when a gateway is lost.
    /// </summary>
    public async Task SessionClosed(GatewaySession session, bool stops = false)
    {
        ArgumentNullException.ThrowIfNull(session);
        lock (_gate)
        {
            if (session.Closed)
            {
                return;
            }

            session.Closed = true;
            _sessions.Remove(session.PlayerId);
        }

        await LeaveCurrent(session, stops ? null : "disconnected");
        await (stops ? StoppedHere(session) : SignedOutHere(session));
        await _grains.GetGrain<INameGrain>(NameRegistry.Key(session.DisplayName)).SignOut(Id);
    }

    public void Dispose()
    {
        GatewaySession[] open;
        lock (_gate)
        {
            open = [.. _sessions.Values];
        }

        try
        {
            Task.WhenAll(open.Select(s => SessionClosed(s, stops: true))).Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException e)
        {
            Log.Info($"Error in SessionClosed ()\n{e.InnerException}");
        }

        _stop.Cancel();
        _link?.Dispose();
        foreach (var fanOut in _fanOuts.Values)
        {
            fanOut?.Dispose();
        }

        _fanOuts.Dispose();
        _grains.DeleteObjectReference<IGatewayObserver>(_self);
        _stop.Dispose();
    }

    Task IGatewayObserver.RoomProgress(string playerId, int percent, string[] waitingNames)
    {
        lock (_gate)
        {
            if (_sessions.TryGetValue(playerId, out var s) && s.State == SessionState.Queued)
            {
                s.Events.RoomProgress(percent, waitingNames);
            }
        }

        return Task.CompletedTask;
    }

    Task IGatewayObserver.RoomStarted(string playerId, string roomKey, int seat, SeatEntry[] seats)
    {
        lock (_gate)
        {
            if (!_sessions.TryGetValue(playerId, out var s) || !(s.State == SessionState.Queued || (s.State == SessionState.Forming && s.FormingRoom == roomKey)))
            {
                // Gone or moved on while the room formed: its seat is empty from the start.
                _ = _grains.GetGrain<IRoomGrain>(roomKey).Leave(seat, seats);
                return Task.CompletedTask;
            }

            if (!_rooms.TryGetValue(roomKey, out var room))
            {
                _rooms[roomKey] = room = new GatewayRoom(roomKey, seats, Id);
                Log.Info($"Room {roomKey} formed: {string.Join(", ", seats.Select(e => e.DisplayName))}");
            }

            lock (room)
            {
                room.Local[seat] = s;
                s.State = SessionState.InRoom;
                s.FormingRoom = null;
                s.Room = room;
                s.Seat = seat;
            }

            var members = seats.Select((e, i) => new RoomMember(i, RelayRules.ParticipantId(roomKey, i), e.DisplayName, e.AvatarPath)).ToList();
            Interlocked.Increment(ref Counters.RoomsFormed);
            s.Events.RoomConnected(seat, members);
        }

        return Task.CompletedTask;
    }

    Task IGatewayObserver.RoomFailed(string playerId, string reason)
    {
        lock (_gate)
        {
            if (_sessions.TryGetValue(playerId, out var s) && s.State == SessionState.Queued)
            {
                s.State = SessionState.Idle;
                s.Events.RoomFailed(reason);
            }
        }

        return Task.CompletedTask;
    }

    Task IGatewayObserver.PeersDisconnected(string roomKey, int[] seats)
    {
        lock (_gate)
        {
            if (_rooms.TryGetValue(roomKey, out var room))
            {
                lock (room)
                {
                    Disconnected(room, seats);
                }
            }
        }

        return Task.CompletedTask;
    }

    /// <summary>Members of the room left; called under its lock.</summary>
    private static void Disconnected(GatewayRoom room, int[] seats)
    {
        // A lost gateway is seen both here and by the room's grain: each seat is reported once.
        seats = [.. seats.Where(s => (uint)s < (uint)room.Connected.Length && room.Connected[s])];
        if (seats.Length == 0)
        {
            return;
        }

        foreach (var seat in seats)
        {
            room.Connected[seat] = false;
        }

        foreach (var (seat, s) in room.Local)
        {
            if (room.Connected[seat])
            {
                s.Events.PeersDisconnected(seats);
            }
        }
    }

    Task IGatewayObserver.Deliver(string roomKey, int senderSeat, int[] targetSeats, bool reliable, long sequence, byte[] payload)
    {
        GatewayRoom? room;
        lock (_gate)
        {
            if (!_rooms.TryGetValue(roomKey, out room))
            {
                return Task.CompletedTask;
            }
        }

        lock (room)
        {
            if (!reliable)
            {
                DeliverLocal(room, senderSeat, targetSeats, false, payload);
                return Task.CompletedTask;
            }

            if (!room.Received.TryGetValue(senderSeat, out var order))
            {
                order = (1, new SortedDictionary<long, (int[], byte[])>());
            }

            if (sequence >= order.Next)
            {
                order.Early[sequence] = (targetSeats, payload);
            }

            while (order.Early.Remove(order.Next, out var next))
            {
                DeliverLocal(room, senderSeat, next.Item1, true, next.Item2);
                order.Next++;
            }

            room.Received[senderSeat] = order;
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// A silo declared dead took its gateway's sessions with it: their seats are disconnected for the members
    /// here at once, and the rooms' grains told.
    /// </summary>
    private async Task WatchMembership(IClusterMembershipService membership)
    {
        var dead = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(_stop.Token))
            {
                foreach (var (address, member) in snapshot.Members)
                {
                    if (member.Status == SiloStatus.Dead && dead.Add(address.ToParsableString()))
                    {
                        SiloLost(address.ToParsableString());
                        _ = WakeFormingRooms();
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Error($"Error in GatewayNode.WatchMembership ()\n{e}");
        }
    }

    /// <summary>
    /// Forming rooms expire on timers of their own grains: after a restart, or with the silo that held them,
    /// those grains are asleep until something wakes them.
    /// </summary>
    private async Task WakeFormingRooms()
    {
        try
        {
            await _grains.GetGrain<IRoomCountGrain>(0).Wake();
        }
        catch (Exception e)
        {
            Log.Error($"Error in GatewayNode.WakeFormingRooms ()\n{e}");
        }
    }

    private void SiloLost(string silo)
    {
        var lost = 0;
        lock (_gate)
        {
            foreach (var room in _rooms.Values)
            {
                lock (room)
                {
                    var gone = Enumerable.Range(0, room.Seats.Length).Where(i => room.Connected[i] && room.Seats[i].Silo == silo).ToArray();
                    if (gone.Length == 0)
                    {
                        continue;
                    }

                    lost += gone.Length;
                    foreach (var seat in gone)
                    {
                        room.Connected[seat] = false;
                        _ = _grains.GetGrain<IRoomGrain>(room.Key).Leave(seat, room.Seats);
                    }

                    foreach (var (seat, s) in room.Local)
                    {
                        if (room.Connected[seat])
                        {
                            s.Events.PeersDisconnected(gone);
                        }
                    }
                }
            }
        }

        if (lost > 0)
        {
            Log.Warning($"The gateway of silo {silo} is lost: {lost} seats of its clients disconnected");
        }
    }

    private SeatEntry Seat(GatewaySession s) => new(s.PlayerId, s.DisplayName, s.AvatarPath, Id, _self, _silo, _link?.Endpoint, _link?.Fingerprint);

    private void DeliverLocal(GatewayRoom room, int senderSeat, int[] targets, bool reliable, ReadOnlySpan<byte> payload)
    {
        foreach (var seat in targets)
        {
            if (room.Local.TryGetValue(seat, out var s) && room.Connected[seat] && !s.Closed)
            {
                s.Events.Message(reliable, senderSeat, payload);
                Interlocked.Increment(ref Counters.Delivered);
            }
        }
    }

    private void Relay(GatewaySession session, bool reliable, int? targetSeat, ReadOnlySpan<byte> payload)
    {
        ArgumentNullException.ThrowIfNull(session);
        var kick = false;
        Interlocked.Increment(ref Counters.Received);

        // A room's relay holds only that room's lock, so rooms on this gateway relay side by side.
        if (session.Room is not { } room)
        {
            Interlocked.Increment(ref Counters.Dropped);
            return;
        }

        lock (room)
        {
            if (session.Closed || session.State != SessionState.InRoom || session.Room != room)
            {
                Interlocked.Increment(ref Counters.Dropped);
                return;
            }

            switch (RelayRules.Check(Settings, session.Budget, reliable, payload.Length, _clock()))
            {
                case RelayVerdict.Oversized:
                    Interlocked.Increment(ref Counters.Dropped);
                    Interlocked.Increment(ref Counters.DroppedOversized);
                    session.Events.Notice(RelayRules.OversizedNotice(Settings, reliable, payload.Length));
                    return;
                case RelayVerdict.OverBudget:
                    Interlocked.Increment(ref Counters.Dropped);
                    Interlocked.Increment(ref Counters.DroppedOverBudget);
                    kick = reliable;
                    Interlocked.Add(ref Counters.Kicked, kick ? 1 : 0);
                    break;
                default:
                    Fan(session, room, reliable, targetSeat, payload);
                    break;
            }
        }

        if (kick)
        {
            var reason = RelayRules.FloodReason(Settings);
            Log.Refusal("disconnected for limits", $"Disconnecting \"{session.DisplayName}\": {reason}");
            _ = SessionClosed(session);
            session.Close(reason);
        }
    }

    private void Fan(GatewaySession session, GatewayRoom room, bool reliable, int? targetSeat, ReadOnlySpan<byte> payload)
    {
        var me = session.Seat;
        if (targetSeat is { } t && (t == me || (uint)t >= (uint)room.Seats.Length || !room.Connected[t]))
        {
            Interlocked.Increment(ref Counters.Dropped);
            return;
        }

        // The seats on each other gateway, a bit each, kept at the first seat that gateway holds.
        Span<byte> remote = stackalloc byte[RoomLimits.MaxRoomSize];
        remote.Clear();
        var anyRemote = false;
        for (var seat = 0; seat < room.Seats.Length; seat++)
        {
            if (seat == me || !room.Connected[seat] || (targetSeat is { } only && seat != only))
            {
                continue;
            }

            if (room.Here[seat])
            {
                if (room.Local.TryGetValue(seat, out var local))
                {
                    local.Events.Message(reliable, me, payload);
                    Interlocked.Increment(ref Counters.Delivered);
                }
            }
            else
            {
                remote[room.GatewayGroup[seat]] |= (byte)(1 << seat);
                anyRemote = true;
            }
        }

        if (!anyRemote)
        {
            return;
        }

        byte[]? copy = null;
        for (var first = 0; first < room.Seats.Length; first++)
        {
            var targets = remote[first];
            if (targets == 0)
            {
                continue;
            }

            var gateway = room.Seats[first];
            if (_link is not null && room.KeyTravels && gateway is { Link: { } endpoint, LinkKey: { } key })
            {
                _link.Send(gateway.GatewayId, endpoint, key, room.Key, me, targets, reliable, payload);
            }
            else
            {
                long sequence = 0;
                if (reliable)
                {
                    room.SentSequence.TryGetValue((me, gateway.GatewayId), out var last);
                    room.SentSequence[(me, gateway.GatewayId)] = sequence = last + 1;
                }

                copy ??= payload.ToArray();
                _ = gateway.Gateway.Deliver(room.Key, me, SeatsOf(targets), reliable, sequence, copy);
            }

            Interlocked.Add(ref _toGateways, BitOperations.PopCount(targets));
        }
    }

    /// <summary>
    /// The member of the seat leaves: the gateways reached by link hear it on the link, after its last
    /// messages; true when this gateway has a link that names the room (the room's grain tells the others).
    /// Called under the room's lock.
    /// </summary>
    private bool TellLinkedGateways(GatewayRoom room, int seat)
    {
        if (_link is null || !room.KeyTravels)
        {
            return false;
        }

        for (var first = 0; first < room.Seats.Length; first++)
        {
            if (room.GatewayGroup[first] == first && !room.Here[first] && room.Seats[first] is { Link: { } endpoint, LinkKey: { } key } gateway)
            {
                _link.Send(gateway.GatewayId, endpoint, key, room.Key, seat, 0, reliable: true, []);
            }
        }

        return true;
    }

    private static int[] SeatsOf(byte targets)
    {
        var seats = new int[BitOperations.PopCount(targets)];
        for (int seat = 0, i = 0; i < seats.Length; seat++)
        {
            if ((targets & (1 << seat)) != 0)
            {
                seats[i++] = seat;
            }
        }

        return seats;
    }

    void ILinkReceiver.Receive(string from, ReadOnlySpan<byte> entries, bool reliable)
    {
        if (Front is { } front)
        {
            var fanOut = reliable ? null : _fanOuts.Value ??= front.SharedSocket is { } socket ? new LinkFanOut(socket, Log) : null;
            using (front.Deliveries(fanOut))
            {
                ReceiveEntries(from, entries, reliable);
                fanOut?.Send();
            }
        }
        else
        {
            ReceiveEntries(from, entries, reliable);
        }
    }

    /// <summary>
    /// Messages from another gateway: each only for a room this gateway has a member of, from a seat that
    /// gateway holds and is still connected, within the size limits, to members here.
    /// </summary>
    private void ReceiveEntries(string from, ReadOnlySpan<byte> entries, bool reliable)
    {
        Span<char> key = stackalloc char[LinkWire.MaxRoomKeyBytes];
        var limit = reliable ? Settings.MaxReliableBytes : Settings.MaxUnreliableBytes;
        while (entries.Length > 0)
        {
            if (!LinkWire.TryReadEntry(entries, out var roomKey, out var sender, out var targets, out var payload, out var length))
            {
                Interlocked.Increment(ref Counters.Dropped);
                Log.Refusal("malformed link batch", $"Dropped the rest of a malformed batch from gateway {from}");
                return;
            }

            entries = entries[length..];
            var chars = Encoding.ASCII.GetChars(roomKey, key);
            GatewayRoom? room;
            lock (_gate)
            {
                _roomsByKey.TryGetValue(key[..chars], out room);
            }

            if (room is null)
            {
                // Every member here left since it was sent.
                Interlocked.Increment(ref Counters.Dropped);
                continue;
            }

            lock (room)
            {
                if ((uint)sender >= (uint)room.Seats.Length || room.Seats[sender].GatewayId != from || payload.Length > limit)
                {
                    Interlocked.Increment(ref Counters.Dropped);
                    Log.Refusal("forged link sender", $"Dropped a message from gateway {from} for room {room.Key}: seat {sender} is not one of its members there");
                    continue;
                }

                if (targets == 0)
                {
                    Disconnected(room, [sender]);
                    continue;
                }

                if (!room.Connected[sender])
                {
                    Interlocked.Increment(ref Counters.Dropped);
                    continue;
                }

                for (var seat = 0; seat < room.Seats.Length; seat++)
                {
                    if ((targets & (1 << seat)) != 0 && room.Local.TryGetValue(seat, out var s) && room.Connected[seat] && !s.Closed)
                    {
                        s.Events.Message(reliable, sender, payload);
                        Interlocked.Increment(ref Counters.Delivered);
                    }
                }
            }
        }
    }

    /// <summary>Takes the session out of its queue or room; out of a forming room for good when there is a <paramref name="why"/>, else until it comes back.</summary>
    private async Task LeaveCurrent(GatewaySession session, string? why)
    {
        SessionState was;
        GatewayRoom? room;
        string? forming;
        int seat;
        var told = false;
        lock (_gate)
        {
            was = session.State;
            room = session.Room;
            forming = session.FormingRoom;
            seat = session.Seat;
            lock ((object?)room ?? _gate)
            {
                if (was == SessionState.InRoom && room is not null)
                {
                    told = TellLinkedGateways(room, seat);
                }

                session.State = SessionState.Idle;
                session.FormingRoom = null;
                session.Room = null;
                session.Seat = -1;
                room?.Local.Remove(seat);
            }

            if (room is { Local.Count: 0 })
            {
                _rooms.Remove(room.Key);
            }
        }

        if (was == SessionState.Queued)
        {
            await _grains.GetGrain<IMatchQueueGrain>(session.Variant).Cancel(session.PlayerId);
        }
        else if (was == SessionState.InRoom && room is not null)
        {
            await _grains.GetGrain<IRoomGrain>(room.Key).Leave(seat, room.Seats, told);
        }
        else if (was == SessionState.Forming && forming is not null)
        {
            var invitation = _grains.GetGrain<IInvitationRoomGrain>(forming);
            await (why is null ? invitation.Away(session.PlayerId) : invitation.Leave(session.PlayerId, why));
        }
    }
}
