/*
 * Checks display names at three levels: the text functions in RoomLimits, the skeletons from
 * Confusables, and whole sign-ins through an in-process service. A typed name is first brought to
 * its normal form, then checked for forbidden characters. At sign-in it is compared with the bound
 * names, where the secret decides whether a look-alike is let in.
 */
using Dwell.Platform.Games;
using Dwell.Platform.Games.Names;

namespace Dwell.Platform.Tests.Games;

/// <summary>Names that look like a bound one: normalised forms, invisible characters, letters of other scripts.</summary>
public sealed class LookAlikeNameTests
{
    /// <summary>
    /// The pairs cover compatibility forms such as ligatures and full-width letters, combining
    /// marks typed apart or out of order, and spaces. In the last pair a no-break space, an em
    /// space and a plain space become one space, and the trailing space goes.
    /// </summary>
    [Theory]
    [InlineData("ﬁne", "fine")]
    [InlineData("Ｐａｎｄａ", "Panda")]
    [InlineData("e\u0301te\u0301", "été")]
    [InlineData("x\u00B2", "x2")]
    [InlineData("\u212Bngstr\u00F6m", "Ångström")]
    [InlineData("a\u0302\u0323", "ậ")]
    [InlineData("ｶﾞ", "ガ")]
    [InlineData("Ω\u0301", "Ώ")]
    [InlineData("Bob\u00A0\u2003 Smith ", "Bob Smith")]
    public void NamesAreKeptInTheirNormalForm(string typed, string kept) =>
        Assert.Equal(kept, RoomLimits.NormaliseDisplayName(typed));

    /// <summary>
    /// "taken" is expected where the normal forms match, "looks like" where only the appearance
    /// does: "rn" reads as "m", so "Srnith" meets "Smith". A null refusal means the name must be
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("Ｂｏｂ Ｓｍｉｔｈ", "taken")]
    [InlineData("Bob\u00A0Smith", "taken")]
    [InlineData("Bob  Smith", "taken")]
    [InlineData("Воb Smith", "looks like \"Bob Smith\"")]
    [InlineData("B0b Smith", "looks like \"Bob Smith\"")]
    [InlineData("Bob Srnith", "looks like \"Bob Smith\"")]
    [InlineData("ΒοЬ Smith", null)]
    [InlineData("Bob Smithe", null)]
    public void ANameThatLooksLikeABoundOneIsRefusedForAnotherSecret(string attempt, string? refusal)
    {
        using var rig = new InProcessRig(0);
        var owner = rig.AddPlayer("Bob Smith");
        rig.SignIn(owner);
        // The owner's name must be bound before the other player tries, or there would be nothing
        // to clash with.
        Assert.True(rig.RunUntil(() => owner.SignedIn == true));

        var other = rig.AddPlayer(attempt);
        bool? result = null;
        var reason = string.Empty;
        other.Client.Authenticate(ok => result = ok, silent: true);
        Assert.True(rig.RunUntil(() => result.HasValue));
        // The callback gives only true or false, so the wording of the refusal is taken from the
        // client's log.
        reason = string.Join(" | ", other.Log.Lines.Select(l => l.Message));

        if (refusal is null)
        {
            Assert.True(result, reason);
        }
        else
        {
            Assert.False(result);
            Assert.Contains(refusal, reason, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("Bob\u200BSmith")]
    [InlineData("\u202Ehtims boB")]
    [InlineData("Bob\u2060")]
    [InlineData("\u3164Bob")]
    public void InvisibleAndDirectionChangingCharactersAreRefused(string name)
    {
        // Validity is checked on the normalised name, so this also shows that normalising does not
        // quietly strip such characters and let the name through.
        Assert.False(RoomLimits.IsValidDisplayName(RoomLimits.NormaliseDisplayName(name), out var reason));
        Assert.Contains("invisible or direction-changing", reason, StringComparison.Ordinal);
    }

    [Fact]
    public void ALookAlikeOfOnesOwnNameIsAllowedAndTheSkeletonsMeet()
    {
        var secret = Enumerable.Repeat((byte)3, 32).ToArray();
        using var rig = new InProcessRig(0);
        var first = rig.AddPlayer("Bob Smith", secret);
        rig.SignIn(first);
        Assert.True(rig.RunUntil(() => first.SignedIn == true));
        first.Client.SignOut();
        // The shared secret makes this the same owner, so the look-alike that another secret was
        // refused above is accepted here.
        var again = rig.AddPlayer("Воb Smith", secret);
        rig.SignIn(again);
        Assert.True(rig.RunUntil(() => again.SignedIn.HasValue));

        Assert.True(again.SignedIn);
        Assert.Equal(Confusables.Skeleton("BOB SMITH"), Confusables.Skeleton("ВОB SМІТН"));
        Assert.Equal(Confusables.Skeleton("BILL"), Confusables.Skeleton("BIII"));
        Assert.NotEqual(Confusables.Skeleton("BOB"), Confusables.Skeleton("BOD"));
    }
}
