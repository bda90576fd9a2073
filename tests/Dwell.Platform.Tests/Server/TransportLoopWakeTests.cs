using Dwell.Platform.Server;
using LiteNetLib;

namespace Dwell.Platform.Tests.Server;

/// <summary>When a transport loop's logic thread is woken for what was queued, on a manual clock.</summary>
public sealed class TransportLoopWakeTests
{
    [Theory]
    [InlineData(0.0, new[] { true, true, false, false })]
    [InlineData(100e-6, new[] { true, false, true, false })]
    public void AWakeUpIsSpacedByTheGapAndWhatWasMarkedWaitsForTheNext(double gap, bool[] woken)
    {
        // Mark and flush at 0, 50 and 150 us, then flush at 300 us with nothing marked since.
        var now = 0.0;
        var wakes = 0;
        var loop = new TransportLoop(0, new NetManager(new EventBasedNetListener()), () => now, gap, () => wakes++);
        var seen = new List<bool>();
        foreach (var (at, mark) in new[] { (0.0, true), (50e-6, true), (150e-6, false), (300e-6, false) })
        {
            now = at;
            if (mark)
            {
                loop.MarkSent();
            }

            var before = wakes;
            loop.Flush();
            seen.Add(wakes > before);
        }

        // With a gap, the message marked at 50 us is not dropped: it goes with the wake-up at 150 us.
        Assert.Equal(woken, seen);
    }
}
