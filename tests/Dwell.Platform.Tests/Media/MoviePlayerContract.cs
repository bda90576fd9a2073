/*
 * Holds one set of tests for any IMoviePlayer, while a subclass supplies the player, the way time
 * passes and the slack allowed on a paused clock. A test takes its player from Player(), loads a
 * clip from TestVideos, drives it with WaitFor or Pass, then checks state, time and the centre
 * pixel, whose colour tells which part of the clip is showing. The test framework builds a new
 * instance for each test, so players and device belong to one test, while the videos are shared
 * through a class fixture.
 */
using Dwell.Engine;
using Dwell.Platform.Media;

namespace Dwell.Platform.Tests.Media;

/// <summary>
/// What every movie player does, run over the in-process player (device clock) and the libvlc one (its own
/// clock; waits poll with a generous limit and assert on states and pictures, never on durations).
/// </summary>
public abstract class MoviePlayerContract(TestVideos videos) : IDisposable
{
    private readonly List<IMoviePlayer> _players = [];

    protected TestVideos Videos { get; } = videos;

    private readonly Device _device = new(new DeviceOptions { Name = "movies" });

    protected DeviceLog Log => _device.Log;

    protected abstract IMoviePlayer Make();

    /// <summary>Lets <paramref name="seconds"/> of the player's time pass, updating it as a frame loop would.</summary>
    protected abstract void Pass(IMoviePlayer player, double seconds);

    /// <summary>Updates the player until <paramref name="condition"/> holds; false if it never does.</summary>
    protected abstract bool WaitFor(IMoviePlayer player, Func<bool> condition);

    /// <summary>How far a reported time may move while paused (libvlc reports in coarse steps).</summary>
    protected abstract double TimeSlack { get; }

    [Fact]
    public void FramesArriveWithTheRightColoursAndASeekJumpsThere()
    {
        var player = Player();
        player.Load(TestVideos.Url(Videos.Colours));
        // Playing alone is not enough here: the texture's size and centre are read next, so a
        // frame must have been shown.
        Assert.True(WaitFor(player, () => player.State == MovieState.Playing && player.FramesShown > 0), Describe(player));
        Assert.Equal((TestVideos.Width, TestVideos.Height), (player.Texture.Width, player.Texture.Height));
        Assert.Equal(TestVideos.Width / (float)TestVideos.Height, player.AspectRatio, 3);
        AssertCentre(player, 255, 0, 0);
        // 90 frames at 30 a second make 3.0 s, compared to one decimal.
        Assert.Equal(3.0, player.Duration, 1);
        Assert.False(player.HasSound);

        // 2.3 s is frame 69, and 69 / 30 gives 2 in whole numbers, which ColourAt paints blue. The
        // range below lets the seek land 0.1 s early.
        player.Seek(2.3);
        Assert.True(WaitFor(player, () => IsCentre(player, 0, 0, 255)), Describe(player));
        Assert.InRange(player.Time, 2.2, 3.0);
    }

    [Fact]
    public void PauseHoldsTheTimeAndPlayResumes()
    {
        var player = Player();
        player.Load(TestVideos.Url(Videos.Colours));
        Assert.True(WaitFor(player, () => player.State == MovieState.Playing && player.Time > 0.3), Describe(player));
        player.Pause();
        Assert.Equal(MovieState.Paused, player.State);
        Pass(player, 0.1);
        // The time is read only after a short pass, so that whatever settles just after the pause
        // does not count as movement.
        var held = player.Time;
        var frames = player.FramesShown;
        Pass(player, 0.6);
        Assert.InRange(player.Time, held - TimeSlack, held + TimeSlack);
        // Playing on for 0.6 s would show about 18 frames; at most one late frame is accepted.
        Assert.InRange(player.FramesShown, frames, frames + 1);

        player.Play();
        Assert.Equal(MovieState.Playing, player.State);
        Assert.True(WaitFor(player, () => player.Time > held + 0.3), Describe(player));
    }

    [Fact]
    public void StopGoesBackToTheStartAndAnEndCanBePlayedAgain()
    {
        var player = Player();
        player.Load(TestVideos.Url(Videos.Yellow));
        Assert.True(WaitFor(player, () => player.State == MovieState.Ended), Describe(player));
        // The last picture has to stay on the texture once the clip has ended.
        AssertCentre(player, 255, 255, 0);

        player.Play();
        Assert.True(WaitFor(player, () => player.State == MovieState.Playing), Describe(player));
        player.Stop();
        Assert.Equal(MovieState.Stopped, player.State);
        // No slack here: a stopped player reports exactly zero, whatever its clock's steps.
        Assert.Equal(0, player.Time);

        player.Play();
        Assert.True(WaitFor(player, () => player.State == MovieState.Playing), Describe(player));
    }

    [Fact]
    public void LoadingAgainReplacesTheVideo()
    {
        var player = Player();
        player.Load(TestVideos.Url(Videos.Colours));
        Assert.True(WaitFor(player, () => IsCentre(player, 255, 0, 0)), Describe(player));

        player.Load(TestVideos.Url(Videos.Yellow));
        // The wait is for yellow and not for Playing, since the red picture of the first video may
        // still be on the texture just after the load.
        Assert.True(WaitFor(player, () => IsCentre(player, 255, 255, 0)), Describe(player));
        Assert.Equal(Videos.Yellow, player.Path);
        // The first clip was 64 x 48, so this holds only if the texture took the new video's size.
        Assert.Equal((32, 32), (player.Texture.Width, player.Texture.Height));
        Assert.Equal(1.0, player.Duration, 1);
    }

    [Fact]
    public void ASeekBeforePlayingIsWhereItStarts()
    {
        var player = Player();
        // With PlayOnLoad off the load comes to rest in Paused, so the seek is made before
        // anything has played. 1.4 s is frame 42, in the green second.
        player.PlayOnLoad = false;
        player.Load(TestVideos.Url(Videos.Colours));
        Assert.True(WaitFor(player, () => player.State == MovieState.Paused), Describe(player));
        player.Seek(1.4);
        player.Play();
        Assert.True(WaitFor(player, () => IsCentre(player, 0, 255, 0)), Describe(player));
        Assert.InRange(player.Time, 1.3, 2.0);
    }

    [Fact]
    public void AVideoWithSoundAndAnAwkwardNamePlays()
    {
        var player = Player();
        player.Load(TestVideos.Url(Videos.WithSound));
        // HasSound is part of the condition, so it may become true later than the first frame.
        Assert.True(WaitFor(player, () => player.State == MovieState.Playing && player.FramesShown > 0 && player.HasSound), Describe(player));

        // The name holds "#", "?" and "%", which a URL parser would take for a fragment, a query
        // and an escape; the path has to come back unchanged.
        player.Load(TestVideos.Url(Videos.OddName));
        Assert.True(WaitFor(player, () => player.State == MovieState.Playing && IsCentre(player, 255, 0, 0)), Describe(player));
        Assert.Equal(Videos.OddName, player.Path);
    }

    [Theory]
    [InlineData("missing", MovieProblem.FileNotFound, "missing.avi")]
    [InlineData("folder", MovieProblem.FileNotFound, "a folder.avi")]
    [InlineData("text", MovieProblem.NoVideoTrack, "notes.avi")]
    [InlineData("http", MovieProblem.BadLocation, "http://")]
    [InlineData("relative", MovieProblem.BadLocation, "videos/x.avi")]
    public void WhatCannotPlayFailsClearlyAndAGoodFilePlaysAfterIt(string what, MovieProblem problem, string named)
    {
        // The folder and the text file both exist and end in .avi, so neither existence nor
        // extension alone can decide the outcome. "relative" takes the default arm, where no slash
        // follows the scheme's two.
        var location = what switch
        {
            "missing" => TestVideos.Url(Videos.Missing),
            "folder" => TestVideos.Url(Videos.SubFolder),
            "text" => TestVideos.Url(Videos.Text),
            "http" => "http://example.com/x.avi",
            _ => "file://videos/x.avi",
        };
        var player = Player();
        player.Load(location);
        Assert.True(WaitFor(player, () => player.State == MovieState.Failed), Describe(player));
        Assert.Equal(problem, player.Problem);
        Assert.Contains(named, player.Message, StringComparison.Ordinal);
        // Neither Play nor Update may move a failed player on; the next Load is what clears the
        // problem.
        player.Play();
        player.Update(0.1f);
        Assert.Equal(MovieState.Failed, player.State);

        player.Load(TestVideos.Url(Videos.Yellow));
        Assert.True(WaitFor(player, () => IsCentre(player, 255, 255, 0)), Describe(player));
        Assert.Equal(MovieProblem.None, player.Problem);
    }

    public void Dispose()
    {
        // Players go before the device, because they may have been made with its log.
        foreach (var p in _players)
        {
            p.Dispose();
        }

        _device.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Tests call this and not Make, so that Dispose also ends the player when an assertion fails
    /// half-way.
    /// </summary>
    protected IMoviePlayer Player()
    {
        var p = Make();
        _players.Add(p);
        return p;
    }

    private static bool IsCentre(IMoviePlayer player, int r, int g, int b)
    {
        // A texture this narrow is taken as no picture yet, so polling before the first frame
        // gives false instead of comparing a stray pixel.
        if (player.Texture.Width < 8)
        {
            return false;
        }

        var c = player.Texture.GetPixel(player.Texture.Width / 2, player.Texture.Height / 2);
        // Channels run from 0 to 1 and are scaled to 255, with room for loss in decoding: 0.95
        // gives 242, which passes for 255, while 0.93 gives 237, which does not.
        return Math.Abs((c.R * 255) - r) < 16 && Math.Abs((c.G * 255) - g) < 16 && Math.Abs((c.B * 255) - b) < 16;
    }

    private static void AssertCentre(IMoviePlayer player, int r, int g, int b) =>
        Assert.True(IsCentre(player, r, g, b), $"centre is {player.Texture.GetPixel(player.Texture.Width / 2, player.Texture.Height / 2)}, wanted {r},{g},{b}");

    private static string Describe(IMoviePlayer p) => $"state {p.State}, problem {p.Problem}, \"{p.Message}\", time {p.Time:0.00}/{p.Duration:0.00}, frames {p.FramesShown}";
}

/// <summary>The contract on the in-process player: time is only what the test lets pass.</summary>
public sealed class InProcessMoviePlayerTests(TestVideos videos) : MoviePlayerContract(videos), IClassFixture<TestVideos>
{
    /// <summary>
    /// Time moves here only through Update, so a paused time must stay exactly the same.
    /// </summary>
    protected override double TimeSlack => 0;

    protected override IMoviePlayer Make() => new InProcessMoviePlayer(Log);

    /// <summary>
    /// Feeds the time in steps of a sixtieth, so 0.6 s is about 36 updates and no real waiting.
    /// </summary>
    protected override void Pass(IMoviePlayer player, double seconds)
    {
        for (var t = 0.0; t < seconds; t += 1 / 60.0)
        {
            player.Update(1 / 60f);
        }
    }

    protected override bool WaitFor(IMoviePlayer player, Func<bool> condition)
    {
        // The condition is tested before each update, so one that already holds lets no time pass.
        // The limit is 600 updates, or 10 s of the player's time, and the check after the loop
        // counts the last update.
        for (var i = 0; i < 60 * 10; i++)
        {
            if (condition())
            {
                return true;
            }

            player.Update(1 / 60f);
        }

        return condition();
    }
}
