namespace Dwell.Platform.Server;

internal sealed partial class RoomCore
{
    /// <summary>Relays a message to every other connected member of the sender's room, stamped with the sender's seat.</summary>
    public void SendToAll(ServerSession session, bool reliable, ReadOnlySpan<byte> payload) => Relay(session, reliable, null, payload);

    /// <summary>Relays a message to one other connected member of the sender's room.</summary>
    public void SendTo(ServerSession session, bool reliable, int targetSeat, ReadOnlySpan<byte> payload) => Relay(session, reliable, targetSeat, payload);

    /// <summary>
    /// The relay, under the sender's room lock only: membership, size and rate checks, then delivery to one
    /// seat or (<paramref name="targetSeat"/> null) to every other. What a refusal leads to (a notice, a
    /// disconnect) is done afterwards under <see cref="Gate"/>, since the core's lock comes before a room's.
    /// </summary>
    private void Relay(ServerSession session, bool reliable, int? targetSeat, ReadOnlySpan<byte> payload)
    {
        Interlocked.Increment(ref Counters.Received);
        var room = session.Room;
        if (room is null)
        {
            Interlocked.Increment(ref Counters.Dropped);
            return;
        }

        RelayVerdict verdict;
        lock (room.Gate)
        {
            // Seated members change only under this lock: what was read above is checked again here.
            if (session.Closed || session.State != SessionState.InRoom || session.Room != room)
            {
                Interlocked.Increment(ref Counters.Dropped);
                return;
            }

            verdict = RelayRules.Check(Settings, session.Budget, reliable, payload.Length, Now);
            if (verdict == RelayVerdict.Admitted)
            {
                Deliver(room, session.Seat, reliable, targetSeat, payload);
                return;
            }
        }

        Refused(session, reliable, payload.Length, verdict);
    }

    private void Deliver(ServerRoom room, int senderSeat, bool reliable, int? targetSeat, ReadOnlySpan<byte> payload)
    {
        if (targetSeat is { } target)
        {
            if (target == senderSeat || (uint)target >= (uint)room.Seats.Count || !room.Seats[target].Connected)
            {
                Interlocked.Increment(ref Counters.Dropped);
                return;
            }

            room.Seats[target].Session.Events.Message(reliable, senderSeat, payload);
            Interlocked.Increment(ref Counters.Delivered);
            return;
        }

        var delivered = 0;
        foreach (var seat in room.Seats)
        {
            if (seat.Connected && seat.Seat != senderSeat)
            {
                seat.Session.Events.Message(reliable, senderSeat, payload);
                delivered++;
            }
        }

        Interlocked.Add(ref Counters.Delivered, delivered);
    }

    /// <summary>
    /// Unreliable messages over budget are dropped; a client that floods reliable messages is disconnected,
    /// since dropping those would break their promise.
    /// </summary>
    private void Refused(ServerSession session, bool reliable, int length, RelayVerdict verdict)
    {
        Interlocked.Increment(ref Counters.Dropped);
        if (verdict == RelayVerdict.Oversized)
        {
            Interlocked.Increment(ref Counters.DroppedOversized);
            lock (Gate)
            {
                if (!session.Closed)
                {
                    session.Events.Notice(RelayRules.OversizedNotice(Settings, reliable, length));
                }
            }

            return;
        }

        Interlocked.Increment(ref Counters.DroppedOverBudget);
        if (reliable)
        {
            lock (Gate)
            {
                Kick(session, RelayRules.FloodReason(Settings));
            }
        }
    }
}
