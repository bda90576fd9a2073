namespace Dwell.Engine;

/// <summary>One key of a curve: a value at a time, with the slopes on either side (units per second).</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A float over time given by keys, interpolated as cubic Hermite segments with the keys' tangents. Before the first
/// key and after the last the curve holds the end value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = [.. keys.OrderBy(static k => k.Time)];
        foreach (var k in _keys)
        {
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
            {
                throw new ArgumentException($"a curve key needs a finite time and value, got ({k.Time}, {k.Value})", nameof(keys));
            }
        }
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>The time of the last key (0 for an empty curve).</summary>
    public float Duration => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd > timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A curve through the points with straight segments between them.</summary>
    public static AnimationCurve Piecewise(params (float Time, float Value)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var sorted = points.OrderBy(static p => p.Time).ToArray();
        var keys = new Keyframe[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            var inSlope = i > 0 ? Slope(sorted[i - 1], sorted[i]) : 0f;
            var outSlope = i + 1 < sorted.Length ? Slope(sorted[i], sorted[i + 1]) : 0f;
            keys[i] = new Keyframe(sorted[i].Time, sorted[i].Value, inSlope, outSlope);
        }

        return new AnimationCurve(keys);
    }

    /// <summary>A curve through the points with slopes that ease in and out of each one (zero slope at every key).</summary>
    public static AnimationCurve Smooth(params (float Time, float Value)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        return new AnimationCurve([.. points.Select(static p => new Keyframe(p.Time, p.Value))]);
    }

    public float Evaluate(float time)
    {
        if (_keys.Length == 0)
        {
            return 0f;
        }

        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }

        if (time >= _keys[^1].Time)
        {
            return _keys[^1].Value;
        }

        var hi = 1;
        while (_keys[hi].Time < time)
        {
            hi++;
        }

        var a = _keys[hi - 1];
        var b = _keys[hi];
        var span = b.Time - a.Time;
        if (span <= 0f)
        {
            return b.Value;
        }

        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = (2f * t3) - (3f * t2) + 1f;
        var h10 = t3 - (2f * t2) + t;
        var h01 = (-2f * t3) + (3f * t2);
        var h11 = t3 - t2;
        return (h00 * a.Value) + (h10 * span * a.OutTangent) + (h01 * b.Value) + (h11 * span * b.InTangent);
    }

    private static float Slope((float Time, float Value) a, (float Time, float Value) b) =>
        b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;
}
