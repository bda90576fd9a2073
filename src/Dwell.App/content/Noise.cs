namespace Dwell.App.Content;

/// <summary>
/// Value noise for textures made in code: a fixed hash of the lattice, so every device makes the same pixels and
/// the patterns tile (coordinates wrap at <c>period</c> cells).
/// </summary>
public static class Noise
{
    /// <summary>A value in 0..1 for a lattice point.</summary>
    public static float Hash(int x, int y, int seed = 0)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 1274126177));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth noise in 0..1 at (x, y) in lattice cells, tiling every <paramref name="period"/> cells.</summary>
    public static float Value(float x, float y, int period, int seed = 0)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = Smooth(x - x0);
        var fy = Smooth(y - y0);
        var a = Hash(Wrap(x0, period), Wrap(y0, period), seed);
        var b = Hash(Wrap(x0 + 1, period), Wrap(y0, period), seed);
        var c = Hash(Wrap(x0, period), Wrap(y0 + 1, period), seed);
        var d = Hash(Wrap(x0 + 1, period), Wrap(y0 + 1, period), seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>Octaves of <see cref="Value"/> (each twice the frequency, half the weight), normalised to 0..1.</summary>
    public static float Fractal(float u, float v, int period, int octaves, int seed = 0)
    {
        var sum = 0f;
        var weight = 0.5f;
        var total = 0f;
        for (var o = 0; o < octaves; o++)
        {
            var scale = 1 << o;
            sum += Value(u * period * scale, v * period * scale, period * scale, seed + o) * weight;
            total += weight;
            weight *= 0.5f;
        }

        return sum / total;
    }

    private static int Wrap(int i, int period) => ((i % period) + period) % period;

    private static float Smooth(float t) => t * t * (3f - (2f * t));

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
