using System.Globalization;

namespace Dwell.Platform.Media;

/// <summary>
/// What the gallery browser shows: the starting folders, or one folder's subfolders and video files (folders
/// first, then files, each by name), a page at a time. A folder that cannot be read leaves the listing as it
/// was and says why in <see cref="Error"/>.
/// </summary>
public sealed class GalleryBrowser
{
    public const int PageSize = 5;

    private static readonly HashSet<string> VideoExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".mp4", ".m4v", ".mkv", ".webm", ".avi", ".mov", ".mpg", ".mpeg", ".ogv", ".ogg", ".wmv", ".flv", ".ts", ".m2ts", ".3gp",
    };

    private List<GalleryEntry> _entries = [];

    public GalleryBrowser(IReadOnlyList<GalleryFolder> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        Roots = roots;
        ShowRoots();
    }

    public IReadOnlyList<GalleryFolder> Roots { get; }

    /// <summary>The folder listed, or null while the starting folders are shown.</summary>
    public string? Folder { get; private set; }

    public IReadOnlyList<GalleryEntry> Entries => _entries;

    /// <summary>Why the last folder asked for could not be shown, or null.</summary>
    public string? Error { get; private set; }

    public int Page { get; private set; }

    public int PageCount => Math.Max(1, (_entries.Count + PageSize - 1) / PageSize);

    public IEnumerable<GalleryEntry> PageEntries => _entries.Skip(Page * PageSize).Take(PageSize);

    /// <summary>Grows with every change of what is shown.</summary>
    public int Version { get; private set; }

    public static bool IsVideo(string path) => VideoExtensions.Contains(System.IO.Path.GetExtension(path));

    public void ShowRoots()
    {
        Folder = null;
        Error = null;
        _entries = [.. Roots.Select(r => new GalleryEntry($"{r.Label}: {r.Path}", r.Path, true, 0))];
        Page = 0;
        Version++;
    }

    /// <summary>Lists <paramref name="folder"/>; false (and <see cref="Error"/> set, the listing kept) when it cannot be read.</summary>
    public bool Open(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        try
        {
            var dir = new DirectoryInfo(folder);
            var listed = new List<GalleryEntry>();
            foreach (var info in dir.EnumerateFileSystemInfos())
            {
                if (info.Name.StartsWith('.'))
                {
                    continue;
                }

                if (info is DirectoryInfo)
                {
                    listed.Add(new GalleryEntry(info.Name, info.FullName, true, 0));
                }
                else if (info is FileInfo file && IsVideo(file.Name))
                {
                    listed.Add(new GalleryEntry(file.Name, file.FullName, false, file.Length));
                }
            }

            listed.Sort(static (a, b) => a.IsFolder != b.IsFolder
                ? (a.IsFolder ? -1 : 1)
                : StringComparer.OrdinalIgnoreCase.Compare(a.Name, b.Name) is var c && c != 0 ? c : StringComparer.Ordinal.Compare(a.Name, b.Name));
            _entries = listed;
            Folder = dir.FullName;
            Error = null;
            Page = 0;
            Version++;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Error = $"Cannot open {folder}: {ex.Message}";
            Version++;
            return false;
        }
    }

    /// <summary>The parent folder; from a starting folder (or the top), the starting folders.</summary>
    public void Up()
    {
        if (Folder is null || Roots.Any(r => r.Path == Folder) || Directory.GetParent(Folder) is not { } parent)
        {
            ShowRoots();
            return;
        }

        if (!Open(parent.FullName))
        {
            ShowRoots();
        }
    }

    public void NextPage()
    {
        if (Page + 1 < PageCount)
        {
            Page++;
            Version++;
        }
    }

    public void PreviousPage()
    {
        if (Page > 0)
        {
            Page--;
            Version++;
        }
    }

    /// <summary>A size the way people read it: "512 B", "1.5 KB", "700 MB", "4.2 GB".</summary>
    public static string FormatSize(long bytes)
    {
        string[] units = ["B", "KB", "MB", "GB", "TB"];
        double value = bytes;
        var unit = 0;
        while (value >= 1024 && unit < units.Length - 1)
        {
            value /= 1024;
            unit++;
        }

        return unit == 0
            ? string.Create(CultureInfo.InvariantCulture, $"{bytes} B")
            : string.Create(CultureInfo.InvariantCulture, $"{(value < 10 ? Math.Round(value, 1) : Math.Round(value)):0.#} {units[unit]}");
    }
}
