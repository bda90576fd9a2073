using Dwell.Platform.Load;

namespace Dwell.Platform.Tests.Load;

public sealed class LatencyHistogramTests
{
    [Theory]
    [InlineData(0.50, 0.5025)]
    [InlineData(0.99, 0.9925)]
    [InlineData(0.999, 999.9975)]
    public void QuantilesAreReadFromTheStepTheRankFallsIn(double quantile, double milliseconds)
    {
        // 999 samples of 1 to 999 us and one of five seconds, past the last step: it counts in the last one.
        var histogram = new LatencyHistogram();
        for (var us = 1; us <= 999; us++)
        {
            histogram.Add(us);
        }

        histogram.Add(5_000_000);

        Assert.Equal(milliseconds, histogram.Milliseconds(quantile), 3);
    }
}
