/*
 * Tests NameRegistry directly for what survives on disk and when an unused name is freed, then
 * through a running RoomServer for the limit on new names. Bindings go to a journal beside the
 * names file, and a registry opened on the same path reads them back. A binding is certain to be
 * on disk only once Durable has reached LastQueued, so the crash test waits for that before it
 * opens a second registry. Each test gets its own temporary folder, deleted by Dispose.
 */
using Dwell.Platform.Server;
using Dwell.Platform.Server.Wire;

namespace Dwell.Platform.Tests.Games;

/// <summary>The name bindings on disk (snapshot and journal), names left unused, and new names per address.</summary>
public sealed class NamesJournalTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dwell-journal-").FullName;

    private string NamesFile => Path.Combine(_folder, "names.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// One repeated byte makes a full 32-byte secret, so equal numbers in a test mean the same
    /// owner.
    /// </summary>
    private static byte[] Secret(byte b) => Enumerable.Repeat(b, 32).ToArray();

    private static void WaitDurable(NameRegistry names)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // TryBind can return before its line is written, so Durable may trail LastQueued. The
        // 30-second limit turns a stalled writer into a failed assertion instead of a hang.
        while (names.Durable < names.LastQueued && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(10);
        }

        Assert.True(names.Durable >= names.LastQueued, "the journal writer did not catch up");
    }

    [Fact]
    public void BindingsReportedDurableSurviveACrashAndATornLastLineIsIgnored()
    {
        var crashed = new NameRegistry(NamesFile, 100);
        foreach (var (name, secret) in new[] { ("Ann", 1), ("Ben", 2), ("Cat", 3) })
        {
            Assert.True(crashed.TryBind(name, Secret((byte)secret), out _));
        }

        WaitDurable(crashed);

        // No clean shutdown: the snapshot was never written, only the journal. A crash mid-line leaves half of one.
        Assert.False(File.Exists(NamesFile));
        // The torn text has neither a closing brace nor a line end, unlike the damaged journal in
        // the next test, whose bad line is complete and has another after it.
        File.AppendAllText(NamesFile + ".journal", "{\"name\":\"Dan\",\"sa");
        using var restarted = new NameRegistry(NamesFile, 100);

        Assert.Equal(3, restarted.Count);
        Assert.True(restarted.TryBind("ben", Secret(2), out _));
        // Refusing another secret shows that the journal restored who owns each name, not only the
        // names.
        Assert.False(restarted.TryBind("Cat", Secret(9), out var reason));
        Assert.Contains("taken", reason, StringComparison.Ordinal);
        // Disposed only now, since disposing it earlier would have been the clean shutdown this
        // test must do without.
        crashed.Dispose();
    }

    [Fact]
    public void ADamagedJournalIsRefusedWithItsPathAndLeftAsItWas()
    {
        // The registry is closed before its journal is overwritten, so it cannot write over the
        // damaged text.
        using (var names = new NameRegistry(NamesFile, 100))
        {
            Assert.True(names.TryBind("Ann", Secret(1), out _));
        }

        var journal = NamesFile + ".journal";
        File.WriteAllText(journal, "not json\n{\"name\":\"Ben\",\"salt\":\"AAAA\",\"hash\":\"AAAA\"}\n");

        var error = Assert.Throws<InvalidDataException>(() => new NameRegistry(NamesFile, 100));
        Assert.Contains(journal, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("not json", File.ReadAllText(journal), StringComparison.Ordinal);
    }

    /// <summary>
    /// The last two cases sit either side of the 180-day limit set below.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(179, false)]
    [InlineData(181, true)]
    public void ANameUnusedForLongMayBeTakenByAnotherSecret(int daysLater, bool taken)
    {
        var time = new SteppedTime();
        using var names = new NameRegistry(null, 100, time, unusedDays: 180);
        Assert.True(names.TryBind("Old Name", Secret(1), out _));

        time.Advance(TimeSpan.FromDays(daysLater));

        Assert.Equal(taken, names.TryBind("Old Name", Secret(2), out _));
        // A name has one owner, so the two outcomes are opposite: after 181 days the second secret
        // has just taken the name and the first is refused.
        Assert.Equal(!taken, names.TryBind("Old Name", Secret(1), out _));
    }

    [Fact]
    public void NewNamesFromOneAddressAreRateLimitedButBoundNamesStillSignIn()
    {
        // Three new names use up the burst, and at one more a minute the fourth comes too soon.
        // The fifth client reuses "One" with its own secret, which costs no allowance.
        var settings = new RoomServerSettings { Port = 0, HttpPort = 0, NamesFile = NamesFile, NewNamesBurstPerAddress = 3, NewNamesPerMinutePerAddress = 1 };
        using var server = RoomServer.Start(settings);
        var outcomes = new List<(string Name, bool SignedIn, string Reason)>();
        foreach (var (name, secret) in new[] { ("One", 1), ("Two", 2), ("Three", 3), ("Four", 4), ("One", 1) })
        {
            using var client = new RawRoomClient(server.Port, name, secretByte: (byte)secret);
            var signedIn = client.WaitFor(RoomWire.SignedIn);
            if (!signedIn)
            {
                // The reason arrives with the disconnection, so it is read only after that.
                client.WaitUntilGone();
            }

            outcomes.Add((name, signedIn, client.DisconnectReason));
        }

        Assert.Equal([true, true, true, false, true], outcomes.Select(o => o.SignedIn));
        Assert.Contains("too many new names", outcomes[3].Reason, StringComparison.Ordinal);
    }

    /// <summary>A calendar that moves only when told.</summary>
    private sealed class SteppedTime : TimeProvider
    {
        private DateTimeOffset _now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

        /// <summary>
        /// Only the date is replaced; timers and timestamps still come from the base class and run
        /// in real time.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }
}
