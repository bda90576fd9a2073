using System.Numerics;
using Dwell.Desktop.Hosting;
using Dwell.Desktop.Rendering;
using Dwell.Engine;
using static Dwell.Desktop.Tests.Rendering.TestScenes;

namespace Dwell.Desktop.Tests.Rendering;

/// <summary>Multisampling by the quality level and what the GPU offers, drawn through the renderer's own buffer.</summary>
[Collection(WindowCollection.Name)]
public sealed class MultisamplingTests(WindowFixture window)
{
    [Theory]
    [InlineData(0, 8, false, 0)]
    [InlineData(2, 8, false, 2)]
    [InlineData(8, 4, false, 4)]
    [InlineData(4, 0, false, 0)]
    [InlineData(4, 1, false, 0)]
    [InlineData(2, 4, true, 0)]
    [InlineData(4, 4, true, 4)]
    [InlineData(8, 4, true, 4)]
    public void SamplesFollowTheLevelWithinWhatTheGpuOffers(int wanted, int maxSamples, bool software, int expected) =>
        Assert.Equal(expected, Multisampler.SamplesFor(wanted, maxSamples, software));

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void SoftwareRasterisersAreToldByTheirName(string renderer, bool software) =>
        Assert.Equal(software, Multisampler.IsSoftwareRenderer(renderer));

    /// <summary>The quality screen changes the level while the window is open: the edges follow at once, both ways.</summary>
    [DisplayFact]
    public void ChangingTheLevelSwitchesMultisamplingInTheOpenWindow()
    {
        using var device = TurnedSquare(4);
        var edges = new List<int>();
        foreach (var level in new[] { 4, 2, 4 })
        {
            QualitySettings.SetLevel(device, level);
            edges.Add(GreyEdges(Render(window, device)));
        }

        Assert.True(edges[0] > 40 && edges[1] < 5 && edges[2] > 40, $"grey edge pixels at levels 4, 2, 4: {string.Join(", ", edges)}");
    }

    private static Device TurnedSquare(int quality)
    {
        var device = NewDevice();
        using (device.Enter())
        {
            QualitySettings.SetLevel(device, quality);
            Camera.MainOf(device)!.BackgroundColor = Color.Black;
        }

        var square = Solid(device, PrimitiveMeshes.Quad(), Color.White, new Vector3(0f, 0f, 2f), Vector3.One * 0.8f);
        square.Transform.Rotation = Quat.Euler(0f, 0f, 30f);
        return device;
    }

    private static int GreyEdges(ScreenPixels p) => Find(p, c => c.R is > 40 and < 200 && c.R == c.G && c.G == c.B).Count;

    /// <summary>
    /// A white square turned 30 degrees on black: multisampled edges have grey steps, single-sampled ones none;
    /// in stereo each eye is resolved too, into its texture or straight into its half of the window.
    /// </summary>
    [DisplayTheory]
    [InlineData(3, false, false)]
    [InlineData(4, false, false)]
    [InlineData(5, false, false)]
    [InlineData(4, true, false)]
    [InlineData(4, true, true)]
    public void EdgesAreSmoothedExactlyWhenTheViewIsMultisampled(int quality, bool stereo, bool direct)
    {
        using var device = TurnedSquare(quality);
        var view = device.GetSystem<StereoView>();
        view.Enabled = stereo;
        view.DirectRender = direct;
        view.Correction = direct ? DistortionCorrectionMethod.None : view.Correction;
        var p = Render(window, device);
        var samples = window.Host.Renderer.LastSamples;
        var (white, _, _) = Find(p, IsWhite);
        var (leftWhite, _, _) = Find(p, IsWhite, 0, p.Width / 2);
        Assert.True(!stereo || (leftWhite > 100 && white - leftWhite > 100), $"{leftWhite} white pixels on the left, {white - leftWhite} on the right");
        var grey = GreyEdges(p);
        Assert.True(white > 500, $"{white} white pixels");
        if (quality >= 4)
        {
            // Every GPU this runs on offers four samples, a software one from this level up.
            Assert.True(samples >= 4, $"{samples} samples at level {quality}");
        }

        if (samples > 0)
        {
            Assert.True(grey > 40, $"{grey} grey edge pixels at {samples} samples");
        }
        else
        {
            Assert.True(grey < 5, $"{grey} grey edge pixels without multisampling");
        }
    }
}
