namespace Dwell.Engine;

/// <summary>The device's random numbers: seedable so tests and bots replay exactly.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>An integer from min (inclusive) to max (exclusive); max at or below min gives min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float from min to max, both inclusive.</summary>
    public float Range(float minInclusive, float maxInclusive) =>
        minInclusive + ((maxInclusive - minInclusive) * Value);

    /// <summary>A float from 0 to 1 inclusive.</summary>
    public float Value => (float)(_random.Next(0, 16777217) / 16777216.0);

    public double NextDouble() => _random.NextDouble();

    public void NextBytes(Span<byte> buffer) => _random.NextBytes(buffer);
}
