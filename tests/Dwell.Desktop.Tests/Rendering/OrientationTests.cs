/*
 * Draws small scenes in the shared window and measures the pixels read back, to check that world
 * directions keep their sense on the screen. Each test builds its own device, places objects,
 * renders, and then takes counts and centres from Find or scans the pixels itself. Pixel y grows
 * downwards, so whatever is higher in the world must have the smaller y. The debug line test also
 * switches a flag on the shared host and has to put it back.
 */
using System.Numerics;
using Dwell.Engine;
using static Dwell.Desktop.Tests.Rendering.TestScenes;

namespace Dwell.Desktop.Tests.Rendering;

/// <summary>The left-handed world reaches the screen mirrored once: +x right, +y up, text readable.</summary>
[Collection(WindowCollection.Name)]
public sealed class OrientationTests(WindowFixture window)
{
    /// <summary>
    /// Seen at depth 5 in a 60 degree view 270 pixels tall, 1.5 sideways lies about 70 pixels off
    /// centre and 1.2 upwards about 56, well past the margins of 40 and 30 that the test asks for.
    /// </summary>
    public static TheoryData<float, float, string> Placements => new()
    {
        { 1.5f, 0f, "right" },
        { -1.5f, 0f, "left" },
        { 0f, 1.2f, "top" },
        { 0f, -1.2f, "bottom" },
    };

    [DisplayTheory]
    [MemberData(nameof(Placements))]
    public void ObjectAppearsOnItsSide(float x, float y, string side)
    {
        using var device = NewDevice();
        Solid(device, PrimitiveMeshes.Cube(), Color.Red, new Vector3(x, y, 5f), Vector3.One * 0.6f);
        var p = Render(window, device);

        var (n, cx, cy) = Find(p, IsRed);
        Assert.True(n > 50, $"the cube is not visible ({n} red pixels)");
        var (w, h) = (p.Width / 2f, p.Height / 2f);
        switch (side)
        {
            case "right":
                Assert.True(cx > w + 40, $"centre x {cx}");
                break;
            case "left":
                Assert.True(cx < w - 40, $"centre x {cx}");
                break;
            case "top":
                Assert.True(cy < h - 30, $"centre y {cy}");
                break;
            default:
                Assert.True(cy > h + 30, $"centre y {cy}");
                break;
        }
    }

    [DisplayFact]
    public void HeadTurnedRightSeesWhatIsOnTheRight()
    {
        using var device = NewDevice();
        Solid(device, PrimitiveMeshes.Cube(), Color.Red, new Vector3(5f, 0f, 0f), Vector3.One);
        // A yaw of 90 degrees brings world +x straight ahead; a turn the wrong way would put the
        // cube behind the viewer and leave no red to find.
        Head(device).Rotation = Quat.Euler(0f, 90f, 0f);
        var (n, cx, _) = Find(Render(window, device), IsRed);

        Assert.True(n > 200, $"{n} red pixels");
        Assert.InRange(cx, (WindowFixture.Width / 2f) - 10, (WindowFixture.Width / 2f) + 10);
    }

    /// <summary>"L": its stem is on the left and its foot at the bottom; a mirrored or flipped glyph swaps them.</summary>
    [DisplayFact]
    public void AsymmetricGlyphIsNotMirrored()
    {
        using var device = NewDevice();
        using (device.Enter())
        {
            var go = new GameObject("label");
            go.Transform.Position = new Vector3(0f, 0f, 3f);
            var t = go.AddComponent<TextMesh>();
            t.Text = "L";
            t.FontSize = 100;
            t.CharacterSize = 1.2f;
            t.Anchor = TextAnchor.MiddleCenter;
            t.Color = Color.White;
        }

        var p = Render(window, device);
        // The box starts empty, so if no pixel is white its width stays negative and the size
        // check fails before any strip is counted.
        var (minX, maxX, minY, maxY) = (int.MaxValue, -1, int.MaxValue, -1);
        for (var y = 0; y < p.Height; y++)
        {
            for (var x = 0; x < p.Width; x++)
            {
                if (IsWhite(p[x, y]))
                {
                    (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                }
            }
        }

        Assert.True(maxX - minX > 20 && maxY - minY > 30, $"glyph box {minX}..{maxX} x {minY}..{maxY}");
        int Ink(int x0, int x1, int y0, int y1)
        {
            var n = 0;
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    n += IsWhite(p[x, y]) ? 1 : 0;
                }
            }

            return n;
        }

        // The outer quarters of the box are compared: the stem fills the left strip from top to
        // bottom while the right strip holds only the end of the foot, hence the factor of two.
        // The foot and the stem's top differ in the same way between bottom and top.
        var qw = (maxX - minX) / 4;
        var qh = (maxY - minY) / 4;
        var left = Ink(minX, minX + qw, minY, maxY);
        var right = Ink(maxX - qw, maxX, minY, maxY);
        var top = Ink(minX, maxX, minY, minY + qh);
        var bottom = Ink(minX, maxX, maxY - qh, maxY);
        Assert.True(left > right * 2, $"stem on the left: left {left}, right {right}");
        Assert.True(bottom > top * 2, $"foot at the bottom: bottom {bottom}, top {top}");
    }

    [DisplayFact]
    public void DebugLinesShowOnlyWhenAsked()
    {
        using var device = NewDevice();
        int LinePixels(bool show)
        {
            window.Host.AlwaysShowDebugLines = show;
            using (device.Enter())
            {
                // Two units at depth 4 span about 117 pixels, just enough for the check of more
                // than 100. The long duration keeps the line from expiring while the scene is
                // rendered.
                DebugDraw.Line(new Vector3(-1f, 0f, 4f), new Vector3(1f, 0f, 4f), Color.Red, duration: 10f);
            }

            try
            {
                return Find(Render(window, device), IsRed).Count;
            }
            finally
            {
                // The host outlives this test, so a flag left on would carry over into the tests
                // that follow.
                window.Host.AlwaysShowDebugLines = false;
            }
        }

        Assert.Equal(0, LinePixels(show: false));
        Assert.True(LinePixels(show: true) > 100);
    }
}
