/*
 * Checks the gallery's folder listing, paging, size texts and the lookup of the user's videos
 * folder. The constructor builds a small folder tree on disk and Dispose deletes it; xUnit makes a
 * new instance for each test case, so none sees another's changes.
 */
using Dwell.Platform.Media;

namespace Dwell.Platform.Tests.Media;

public sealed class GalleryBrowserTests : IDisposable
{
    /// <summary>
    /// The random part keeps test cases and parallel runs out of each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dwell-gallery-" + Guid.NewGuid().ToString("N"));

    public GalleryBrowserTests()
    {
        Directory.CreateDirectory(_root);
        foreach (var folder in new[] { "zoo", "Beach", "alps", ".hidden" })
        {
            Directory.CreateDirectory(Path.Combine(_root, folder));
        }

        // The names mix upper and lower case in both stem and extension, and the text file and the
        // dot names must not be listed.
        File.WriteAllBytes(Path.Combine(_root, "b-roll.MP4"), new byte[1536]);
        File.WriteAllBytes(Path.Combine(_root, "Alpha.mkv"), new byte[10]);
        File.WriteAllBytes(Path.Combine(_root, "alpha.avi"), new byte[20]);
        File.WriteAllText(Path.Combine(_root, "notes.txt"), "not a video");
        File.WriteAllBytes(Path.Combine(_root, ".secret.mp4"), new byte[1]);
    }

    [Fact]
    public void AFolderListsFoldersThenVideosEachByNameWithSizes()
    {
        var browser = new GalleryBrowser([new GalleryFolder("Videos", _root)]);
        Assert.True(browser.Open(_root));
        // Sorting ignores case: by plain character codes "Beach" would come before "alps". The
        // extension check ignores case too, or b-roll.MP4 would be missing.
        Assert.Equal(["alps", "Beach", "zoo", "alpha.avi", "Alpha.mkv", "b-roll.MP4"], browser.Entries.Select(e => e.Name));
        Assert.Equal([true, true, true, false, false, false], browser.Entries.Select(e => e.IsFolder));
        Assert.Equal(1536, browser.Entries.Single(e => e.Name == "b-roll.MP4").Size);
        Assert.Equal(Path.Combine(_root, "alps"), browser.Entries[0].FullPath);
        // Six entries fill two pages with only the last one on the second, so a page holds five.
        Assert.Equal(2, browser.PageCount);
        browser.NextPage();
        Assert.Equal(["b-roll.MP4"], browser.PageEntries.Select(e => e.Name));
        browser.NextPage();
        // Pages count from 0, so 1 is the last page and a further NextPage stays there.
        Assert.Equal(1, browser.Page);
    }

    [Fact]
    public void UpFromAStartingFolderShowsTheStartingFolders()
    {
        var browser = new GalleryBrowser([new GalleryFolder("Videos", _root)]);
        browser.Open(Path.Combine(_root, "zoo"));
        browser.Up();
        Assert.Equal(_root, browser.Folder);
        browser.Up();
        // A null Folder means the list of starting folders is shown; Up does not go on to the
        // parent directory on disk.
        Assert.Null(browser.Folder);
        Assert.Equal([_root], browser.Entries.Select(e => e.FullPath));
    }

    [Theory]
    [InlineData("gone")]
    [InlineData("file")]
    public void AFolderThatCannotBeReadKeepsTheListingAndSaysWhy(string what)
    {
        var browser = new GalleryBrowser([new GalleryFolder("Videos", _root)]);
        browser.Open(_root);
        // A copy is taken so that the comparison below would notice if the browser changed its own
        // list in place.
        var before = browser.Entries.ToList();
        var bad = what == "gone" ? Path.Combine(_root, "gone") : Path.Combine(_root, "notes.txt");
        Assert.False(browser.Open(bad));
        Assert.Contains(bad, browser.Error, StringComparison.Ordinal);
        Assert.Equal(_root, browser.Folder);
        Assert.Equal(before, browser.Entries);
    }

    /// <summary>
    /// Units step by 1024: 1023 is still bytes, 1536 / 1024 gives 1.5 KB, and 734003200 / 1048576
    /// is exactly 700, shown without a decimal.
    /// </summary>
    [Theory]
    [InlineData(0, "0 B")]
    [InlineData(1023, "1023 B")]
    [InlineData(1536, "1.5 KB")]
    [InlineData(734003200, "700 MB")]
    [InlineData(4509715661, "4.2 GB")]
    public void SizesReadTheWayPeopleSayThem(long bytes, string text) =>
        Assert.Equal(text, GalleryBrowser.FormatSize(bytes));

    [Fact]
    public void TheVideosFolderComesFromTheUserFoldersFile()
    {
        var config = Path.Combine(_root, "config");
        Directory.CreateDirectory(config);
        // With no user-dirs.dirs file yet, the answer falls back to Videos under the home folder.
        // Once written, $HOME stands for the home passed in, and an absolute path is used as it
        // is.
        Assert.Equal("/home/u/Videos", GalleryFolders.VideosFolder("/home/u", config));
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# dirs\nXDG_VIDEOS_DIR=\"$HOME/Filme\"\n");
        Assert.Equal("/home/u/Filme", GalleryFolders.VideosFolder("/home/u", config));
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_VIDEOS_DIR=\"/srv/films\"\n");
        Assert.Equal("/srv/films", GalleryFolders.VideosFolder("/home/u", config));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
