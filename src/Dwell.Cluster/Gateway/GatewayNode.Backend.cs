/*
 * Adapts the network front's synchronous calls to the gateway's asynchronous, grain-backed
 * methods. A request call casts the session back to the gateway's own type, hands the work to that
 * session's queue and returns without a result; the outcome reaches the client later through its
 * events. Relayed messages skip the queue when it is idle and otherwise line up in it with a
 * copied payload. Session and room tables are read under _gate, and Tick turns the shared counters
 * into periodic rates.
 */
using System.Globalization;
using System.Net;
using Dwell.Platform.Games;
using Dwell.Platform.Server;

namespace Dwell.Cluster.Gateway;

/// <summary>
/// The gateway as the network front's back end. Requests that wait on grains run in each client's own order
/// (<see cref="RequestQueue"/>); a relayed message goes out at once unless one of its sender's requests is still pending.
/// </summary>
internal sealed partial class GatewayNode : IRoomBackend
{
    /// <summary>
    /// NaN until the first Tick has taken its baseline; the two values below belong to the same
    /// moment as this one.
    /// </summary>
    private double _lastSummary = double.NaN;
    private ServerCounters _countersAtSummary;
    private long _toGatewaysAtSummary;

    int IRoomBackend.RoomCount
    {
        get
        {
            lock (_gate)
            {
                return _rooms.Count;
            }
        }
    }

    ServerCounters IRoomBackend.Counters
    {
        get
        {
            lock (_gate)
            {
                return Counters;
            }
        }
    }

    void IRoomBackend.SignIn(string displayName, byte[] secret, IPAddress from, ISessionLink link, Action<IRoomSession?, string> done)
    {
        // Not awaited, so the front isn't held up by the name grain; SignInFor turns a failed
        // sign-in into a refusal passed to done.
        _ = SignInFor(displayName, secret, from, link, done);
    }

    void IRoomBackend.ListPlayers(IRoomSession session, int requestId)
    {
        var s = (GatewaySession)session;
        s.Requests.Run(nameof(ListPlayers), () => ListPlayers(s, requestId));
    }

    void IRoomBackend.QuickMatch(IRoomSession session, int minOpponents, int maxOpponents, int variant)
    {
        var s = (GatewaySession)session;
        s.Requests.Run(nameof(QuickMatch), () => QuickMatch(s, minOpponents, maxOpponents, variant));
    }

    void IRoomBackend.CreateWithInvitees(IRoomSession session, int minOpponents, int maxOpponents, int variant, IReadOnlyList<string> inviteeIds)
    {
        var s = (GatewaySession)session;
        // The request may run after this call has returned, so it works on its own copy of the
        // ids, not on the caller's list.
        string[] ids = [.. inviteeIds];
        s.Requests.Run(nameof(CreateWithInvitees), () => CreateWithInvitees(s, minOpponents, maxOpponents, variant, ids));
    }

    void IRoomBackend.AcceptInvitation(IRoomSession session, string invitationId)
    {
        var s = (GatewaySession)session;
        s.Requests.Run(nameof(AcceptInvitation), () => AcceptInvitation(s, invitationId));
    }

    void IRoomBackend.DeclineInvitation(IRoomSession session, string invitationId)
    {
        var s = (GatewaySession)session;
        s.Requests.Run(nameof(DeclineInvitation), () => DeclineInvitation(s, invitationId));
    }

    void IRoomBackend.LeaveRoom(IRoomSession session)
    {
        var s = (GatewaySession)session;
        s.Requests.Run(nameof(LeaveRoom), () => LeaveRoom(s));
    }

    /// <summary>
    /// A null target seat means every connected seat of the room but the sender's.
    /// </summary>
    void IRoomBackend.SendToAll(IRoomSession session, bool reliable, ReadOnlySpan<byte> payload) => RelayInOrder((GatewaySession)session, reliable, null, payload);

    void IRoomBackend.SendTo(IRoomSession session, bool reliable, int targetSeat, ReadOnlySpan<byte> payload) =>
        RelayInOrder((GatewaySession)session, reliable, targetSeat, payload);

    void IRoomBackend.SessionClosed(IRoomSession session)
    {
        var s = (GatewaySession)session;
        // Queued behind the client's earlier requests, so a match or room request still under way
        // settles before its result is undone.
        s.Requests.Run(nameof(SessionClosed), () => SessionClosed(s));
    }

    void IRoomBackend.Kick(IRoomSession session, string reason)
    {
        var s = (GatewaySession)session;
        lock (_gate)
        {
            if (s.Closed)
            {
                return;
            }

            // Interlocked even under _gate, because Relay updates the same counters while holding
            // only a room's lock.
            Interlocked.Increment(ref Counters.Kicked);
        }

        Log.Refusal("disconnected for limits", $"Disconnecting \"{s.DisplayName}\": {reason}");
        // SessionClosed is idempotent: if closing the connection below leads to another call, the
        // later one finds Closed set and returns.
        s.Requests.Run(nameof(SessionClosed), () => SessionClosed(s));
        s.Close(reason);
    }

    void IRoomBackend.CountMalformed(IRoomSession session)
    {
        lock (_gate)
        {
            Interlocked.Increment(ref Counters.Dropped);
        }
    }

    /// <summary>Players signed in here, members of rooms that have a member here, and players its clients were shown (whose avatars they fetch).</summary>
    string? IRoomBackend.DisplayNameOf(string playerId)
    {
        lock (_gate)
        {
            if (_sessions.TryGetValue(playerId, out var s))
            {
                return s.DisplayName;
            }

            // Seats keep their entries after a member leaves, so its name is found here as long as
            // the room has a member on this gateway.
            foreach (var room in _rooms.Values)
            {
                foreach (var seat in room.Seats)
                {
                    if (seat.PlayerId == playerId)
                    {
                        return seat.DisplayName;
                    }
                }
            }
        }

        // KnownName takes its own lock, so _gate is already released; null means the player is
        // unknown here.
        return KnownName(playerId);
    }

    /// <summary>
    /// The summary line, of this gateway alone: its players, the rooms with a member here, what its clients
    /// sent, what it delivered to its clients (from here and from other gateways), and what it sent on to
    /// members elsewhere. Queues and rooms keep their own timers as grains.
    /// </summary>
    void IRoomBackend.Tick()
    {
        var now = _clock();
        ServerCounters delta;
        long toGateways;
        int players, rooms;
        lock (_gate)
        {
            // The first call only sets the baseline: the elapsed time below is then 0, so with a
            // positive interval no line is written until one has passed.
            if (double.IsNaN(_lastSummary))
            {
                _lastSummary = now;
                _countersAtSummary = Counters;
                _toGatewaysAtSummary = Interlocked.Read(ref _toGateways);
            }

            if (now - _lastSummary < Settings.SummaryIntervalSeconds)
            {
                return;
            }

            // Counters only grow, so the difference from the last snapshot is this interval's
            // traffic.
            delta = Counters - _countersAtSummary;
            _countersAtSummary = Counters;
            var sent = Interlocked.Read(ref _toGateways);
            toGateways = sent - _toGatewaysAtSummary;
            _toGatewaysAtSummary = sent;
            players = _sessions.Count;
            rooms = _rooms.Count;
        }

        // Rates use the time really elapsed, since Tick may come later than the interval: 600
        // messages over 12 seconds print as 50 msg/s. The floor keeps the divisor above zero.
        var seconds = Math.Max(now - _lastSummary, 1e-3);
        _lastSummary = now;
        Log.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"players {players}, rooms {rooms} with a member here, in {delta.Received / seconds:F0} msg/s, out {delta.Delivered / seconds:F0} msg/s, to other gateways {toGateways / seconds:F0} msg/s, dropped {delta.Dropped / seconds:F0} msg/s, disconnected for limits {delta.Kicked}"));
    }

    private async Task SignInFor(string displayName, byte[] secret, IPAddress from, ISessionLink link, Action<IRoomSession?, string> done)
    {
        GatewaySession? session;
        string reason;
        try
        {
            (session, reason) = await SignIn(displayName, secret, from, link.Events, link.Close);
        }
        catch (Exception e)
        {
            Log.Error($"Error in GatewayNode.SignIn ()\n{e}");
            (session, reason) = (null, "the cluster could not check the name; try again");
        }

        // On success the client's events have already had SignedIn and any waiting invitations,
        // because SignIn finishes those before it returns; the reason is then empty.
        done(session, reason);
    }

    private void RelayInOrder(GatewaySession session, bool reliable, int? targetSeat, ReadOnlySpan<byte> payload)
    {
        // Entering keeps the session's queue occupied while the message is relayed on this thread;
        // the finally gives it back even if Relay throws.
        if (session.Requests.TryEnter())
        {
            try
            {
                Relay(session, reliable, targetSeat, payload);
            }
            finally
            {
                session.Requests.Exit();
            }

            return;
        }

        // A span can't be captured by the lambda or outlive this call, so the payload is copied. A
        // message sent while LeaveRoom is pending runs after it, finds no room and is counted as
        // dropped.
        var copy = payload.ToArray();
        session.Requests.Run(nameof(Relay), () =>
        {
            Relay(session, reliable, targetSeat, copy);
            return Task.CompletedTask;
        });
    }

    /// <summary>
    /// SignIn gives this to each session's RequestQueue as its failure handler; it only logs, so a
    /// request that must answer its client on failure catches the exception itself, as QuickMatch
    /// does.
    /// </summary>
    private void RequestFailed(string request, Exception e) => Log.Error($"Error in GatewayNode.{request} ()\n{e}");
}
