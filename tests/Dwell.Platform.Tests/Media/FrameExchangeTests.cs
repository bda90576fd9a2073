/*
 * Checks how FrameExchange passes video frames from a writer to a texture. Configure sets the size
 * and must come first; a writer then fills the slot from BeginWrite and hands it over with
 * EndWrite, and TryTake copies only the newest frame into the texture. Paint plays the writer, all
 * on one thread.
 */
using System.Runtime.InteropServices;
using Dwell.Engine;
using Dwell.Platform.Media;

namespace Dwell.Platform.Tests.Media;

public sealed class FrameExchangeTests
{
    [Fact]
    public void TheNewestFrameWinsAndOlderOnesGoBackToThePool()
    {
        var frames = new FrameExchange();
        frames.Configure(2, 2);
        for (byte i = 1; i <= 10; i++)
        {
            Paint(frames, i);
        }

        var texture = new Texture2D(1, 1);
        Assert.True(frames.TryTake(texture));
        Assert.Equal(10, texture.Pixels[0]);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(9, frames.Dropped);
        // Two buffers suffice without a reader: one keeps the newest frame while the other is
        // written, and the older one is then reused. Of ten frames nine are dropped.
        Assert.Equal(2, frames.BuffersMade);
        Assert.False(frames.TryTake(texture));
    }

    [Fact]
    public void ASteadyStreamCyclesThroughThreeBuffers()
    {
        var frames = new FrameExchange();
        frames.Configure(4, 4);
        var texture = new Texture2D(1, 1);
        var versions = texture.Version;
        for (var i = 0; i < 100; i++)
        {
            Paint(frames, (byte)i);
            Paint(frames, (byte)(i + 1));
            Assert.True(frames.TryTake(texture));
            Assert.Equal((byte)(i + 1), texture.Pixels[0]);
        }

        Assert.InRange(frames.BuffersMade, 2, 3);
        // Version rises by one per frame taken, not per frame painted: 200 were painted here.
        Assert.Equal(versions + 100, texture.Version);
    }

    [Fact]
    public void ANewSizeForgetsPicturesOfTheOldOne()
    {
        var frames = new FrameExchange();
        frames.Configure(2, 2);
        Paint(frames, 7);
        // The slot is still open when the size changes, so its late EndWrite must not publish a
        // picture of the old size. The finished frame 7 must be gone too.
        var (slot, _) = frames.BeginWrite();
        frames.Configure(3, 1);
        frames.EndWrite(slot);
        var texture = new Texture2D(1, 1);
        Assert.False(frames.TryTake(texture));

        Paint(frames, 9);
        Assert.True(frames.TryTake(texture));
        Assert.Equal((3, 1), (texture.Width, texture.Height));
        Assert.Equal(9, texture.Pixels[0]);
    }

    [Fact]
    public void TheSameSizeAgainKeepsThePool()
    {
        var frames = new FrameExchange();
        frames.Configure(4, 4);
        var texture = new Texture2D(1, 1);
        for (var replay = 0; replay < 5; replay++)
        {
            frames.Configure(4, 4);
            Paint(frames, 1);
            Paint(frames, 2);
            Assert.True(frames.TryTake(texture));
        }

        // Had Configure emptied the pool each time, five rounds would have made at least ten
        // buffers.
        Assert.InRange(frames.BuffersMade, 2, 3);
    }

    [Fact]
    public void WritingBeforeTheSizeIsKnownIsRefused() =>
        Assert.Throws<InvalidOperationException>(() => new FrameExchange().BeginWrite());

    /// <summary>
    /// Fills the whole frame, four bytes a pixel, with one value, so the first byte of the texture
    /// tells which frame arrived. A 2 x 2 frame takes 16 bytes.
    /// </summary>
    private static void Paint(FrameExchange frames, byte value)
    {
        var (slot, address) = frames.BeginWrite();
        var bytes = new byte[frames.Width * frames.Height * 4];
        Array.Fill(bytes, value);
        Marshal.Copy(bytes, 0, address, bytes.Length);
        frames.EndWrite(slot);
    }
}
