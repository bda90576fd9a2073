namespace Dwell.Platform.Media;

/// <summary>The folders the browser opens on: the user's videos folder, a configured one, and home.</summary>
public static class GalleryFolders
{
    /// <summary>The "video-folder" setting names an extra folder to offer first.</summary>
    public const string Setting = "video-folder";

    /// <summary>
    /// The configured folder (when given), the videos folder of the desktop's user folders (XDG_VIDEOS_DIR in
    /// user-dirs.dirs, else ~/Videos), then home; only those that exist, each once.
    /// </summary>
    public static IReadOnlyList<GalleryFolder> Defaults(string? configured)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var list = new List<GalleryFolder>();
        if (!string.IsNullOrWhiteSpace(configured))
        {
            Add("Configured", configured);
        }

        Add("Videos", VideosFolder(home, Environment.GetEnvironmentVariable("XDG_CONFIG_HOME")));
        Add("Home", home);
        return list;

        void Add(string label, string? path)
        {
            if (string.IsNullOrEmpty(path) || !Directory.Exists(path))
            {
                return;
            }

            var full = Path.GetFullPath(path);
            if (!list.Exists(f => f.Path == full))
            {
                list.Add(new GalleryFolder(label, full));
            }
        }
    }

    /// <summary>The user's videos folder: XDG_VIDEOS_DIR from user-dirs.dirs ("$HOME/..." or absolute), else ~/Videos.</summary>
    public static string VideosFolder(string home, string? configHome)
    {
        ArgumentNullException.ThrowIfNull(home);
        var config = string.IsNullOrEmpty(configHome) ? Path.Combine(home, ".config") : configHome;
        var dirs = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(dirs))
            {
                foreach (var raw in File.ReadLines(dirs))
                {
                    var line = raw.Trim();
                    if (!line.StartsWith("XDG_VIDEOS_DIR=", StringComparison.Ordinal))
                    {
                        continue;
                    }

                    var value = line["XDG_VIDEOS_DIR=".Length..].Trim('"');
                    if (value.StartsWith("$HOME", StringComparison.Ordinal))
                    {
                        return home + value["$HOME".Length..];
                    }

                    if (value.StartsWith('/'))
                    {
                        return value;
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable user-dirs file leaves the usual folder.
        }

        return Path.Combine(home, "Videos");
    }
}
