namespace Dwell.Platform.Load;

/// <summary>One-way latencies in 5-microsecond steps up to a second (later ones in the last step), so a long run keeps a fixed size.</summary>
internal sealed class LatencyHistogram
{
    private const int StepMicroseconds = 5;
    private const int Steps = 200_000;
    private readonly long[] _counts = new long[Steps];

    public long Count { get; private set; }

    public void Add(long microseconds)
    {
        _counts[Math.Clamp(microseconds / StepMicroseconds, 0, Steps - 1)]++;
        Count++;
    }

    public void AddAll(LatencyHistogram other)
    {
        for (var i = 0; i < Steps; i++)
        {
            _counts[i] += other._counts[i];
        }

        Count += other.Count;
    }

    /// <summary>The latency at quantile <paramref name="q"/> (0 to 1) in milliseconds, the middle of its step; NaN when empty.</summary>
    public double Milliseconds(double q)
    {
        if (Count == 0)
        {
            return double.NaN;
        }

        var rank = Math.Min(Count - 1, (long)(q * Count));
        long seen = 0;
        for (var i = 0; i < Steps; i++)
        {
            seen += _counts[i];
            if (seen > rank)
            {
                return ((i * StepMicroseconds) + (StepMicroseconds / 2.0)) / 1000.0;
            }
        }

        return double.NaN;
    }
}
