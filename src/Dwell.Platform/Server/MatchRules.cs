namespace Dwell.Platform.Server;

/// <summary>A quick-match request as the grouping sees it: the room sizes it accepts.</summary>
internal interface IMatchRequest
{
    int MinPlayers { get; }

    int MaxPlayers { get; }
}

/// <summary>
/// How a quick-match queue becomes rooms, shared by the single server and the cluster's queue grains so that
/// both group players the same way.
/// </summary>
internal static class MatchRules
{
    /// <summary>Why a request for a room is refused to a client that has one, or a queue.</summary>
    public const string Busy = "already in a room or a queue; leave it first";

    /// <summary>Why a room is not made when the server holds as many as it may.</summary>
    public const string NoMoreRooms = "the server has no room for more rooms";

    /// <summary>
    /// A group is built from the oldest request that can be satisfied, taking later requests in arrival order
    /// while every member's size range still fits; null when no request can be satisfied yet.
    /// </summary>
    public static List<T>? FindGroup<T>(IReadOnlyList<T> queue, out bool full)
        where T : IMatchRequest
    {
        for (var anchor = 0; anchor < queue.Count; anchor++)
        {
            var first = queue[anchor];
            var group = new List<T> { first };
            var cap = first.MaxPlayers;
            var need = first.MinPlayers;
            for (var i = anchor + 1; i < queue.Count && group.Count < cap; i++)
            {
                var t = queue[i];
                var newCap = Math.Min(cap, t.MaxPlayers);
                if (group.Count + 1 <= newCap && Math.Max(need, t.MinPlayers) <= newCap)
                {
                    group.Add(t);
                    cap = newCap;
                    need = Math.Max(need, t.MinPlayers);
                }
            }

            if (group.Count >= need)
            {
                full = group.Count == cap;
                return group;
            }
        }

        full = false;
        return null;
    }

    /// <summary>
    /// A full group starts at once; one that has only reached its minimum waits the fill window, counted from
    /// when the queue first had a group (<paramref name="readySince"/>, null when that is now).
    /// </summary>
    public static bool StartsNow(bool full, double? readySince, double now, double fillWindowSeconds) =>
        full || (readySince is { } since && now - since >= fillWindowSeconds);

    /// <summary>Players found of those a request needs, and the percent shown to it (never 100 before the room starts).</summary>
    public static (int Found, int Percent) Progress(int queued, IMatchRequest request)
    {
        var found = Math.Min(queued, request.MaxPlayers);
        return (found, Math.Min(99, 100 * found / request.MinPlayers));
    }

    /// <summary>Why a room request is refused (malformed, or the client already has a room or a queue), or null.</summary>
    public static string? RequestProblem(int minOpponents, int maxOpponents, int variant, bool idle)
    {
        if (minOpponents < 1 || minOpponents > maxOpponents || maxOpponents > Games.RoomLimits.MaxRoomSize - 1 || variant < 0)
        {
            return $"opponents {minOpponents} to {maxOpponents} (variant {variant}) are not a valid request";
        }

        return idle ? null : Busy;
    }
}
