namespace Dwell.Platform.Load;

/// <summary>
/// One-way latencies in 5-microsecond steps up to 10 ms and in 1-millisecond steps from there to a minute
/// (later ones in the last step), so a long run keeps a fixed size and an overloaded one still shows how late.
/// </summary>
internal sealed class LatencyHistogram
{
    private const int FineStep = 5;
    private const int FineUntil = 10_000;
    private const int CoarseStep = 1000;
    private const int CoarseUntil = 60_000_000;
    private const int FineSteps = FineUntil / FineStep;
    private const int Steps = FineSteps + ((CoarseUntil - FineUntil) / CoarseStep);
    private readonly long[] _counts = new long[Steps];

    public long Count { get; private set; }

    public void Add(long microseconds)
    {
        var step = microseconds < FineUntil ? Math.Max(0, microseconds) / FineStep : FineSteps + ((microseconds - FineUntil) / CoarseStep);
        _counts[Math.Min(step, Steps - 1)]++;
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

    /// <summary>The steps that hold any latency and their counts, in order: how a harness process hands its histogram on.</summary>
    public (int[] Steps, long[] Counts) Sparse()
    {
        var steps = new List<int>();
        var counts = new List<long>();
        for (var i = 0; i < Steps; i++)
        {
            if (_counts[i] > 0)
            {
                steps.Add(i);
                counts.Add(_counts[i]);
            }
        }

        return ([.. steps], [.. counts]);
    }

    /// <summary>A histogram from <see cref="Sparse"/>'s form; null when the steps are not increasing steps of this histogram or a count is not positive.</summary>
    public static LatencyHistogram? FromSparse(int[] steps, long[] counts)
    {
        if (steps.Length != counts.Length)
        {
            return null;
        }

        var histogram = new LatencyHistogram();
        for (var i = 0; i < steps.Length; i++)
        {
            if (steps[i] is < 0 or >= Steps || (i > 0 && steps[i] <= steps[i - 1]) || counts[i] <= 0)
            {
                return null;
            }

            histogram._counts[steps[i]] = counts[i];
            histogram.Count += counts[i];
        }

        return histogram;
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
                var middle = i < FineSteps
                    ? (i * FineStep) + (FineStep / 2.0)
                    : FineUntil + ((i - FineSteps) * (double)CoarseStep) + (CoarseStep / 2.0);
                return middle / 1000.0;
            }
        }

        return double.NaN;
    }
}
