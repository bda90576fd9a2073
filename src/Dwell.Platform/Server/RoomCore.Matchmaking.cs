namespace Dwell.Platform.Server;

internal sealed partial class RoomCore
{
    private readonly Dictionary<int, List<MatchTicket>> _queues = [];
    private readonly Dictionary<int, double> _readySince = [];
    private long _nextTicket;

    public void QuickMatch(ServerSession session, int minOpponents, int maxOpponents, int variant)
    {
        if (!CheckRequest(session, minOpponents, maxOpponents, variant))
        {
            return;
        }

        var ticket = new MatchTicket(session, minOpponents, maxOpponents, variant, ++_nextTicket);
        session.State = SessionState.Queued;
        session.Ticket = ticket;
        if (!_queues.TryGetValue(variant, out var queue))
        {
            _queues[variant] = queue = [];
        }

        queue.Add(ticket);
        TryFormRooms(variant, Now);
        if (session.State == SessionState.Queued)
        {
            ReportQueueProgress(variant);
        }
    }

    /// <summary>Refuses a room request that is malformed or comes while the client already has a room.</summary>
    private bool CheckRequest(ServerSession session, int minOpponents, int maxOpponents, int variant)
    {
        var problem = MatchRules.RequestProblem(minOpponents, maxOpponents, variant, session.State == SessionState.Idle);
        if (problem is not null)
        {
            session.Events.RoomFailed(problem);
            return false;
        }

        return true;
    }

    private void RemoveTicket(ServerSession session)
    {
        var ticket = session.Ticket!;
        if (_queues.TryGetValue(ticket.Variant, out var queue) && queue.Remove(ticket))
        {
            if (queue.Count == 0)
            {
                _queues.Remove(ticket.Variant);
                _readySince.Remove(ticket.Variant);
            }
            else
            {
                ReportQueueProgress(ticket.Variant);
            }
        }
    }

    /// <summary>
    /// Forms as many rooms as the queue allows. A group is built from the oldest request that can be
    /// satisfied, taking later requests in arrival order while every member's size range still fits. A full
    /// group starts at once; one that has only reached its minimum waits the fill window for more.
    /// </summary>
    private void TryFormRooms(int variant, double now)
    {
        while (_queues.TryGetValue(variant, out var queue) && queue.Count > 0)
        {
            var group = MatchRules.FindGroup(queue, out var full);
            if (group is null)
            {
                _readySince.Remove(variant);
                return;
            }

            double? since = _readySince.TryGetValue(variant, out var s) ? s : null;
            if (!MatchRules.StartsNow(full, since, now, Settings.MatchFillWindowSeconds))
            {
                _readySince.TryAdd(variant, now);
                return;
            }

            _readySince.Remove(variant);
            var room = NewRoom(group.Max(t => t.MinPlayers), group.Min(t => t.MaxPlayers), variant, "quick match");
            foreach (var t in group)
            {
                queue.Remove(t);
            }

            if (queue.Count == 0)
            {
                _queues.Remove(variant);
            }

            var members = group.Select(t => t.Session).ToList();
            if (room is null)
            {
                foreach (var m in members)
                {
                    m.State = SessionState.Idle;
                    m.Ticket = null;
                    m.Events.RoomFailed(MatchRules.NoMoreRooms);
                }

                continue;
            }

            StartRoom(room, members);
        }
    }

    /// <summary>Tells each waiting client how far its room is: players found of those needed, and their names.</summary>
    private void ReportQueueProgress(int variant)
    {
        if (!_queues.TryGetValue(variant, out var queue))
        {
            return;
        }

        foreach (var ticket in queue)
        {
            var (found, percent) = MatchRules.Progress(queue.Count, ticket);
            if (percent == ticket.LastPercent && found == ticket.LastNames)
            {
                continue;
            }

            ticket.LastPercent = percent;
            ticket.LastNames = found;
            var names = queue.Take(found).Select(t => t.Session.DisplayName).ToList();
            ticket.Session.Events.RoomProgress(percent, names);
        }
    }
}
