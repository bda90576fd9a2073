/*
 * Checks that replacing a texture's pixels after it has been drawn changes the next picture, at
 * several quality levels.
 */
using System.Numerics;
using Dwell.Engine;
using static Dwell.Desktop.Tests.Rendering.TestScenes;

namespace Dwell.Desktop.Tests.Rendering;

/// <summary>A texture fed frame by frame (a video) shows each new picture, at every filtering quality.</summary>
[Collection(WindowCollection.Name)]
public sealed class StreamedTextureTests(WindowFixture window)
{
    [DisplayTheory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void ExchangedPixelsShowOnTheNextFrame(int quality)
    {
        using var device = NewDevice();
        QualitySettings.SetLevel(device, quality);
        var texture = new Texture2D(8, 8) { Mipmaps = false, Wrap = TextureWrap.Clamp };
        texture.Fill(Color.Red);
        var quad = Solid(device, PrimitiveMeshes.Quad(), Color.White, new Vector3(0, 0, 3f), Vector3.One * 2f);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = texture;
        // This first render matters: it puts the red picture in use, so the second one tests an
        // update and not a first upload.
        Assert.True(Find(Render(window, device), IsRed).Count > 2000);

        // Four bytes per pixel, with green and alpha set below. The new 16 by 4 picture has the
        // same 256 bytes as the 8 by 8 one but another shape, so the exchange must also carry the
        // new size.
        var green = new byte[16 * 4 * 4];
        for (var i = 0; i < green.Length; i += 4)
        {
            green[i + 1] = 255;
            green[i + 3] = 255;
        }

        texture.ExchangePixels(green, 16, 4);
        var (n, _, _) = Find(Render(window, device), c => c.G > 180 && c.R < 80 && c.B < 80);
        Assert.True(n > 2000, $"{n} green pixels after the exchange");
    }
}
