/*
 * Feeds InvitationRules rows of answers and lists of invitees, and compares the outcome,
 * percentage or problem text it returns.
 */
using Dwell.Platform.Server;

namespace Dwell.Platform.Tests.Server;

/// <summary>What an invitation room's answers add up to, the rule both the single server and the cluster follow.</summary>
public sealed class InvitationRulesTests
{
    /// <summary>One letter an invitee: P pending, A accepted, D declined.</summary>
    [Theory]
    [InlineData("P", 2, "Waiting", 0)]
    [InlineData("AP", 2, "Waiting", 50)]
    [InlineData("ADP", 2, "Waiting", 66)]
    [InlineData("AAAAAAP", 8, "Waiting", 85)]
    [InlineData("D", 2, "Failed", 100)]
    [InlineData("ADD", 3, "Failed", 100)]
    [InlineData("AD", 2, "Starts", 100)]
    [InlineData("AAD", 3, "Starts", 100)]
    public void ARoomWaitsWhileAnyoneHasNotAnsweredThenStartsOnlyWithItsMinimum(string answers, int minPlayers, string outcome, int percent)
    {
        // Any letter but A and D becomes Pending.
        InvitationAnswer[] parsed = [.. answers.Select(c => c switch { 'A' => InvitationAnswer.Accepted, 'D' => InvitationAnswer.Declined, _ => InvitationAnswer.Pending })];

        // The inviter counts towards the minimum: AD starts with 2, while ADD fails with 3. The
        // percentage is the answered share rounded down, so ADP gives 2 of 3, or 66.
        var (got, shown) = InvitationRules.Outcome(parsed, minPlayers);

        Assert.Equal((outcome, percent), (got.ToString(), shown));
    }

    /// <summary>
    /// The list a, a has a count that fits 1 to 2, so the repeat alone refuses it, in the same
    /// words as a wrong count.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b" }, 1, 2, null)]
    [InlineData(new[] { "a", "a" }, 1, 2, "2 invitees do not fit 1 to 2 opponents")]
    [InlineData(new[] { "a" }, 2, 3, "1 invitees do not fit 2 to 3 opponents")]
    [InlineData(new[] { "a", "b", "c" }, 1, 2, "3 invitees do not fit 1 to 2 opponents")]
    public void AnInviteeListMustBeDistinctAndFitTheOpponentsAskedFor(string[] ids, int min, int max, string? problem) =>
        Assert.Equal(problem, InvitationRules.ListProblem(ids, min, max));
}
