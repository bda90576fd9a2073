namespace Dwell.Platform.Server;

internal enum InvitationOutcome
{
    /// <summary>Some invitees have not answered yet.</summary>
    Waiting,

    /// <summary>Everyone answered, and too few accepted.</summary>
    Failed,

    /// <summary>Everyone answered, and enough accepted.</summary>
    Starts,
}

/// <summary>
/// How an invitation room forms, shared by the single server and the cluster's grains so that both answer
/// alike: which invitee lists are refused, when a full inbox answers for its owner, when an unanswered
/// invitation expires, and what the invitees' answers add up to.
/// </summary>
internal static class InvitationRules
{
    public const string NotEnoughAccepted = "not enough invited players accepted";

    /// <summary>Why a list of invitees does not fit the request (repeated, too few or too many), or null.</summary>
    public static string? ListProblem(IReadOnlyList<string> inviteeIds, int minOpponents, int maxOpponents)
    {
        var distinct = inviteeIds.Distinct(StringComparer.Ordinal).Count();
        return distinct != inviteeIds.Count || distinct < minOpponents || distinct > maxOpponents
            ? $"{inviteeIds.Count} invitees do not fit {minOpponents} to {maxOpponents} opponents"
            : null;
    }

    /// <summary>Why an invitee is refused: not signed in (the creator counts as not signed in, to itself).</summary>
    public static string NotSignedIn(string playerId) => $"player {playerId} is not signed in";

    public static string NotOpen(string invitationId) => $"invitation {invitationId} is not open";

    public static string InviterGone(string why) => $"the inviter {why}";

    /// <summary>A full inbox answers for its owner: the invitation counts as declined at once.</summary>
    public static bool InboxFull(RoomServerSettings settings, int pending) => pending >= settings.MaxPendingInvitationsPerPlayer;

    public static bool Expired(RoomServerSettings settings, double sentAt, double now) => now - sentAt >= settings.InvitationTimeoutSeconds;

    /// <summary>What the answers add up to, and the percent shown while waiting (the share answered, never 100).</summary>
    public static (InvitationOutcome Outcome, int Percent) Outcome(IReadOnlyCollection<InvitationAnswer> answers, int minPlayers)
    {
        var answered = answers.Count(a => a != InvitationAnswer.Pending);
        if (answered < answers.Count)
        {
            return (InvitationOutcome.Waiting, Math.Min(99, 100 * answered / answers.Count));
        }

        var members = 1 + answers.Count(a => a == InvitationAnswer.Accepted);
        return (members < minPlayers ? InvitationOutcome.Failed : InvitationOutcome.Starts, 100);
    }
}
