/*
 * Runs the movie player contract on libvlc and adds tests for its frame buffers and for a missing
 * library. VlcFixture keeps one device and one service for the whole class, and Make asks that
 * service for each player. Decoding goes on in real time on other threads, so Pass and WaitFor
 * sleep between updates instead of only feeding in time.
 */
using Dwell.Engine;
using Dwell.Platform.Media;

namespace Dwell.Platform.Tests.Media;

/// <summary>One libvlc for the libvlc player's tests (loading it scans its plug-ins once).</summary>
public sealed class VlcFixture : IDisposable
{
    private readonly Device _device = new(new DeviceOptions { Name = "vlc" });

    public VlcFixture()
    {
        Service = new VlcMovieService(_device.Log, sound: false);
    }

    public VlcMovieService Service { get; }

    public void Dispose()
    {
        // The service goes first, because it was given the device's log.
        Service.Dispose();
        _device.Dispose();
    }
}

/// <summary>The contract on the libvlc player, decoding the test videos on its own threads.</summary>
public sealed class VlcMoviePlayerTests(TestVideos videos, VlcFixture vlc) : MoviePlayerContract(videos), IClassFixture<TestVideos>, IClassFixture<VlcFixture>
{
    /// <summary>Polls of 5 ms before a wait gives up: some 15 s on a busy machine.</summary>
    private const int Patience = 3000;

    protected override double TimeSlack => 0.05;

    protected override IMoviePlayer Make()
    {
        // When libvlc cannot be used, the test fails here and shows the service's reason, not
        // later with a time-out.
        Assert.Null(vlc.Service.Unavailable);
        return vlc.Service.CreatePlayer();
    }

    protected override void Pass(IMoviePlayer player, double seconds)
    {
        // 0.6 s makes 60 rounds, each an update of 0.01 s and a sleep of 10 ms, so player time and
        // real time keep roughly in step.
        for (var i = 0; i < seconds * 100; i++)
        {
            player.Update(0.01f);
            Thread.Sleep(10);
        }
    }

    protected override bool WaitFor(IMoviePlayer player, Func<bool> condition)
    {
        for (var i = 0; i < Patience; i++)
        {
            // The update comes before the check, so the condition sees what the decoder has
            // delivered by now.
            player.Update(0.01f);
            if (condition())
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return false;
    }

    [Fact]
    public void FramesGoThroughThreeBuffersAtMost()
    {
        var player = (VlcMoviePlayer)Player();
        player.Load(TestVideos.Url(Videos.Colours));
        Assert.True(WaitFor(player, () => player.FramesShown > 20));
        // More than 20 frames have been shown by now, so a player that made a buffer for each
        // frame would be far over three.
        Assert.InRange(player.Frames.BuffersMade, 1, 3);
    }

    [Fact]
    public void WithoutTheLibraryTheScreenSaysWhatToInstall()
    {
        // Built by hand with null for the library and the install hint as the reason, since Make
        // would first assert that the library is there.
        using var player = new VlcMoviePlayer(null, VlcMovieService.InstallHint, Log);
        player.Load(TestVideos.Url(Videos.Colours));
        player.Play();
        player.Update(0.1f);
        Assert.Equal(MovieState.Failed, player.State);
        Assert.Equal(MovieProblem.LibraryMissing, player.Problem);
        Assert.Contains("apt-get install libvlc5", player.Message, StringComparison.Ordinal);
    }
}
