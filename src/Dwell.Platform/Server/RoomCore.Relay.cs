namespace Dwell.Platform.Server;

internal sealed partial class RoomCore
{
    /// <summary>Relays a message to every other connected member of the sender's room, stamped with the sender's seat.</summary>
    public void SendToAll(ServerSession session, bool reliable, ReadOnlySpan<byte> payload)
    {
        if (!Admit(session, reliable, payload.Length))
        {
            return;
        }

        var room = session.Room!;
        foreach (var seat in room.Seats)
        {
            if (seat.Connected && seat.Seat != session.Seat)
            {
                seat.Session.Events.Message(reliable, session.Seat, payload);
                Counters.Delivered++;
            }
        }
    }

    /// <summary>Relays a message to one other connected member of the sender's room.</summary>
    public void SendTo(ServerSession session, bool reliable, int targetSeat, ReadOnlySpan<byte> payload)
    {
        if (!Admit(session, reliable, payload.Length))
        {
            return;
        }

        var room = session.Room!;
        if (targetSeat == session.Seat || (uint)targetSeat >= (uint)room.Seats.Count || !room.Seats[targetSeat].Connected)
        {
            Counters.Dropped++;
            return;
        }

        room.Seats[targetSeat].Session.Events.Message(reliable, session.Seat, payload);
        Counters.Delivered++;
    }

    /// <summary>
    /// Room membership, size and rate checks. Unreliable messages over budget are dropped; a client that
    /// floods reliable messages is disconnected, since dropping those would break their promise.
    /// </summary>
    private bool Admit(ServerSession session, bool reliable, int length)
    {
        Counters.Received++;
        if (session.Closed || session.State != SessionState.InRoom)
        {
            Counters.Dropped++;
            return false;
        }

        switch (RelayRules.Check(Settings, session.Budget, reliable, length, Now))
        {
            case RelayVerdict.Oversized:
                Counters.Dropped++;
                Counters.DroppedOversized++;
                session.Events.Notice(RelayRules.OversizedNotice(Settings, reliable, length));
                return false;
            case RelayVerdict.OverBudget:
                Counters.Dropped++;
                Counters.DroppedOverBudget++;
                if (reliable)
                {
                    Kick(session, RelayRules.FloodReason(Settings));
                }

                return false;
        }

        return true;
    }
}
