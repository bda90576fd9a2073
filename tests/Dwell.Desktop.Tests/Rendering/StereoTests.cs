/*
 * Checks the side by side stereo picture by searching each half of the window separately for
 * coloured objects. Every test sets up the device's StereoView before rendering, choosing the lens
 * correction and, in the first two tests, whether the eyes are drawn directly. Positions from Find
 * are in pixels of the whole window, so the right eye's centre is at half plus a quarter of the
 * width. The tests cover parallax, upright pictures and the inward pull of the lens pass.
 */
using System.Numerics;
using Dwell.Engine;
using static Dwell.Desktop.Tests.Rendering.TestScenes;

namespace Dwell.Desktop.Tests.Rendering;

/// <summary>Stereo: a view per window half, seen from two eyes, warped by the lens pass when correction is on.</summary>
[Collection(WindowCollection.Name)]
public sealed class StereoTests(WindowFixture window)
{
    [DisplayTheory]
    [InlineData(DistortionCorrectionMethod.None, false)]
    [InlineData(DistortionCorrectionMethod.None, true)]
    [InlineData(DistortionCorrectionMethod.Engine, false)]
    [InlineData(DistortionCorrectionMethod.Native, false)]
    public void TwoViewsWithTheLensPass(DistortionCorrectionMethod correction, bool directRender)
    {
        using var device = NewDevice();
        Solid(device, PrimitiveMeshes.Cube(), Color.Red, new Vector3(0f, 0f, 1.2f), Vector3.One * 0.2f);
        var view = device.GetSystem<StereoView>();
        view.Enabled = true;
        view.Correction = correction;
        view.DirectRender = directRender;
        var p = Render(window, device);
        var half = p.Width / 2;

        var left = Find(p, IsRed, 0, half);
        var right = Find(p, IsRed, half, p.Width);
        Assert.True(left.Count > 30 && right.Count > 30, $"red pixels: left {left.Count}, right {right.Count}");

        // The left eye sits left of the head, so the cube lies right of its half's centre; the right eye sees it left.
        var leftOffset = left.X - (half / 2f);
        // The right half starts at half, so its own centre is added before comparing; without that
        // the offset would be measured from the left eye's view.
        var rightOffset = right.X - (half + (half / 2f));
        Assert.True(leftOffset > 1.5f && rightOffset < -1.5f, $"parallax: left {leftOffset:0.0}, right {rightOffset:0.0}");

        // Barrel pre-distortion leaves the corners of each half black; without it the background reaches them.
        var corner = p[3, 3];
        // The background has to be brighter than this in some channel, or the uncorrected cases
        // would look black in the corner too.
        var isBlack = corner.R < 10 && corner.G < 10 && corner.B < 10;
        Assert.Equal(correction != DistortionCorrectionMethod.None, isBlack);
    }

    [DisplayTheory]
    [InlineData(DistortionCorrectionMethod.None, true)]
    [InlineData(DistortionCorrectionMethod.None, false)]
    [InlineData(DistortionCorrectionMethod.Engine, false)]
    [InlineData(DistortionCorrectionMethod.Native, false)]
    public void EachEyeShowsWhatIsAboveOnTopWhateverPathItTakes(DistortionCorrectionMethod correction, bool directRender)
    {
        using var device = NewDevice();
        Solid(device, PrimitiveMeshes.Cube(), Color.Red, new Vector3(0f, 0.3f, 1.5f), Vector3.One * 0.2f);
        Solid(device, PrimitiveMeshes.Cube(), Color.White, new Vector3(0f, -0.3f, 1.5f), Vector3.One * 0.2f);
        var view = device.GetSystem<StereoView>();
        view.Enabled = true;
        view.Correction = correction;
        view.DirectRender = directRender;
        var p = Render(window, device);
        var half = p.Width / 2;

        // Each eye is checked by itself, since a picture turned upside down in one half could be
        // hidden by averaging over both. A flip would swap red and white about the middle row.
        foreach (var (x0, x1) in new[] { (0, half), (half, p.Width) })
        {
            var above = Find(p, IsRed, x0, x1);
            var below = Find(p, IsWhite, x0, x1);
            Assert.True(above.Count > 30 && below.Count > 30, $"pixels: red {above.Count}, white {below.Count}");
            Assert.True(above.Y < p.Height / 2f && below.Y > p.Height / 2f, $"eye {x0}: red at y {above.Y:0}, white at y {below.Y:0} of {p.Height}");
        }
    }

    [DisplayFact]
    public void LensPassPullsTheEdgesInwards()
    {
        // A tall bar near the edge of each eye's view shows up nearer the centre once warped.
        float BarX(DistortionCorrectionMethod correction)
        {
            // Each call gets a fresh device, so the two measurements differ only in the
            // correction.
            using var device = NewDevice();
            Solid(device, PrimitiveMeshes.Cube(), Color.Red, new Vector3(-0.4f, 0f, 1f), new Vector3(0.05f, 0.1f, 0.05f));
            var view = device.GetSystem<StereoView>();
            view.Enabled = true;
            view.Correction = correction;
            var p = Render(window, device);
            // Only the left eye is measured. The bar lies left of that eye's centre, so being
            // pulled inwards means a larger x.
            return Find(p, IsRed, 0, p.Width / 2).X;
        }

        var plain = BarX(DistortionCorrectionMethod.None);
        var warped = BarX(DistortionCorrectionMethod.Engine);
        // The margin of 5 pixels keeps small differences in edge sampling from passing as a warp.
        Assert.True(warped > plain + 5, $"bar at {plain:0.0} plain, {warped:0.0} warped");
    }
}
