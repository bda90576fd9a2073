namespace Dwell.Platform.Media;

/// <summary>
/// Turns the location a player is given into the local file to open. The app builds it as "file://" followed by
/// the path unchanged (no escaping), so "file:///home/me/My Films/été #1.mp4" names that very file; a location
/// written with percent escapes ("%20") is understood too when the raw text names no file.
/// </summary>
public static class MovieLocation
{
    public const string FileScheme = "file://";

    /// <summary>The absolute path a location names, or null with the reason in <paramref name="error"/>.</summary>
    public static string? ToPath(string? location, out string error)
    {
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(location))
        {
            error = "no location given";
            return null;
        }

        if (!location.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            error = $"only local files (\"{FileScheme}\" locations) are played, not \"{location}\"";
            return null;
        }

        var rest = location[FileScheme.Length..];
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
        {
            rest = rest["localhost".Length..];
        }

        if (!rest.StartsWith('/') || rest.Contains('\0', StringComparison.Ordinal))
        {
            error = $"\"{location}\" does not name an absolute path";
            return null;
        }

        if (!File.Exists(rest) && !Directory.Exists(rest) && rest.Contains('%', StringComparison.Ordinal))
        {
            try
            {
                var unescaped = Uri.UnescapeDataString(rest);
                if (File.Exists(unescaped))
                {
                    return unescaped;
                }
            }
            catch (UriFormatException)
            {
                // Not an escaped form: the raw text stands.
            }
        }

        return rest;
    }
}
