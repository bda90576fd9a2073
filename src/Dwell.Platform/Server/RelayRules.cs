using System.Globalization;

namespace Dwell.Platform.Server;

internal enum RelayVerdict
{
    Admitted,
    Oversized,
    OverBudget,
}

/// <summary>
/// The size and rate limits of one client's relayed messages, shared by the single server and the cluster's
/// gateways. Unreliable messages over budget are dropped; a client that floods reliable messages is
/// disconnected, since dropping those would break their promise.
/// </summary>
internal static class RelayRules
{
    public static RelayVerdict Check(RoomServerSettings settings, ClientBudget budget, bool reliable, int length, double now)
    {
        var limit = reliable ? settings.MaxReliableBytes : settings.MaxUnreliableBytes;
        if (length > limit)
        {
            return RelayVerdict.Oversized;
        }

        return budget.TryTake(reliable, length, now) ? RelayVerdict.Admitted : RelayVerdict.OverBudget;
    }

    public static string OversizedNotice(RoomServerSettings settings, bool reliable, int length) => string.Create(
        CultureInfo.InvariantCulture,
        $"a {(reliable ? "reliable" : "unreliable")} message of {length} bytes is over the {(reliable ? settings.MaxReliableBytes : settings.MaxUnreliableBytes)}-byte limit and was dropped");

    public static string FloodReason(RoomServerSettings settings) =>
        string.Create(CultureInfo.InvariantCulture, $"too many reliable messages (over {settings.ReliablePerSecond:F0} per second)");

    /// <summary>The participant id every member sees for a seat of a room.</summary>
    public static string ParticipantId(string roomKey, int seat) => string.Create(CultureInfo.InvariantCulture, $"p{roomKey}_{seat}");
}
