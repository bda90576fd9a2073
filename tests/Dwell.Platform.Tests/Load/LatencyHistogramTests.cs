using Dwell.Platform.Load;

namespace Dwell.Platform.Tests.Load;

public sealed class LatencyHistogramTests
{
    [Theory]
    [InlineData(5_000_000, 0.50, 0.5025)]
    [InlineData(5_000_000, 0.99, 0.9925)]
    [InlineData(5_000_000, 0.999, 5000.5)]
    [InlineData(12_345, 0.999, 12.5)]
    [InlineData(600_000_000, 0.999, 59_999.5)]
    public void QuantilesAreReadFromTheStepTheRankFallsIn(long lastMicroseconds, double quantile, double milliseconds)
    {
        // 999 samples of 1 to 999 us in the fine steps, and one late one in the coarse steps (or past the last).
        var histogram = new LatencyHistogram();
        for (var us = 1; us <= 999; us++)
        {
            histogram.Add(us);
        }

        histogram.Add(lastMicroseconds);

        Assert.Equal(milliseconds, histogram.Milliseconds(quantile), 3);
    }
}
