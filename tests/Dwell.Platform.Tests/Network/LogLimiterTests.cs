/*
 * Drives LogLimiter on a manual clock and collects what it writes in a list. Lines of one kind
 * pass up to the limit in each window, and the rest come back as a count in a summary line.
 */
using Dwell.Engine;
using Dwell.Platform.Network;

namespace Dwell.Platform.Tests.Network;

public sealed class LogLimiterTests
{
    /// <summary>
    /// At 0.125 seconds apart, 8 lines fall in each one-second window, so 96 lines fill 12 windows:
    /// 12 * 5 = 60 pass and 12 * 3 = 36 are suppressed.
    /// </summary>
    [Theory]
    [InlineData(3, 0.0, 3, 0)]
    [InlineData(100, 0.0, 5, 95)]
    [InlineData(96, 0.125, 60, 36)]
    [InlineData(40, 0.25, 40, 0)]
    public void AFewLinesOfAKindPassPerWindowAndTheRestAreCounted(int lines, double secondsApart, int passed, int suppressed)
    {
        var clock = new ManualClock();
        var limiter = new LogLimiter(clock, linesPerWindow: 5, windowSeconds: 1);
        var written = new List<string>();
        for (var i = 0; i < lines; i++)
        {
            limiter.Write("bad datagram", $"line {i}", written.Add);
            clock.Advance(secondsApart);
        }

        // The last window must be over before the flush, so that its suppressed lines are in the
        // sum too.
        clock.Advance(1);
        limiter.Flush(written.Add);

        var summaries = written.Where(l => l.Contains("suppressed", StringComparison.Ordinal)).ToList();
        Assert.Equal(passed, written.Count(l => l.StartsWith("line", StringComparison.Ordinal)));
        Assert.Equal(suppressed, summaries.Sum(l => int.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.All(summaries, l => Assert.Contains("\"bad datagram\"", l, StringComparison.Ordinal));
    }

    [Fact]
    public void KindsAreLimitedApart()
    {
        var clock = new ManualClock();
        var limiter = new LogLimiter(clock, linesPerWindow: 2, windowSeconds: 10);
        var written = new List<string>();
        foreach (var kind in new[] { "a", "b", "a", "b", "a", "b" })
        {
            limiter.Write(kind, kind, written.Add);
        }

        // The third line of each kind is dropped; one count shared by both kinds would have let
        // through only the first two lines.
        Assert.Equal(["a", "b", "a", "b"], written);
    }
}
