using System.Globalization;

namespace Dwell.Platform.Load;

/// <summary>The machine's load average over 1, 5 and 15 minutes: figures from a shared machine are read beside it.</summary>
internal static class LoadAverage
{
    public static double[] Read()
    {
        try
        {
            return [.. File.ReadAllText("/proc/loadavg").Split(' ').Take(3).Select(f => double.Parse(f, CultureInfo.InvariantCulture))];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            return [];
        }
    }
}
