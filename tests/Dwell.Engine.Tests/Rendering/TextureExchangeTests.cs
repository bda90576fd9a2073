/*
 * Checks that ExchangePixels swaps pixel arrays without copying, and that it refuses a bad size
 * before changing the texture.
 */
using Dwell.Engine;

namespace Dwell.Engine.Tests.Rendering;

public sealed class TextureExchangeTests
{
    [Fact]
    public void ExchangingTakesTheArrayAsItIsAndHandsBackTheOldOne()
    {
        var texture = new Texture2D(2, 2);
        var before = texture.Version;
        // Four bytes per pixel, so index 4 is the first byte of the second pixel.
        var frame = new byte[3 * 1 * 4];
        frame[4] = 200;
        var old = texture.ExchangePixels(frame, 3, 1);
        // The caller gets back the 2 × 2 × 4 = 16 bytes of the old size, while the texture keeps
        // the caller's array.
        Assert.Equal(16, old.Length);
        Assert.Equal((3, 1), (texture.Width, texture.Height));
        Assert.Equal(before + 1, texture.Version);

        // No copy: a later write to the array is what the texture holds.
        frame[0] = 99;
        Assert.Equal(99, texture.Pixels[0]);
        Assert.Equal(200, texture.Pixels[4]);
    }

    [Theory]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    [InlineData(0, 2, 0)]
    public void AnArrayOfTheWrongSizeIsRefusedAndChangesNothing(int width, int height, int length)
    {
        var texture = new Texture2D(4, 4);
        var version = texture.Version;
        // A 2 × 2 texture needs 16 bytes, so 15 and 17 both fail. For 0 × 2 the length of 0 does
        // match, so there the zero width itself must be refused. ThrowsAny also accepts types
        // derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => texture.ExchangePixels(new byte[length], width, height));
        Assert.Equal((4, 4, version), (texture.Width, texture.Height, texture.Version));
    }
}
