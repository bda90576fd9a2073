using Dwell.Platform.Media;

namespace Dwell.Platform.Tests.Media;

public sealed class MovieLocationTests : IClassFixture<TestVideos>
{
    private readonly TestVideos _videos;

    public MovieLocationTests(TestVideos videos) => _videos = videos;

    [Theory]
    [InlineData("file:///home/me/film.mp4", "/home/me/film.mp4")]
    [InlineData("file:///home/me/My Films/été #1 ?.mp4", "/home/me/My Films/été #1 ?.mp4")]
    [InlineData("file://localhost/srv/a.avi", "/srv/a.avi")]
    [InlineData("FILE:///x.avi", "/x.avi")]
    public void ThePathAfterTheSchemeIsTakenAsItIs(string location, string path) =>
        Assert.Equal(path, MovieLocation.ToPath(location, out _));

    [Fact]
    public void EscapesAreReadOnlyWhenTheRawTextNamesNoFile()
    {
        // The name's own "%" stays unescaped, so "100% été" becomes "100%%20été". That text names
        // no file, so the escapes are read and must give back the odd name.
        var escaped = "file://" + _videos.OddName.Replace(" ", "%20", StringComparison.Ordinal).Replace("#", "%23", StringComparison.Ordinal);
        Assert.Equal(_videos.OddName, MovieLocation.ToPath(escaped, out _));

        // The odd name itself holds "%": taken literally, since that file exists.
        Assert.Equal(_videos.OddName, MovieLocation.ToPath("file://" + _videos.OddName, out _));
    }

    [Theory]
    [InlineData(null, "no location")]
    [InlineData("", "no location")]
    [InlineData("https://example.com/a.mp4", "only local files")]
    [InlineData("/home/me/a.mp4", "only local files")]
    [InlineData("file://relative/a.mp4", "absolute path")]
    [InlineData("file:///a\0b.mp4", "absolute path")]
    public void OtherLocationsAreRefusedWithTheReason(string? location, string reason)
    {
        Assert.Null(MovieLocation.ToPath(location, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}
