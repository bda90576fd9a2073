/*
 * Checks that a name belongs to one secret across the whole cluster, by signing in on one gateway
 * and trying the same or a similar name on another. Sign-ins go through the SignIn helper, which
 * returns the session, or null on refusal, together with the recorded events joined into one
 * string. The tests share one fixture and its calendar, so time moves when a test advances it, and
 * names bound by one test stay bound for the next.
 */
using Dwell.Cluster.Gateway;
using Dwell.Platform.Games;

namespace Dwell.Cluster.Tests;

/// <summary>The single server's name rules, held by the cluster whichever gateway each sign-in uses.</summary>
public sealed class ClusterNameTests(ClusterFixture fixture) : IClassFixture<ClusterFixture>
{
    /// <summary>
    /// Repeats one byte to the full secret length, so two sign-ins share a secret exactly when they
    /// pass the same number.
    /// </summary>
    private static byte[] Secret(byte b) => Enumerable.Repeat(b, GamesIdentity.SecretLength).ToArray();

    private async Task<(GatewaySession? Session, string Log)> SignIn(int gateway, string name, byte secret, string? address = null)
    {
        var events = new RecordingEvents();
        var session = await fixture.Gateways[gateway].SignIn(name, Secret(secret), events, _ => { }, address is null ? null : System.Net.IPAddress.Parse(address));
        return (session, string.Join(" | ", events.Log));
    }

    [Theory]
    [InlineData("Ollie", "0llie", 2, true)]
    [InlineData("Pavel", "P\u0430vel", 2, true)]
    [InlineData("Mira", "rnira", 2, true)]
    [InlineData("Ilse", "1lse", 1, false)]
    [InlineData("Nadia", "Nadja", 2, false)]
    public async Task ANameThatLooksLikeOneOfAnotherSecretIsRefusedOnAnyGateway(string bound, string second, byte secondSecret, bool refused)
    {
        var expected = refused ? $"refused: {RoomLimits.NameTaken(second)} (it looks like \"{bound}\")" : $"signed in {second}";
        var (owner, _) = await SignIn(0, bound, 1);
        Assert.NotNull(owner);
        // The owner signs out first, so a refusal below comes from the binding that outlives the
        // session, not from the name being in use.
        await fixture.Gateways[0].SessionClosed(owner);

        var (_, log) = await SignIn(2, second, secondSecret);

        Assert.Equal(expected, log);
    }

    [Theory]
    [InlineData(29.9, false)]
    [InlineData(30, true)]
    public async Task ANameUnusedForTheSetDaysMayBeTakenByAnotherSecretWithItsLookAlikes(double daysUnused, bool freed)
    {
        var name = $"Idle{daysUnused:F0}";
        var (owner, _) = await SignIn(0, name, 1);
        await fixture.Gateways[0].SessionClosed(owner!);

        fixture.Calendar.Advance(TimeSpan.FromDays(daysUnused));
        // "Idle30" becomes "ldle30", which looks the same. If the name is free, this sign-in binds
        // the look-alike to secret 2 before secret 3 tries the name itself.
        var (lookAlike, _) = await SignIn(1, name.Replace('I', 'l'), 2);
        var (taker, log) = await SignIn(2, name, 3);

        Assert.Equal(freed, lookAlike is not null);
        // The taker is refused in both cases: at 29.9 days by the old owner's binding, at 30 by
        // the look-alike that has just been bound.
        Assert.Equal(freed && lookAlike is null, taker is not null);
        if (!freed)
        {
            Assert.Equal($"refused: {RoomLimits.NameTaken(name)}", log);
        }
    }

    [Fact]
    public async Task NewNamesFromOneAddressAreCountedTogetherOnEveryGateway()
    {
        const string address = "10.1.2.3";
        var burst = (int)fixture.Settings.NewNamesBurstPerAddress;
        var first = default(GatewaySession);
        for (var i = 0; i < burst; i++)
        {
            // Names rotate over gateways 0, 1 and 2, so the burst is used up exactly only if the
            // gateways draw on one shared budget.
            var (session, log) = await SignIn(i % 3, $"Burst{i}", 1, address);
            Assert.True(session is not null, log);
            first ??= session;
        }

        var (over, refused) = await SignIn(2, "BurstOver", 1, address);
        Assert.Null(over);
        Assert.Equal($"refused: too many new names from {address}; wait a minute", refused);

        // A bound name is not new, and another address has a budget of its own.
        await fixture.Gateways[0].SessionClosed(first!);
        Assert.NotNull((await SignIn(1, "Burst0", 1, address)).Session);
        Assert.NotNull((await SignIn(1, "BurstElsewhere", 1, "10.9.9.9")).Session);

        // Moves the calendar by the time one new name takes to refill: at 6 a minute, for example,
        // 10 seconds.
        fixture.Calendar.Advance(TimeSpan.FromSeconds(60 / fixture.Settings.NewNamesPerMinutePerAddress));
        Assert.NotNull((await SignIn(0, "BurstOver", 1, address)).Session);
    }
}
