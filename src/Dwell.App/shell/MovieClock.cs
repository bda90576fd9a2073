/*
 * Formats whole seconds for display: fractions are dropped and negatives become 0:00, so 59.9
 * gives 0:59.
 */
using System.Globalization;

namespace Dwell.App.Shell;

/// <summary>Times on the screen: "0:07", "12:34", "1:02:03".</summary>
public static class MovieClock
{
    public static string Format(double seconds)
    {
        var s = (long)Math.Max(0, Math.Floor(seconds));
        // 3723 gives 3723/3600=1, 62%60=2 and 3723%60=3: "1:02:03".
        return s >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
