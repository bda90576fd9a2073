/*
 * Checks how surfaces are picked by object name, how their textures are generated and cached, and
 * how SceneKit and the bezel code put them on materials. Textures belong to a device, so a test
 * that touches them first creates a TestDevice, and the lookups that follow act on the device
 * created last. The texture checks read pixels and compare statistics or neighbouring texels, so
 * they state tolerances and not exact images.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.App.Tests.Content;

public class SurfacesTests
{
    /// <summary>
    /// The name has to match by word: "Wall N" and "Sofa 2" keep their surface despite a suffix,
    /// while "Wallet" merely starts with the same letters and stays plain, as does an empty name.
    /// </summary>
    [Theory]
    [InlineData("Floor", Surface.Planks)]
    [InlineData("Wall N", Surface.Plaster)]
    [InlineData("Ceiling", Surface.Plaster)]
    [InlineData("Sofa 2", Surface.Fabric)]
    [InlineData("Rug", Surface.Carpet)]
    [InlineData("Lamp post", Surface.BrushedMetal)]
    [InlineData("Body", Surface.Plain)]
    [InlineData("Wallet", Surface.Plain)]
    [InlineData("", Surface.Plain)]
    public void RoomPartsAreMadeOfTheSurfaceTheirNameSays(string name, Surface expected) =>
        Assert.Equal(expected, Surfaces.ForName(name));

    [Fact]
    public void EachSurfaceIsMadeOncePerDeviceAndStaysNearGreySoThePaletteDecidesTheHue()
    {
        using var a = new TestDevice("a");
        // Plain is left out because it stands for having no texture, and the pixel checks below
        // need one for each entry.
        var made = Enum.GetValues<Surface>().Where(s => s != Surface.Plain).ToDictionary(s => s, Surfaces.Texture);
        foreach (var (surface, texture) in made)
        {
            Assert.Same(texture, Surfaces.Texture(surface));
            var (mean, spread) = Brightness(texture);
            // The bezel texture includes a dark frame, which pulls its mean down, so it gets a
            // lower limit than the others.
            Assert.InRange(mean, surface == Surface.ScreenBezel ? 0.5f : 0.6f, 1f);
            // The spread is a standard deviation of brightness; a single-coloured texture would
            // give 0 and fail here.
            Assert.True(spread > 0.01f, $"{surface} is flat");
            var c = texture.GetPixel(texture.Width / 3, texture.Height / 3);
            Assert.True(MathF.Abs(c.R - c.B) < 0.1f, $"{surface} is tinted");
        }

        Assert.NotEqual(made[Surface.Planks].Pixels.ToArray(), made[Surface.Plaster].Pixels.ToArray());

        // The first device is still alive at this point, so a different texture for the same
        // surface shows that the cache is kept per device and not per process.
        using var b = new TestDevice("b");
        Assert.NotSame(made[Surface.Planks], Surfaces.Texture(Surface.Planks));
    }

    [Fact]
    public void ATiledTextureRepeatsWithoutASeam()
    {
        using var t = new TestDevice();
        foreach (var surface in new[] { Surface.Plaster, Surface.Concrete, Surface.Carpet })
        {
            var texture = Surfaces.Texture(surface);
            var across = 0f;
            var inside = 0f;
            for (var y = 0; y < texture.Height; y++)
            {
                // When tiled, the last column lies next to column 0, so this sums the colour step
                // a viewer would see at the seam.
                across += Difference(texture.GetPixel(texture.Width - 1, y), texture.GetPixel(0, y));
                // The same sum for two adjacent columns in the middle gives the texture's ordinary
                // grain to judge the seam by.
                inside += Difference(texture.GetPixel(texture.Width / 2, y), texture.GetPixel((texture.Width / 2) + 1, y));
            }

            // The seam may be up to twice as rough as the inside, plus 1 so that a very smooth
            // middle does not push the limit to almost nothing: an inside sum of 10 allows an edge
            // below 21.
            Assert.True(across < (inside * 2f) + 1f, $"{surface}: edge {across} against {inside} inside");
        }

        static float Difference(Color p, Color q) => MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B);
    }

    /// <summary>
    /// The expected face is the one with the largest area: 8 x 0.1 x 6 gives the 8 by 6 top, 8 x 3
    /// x 0.2 the 8 by 3 front, and 0.2 x 3 x 6 the side, 6 wide along z and 3 high.
    /// </summary>
    [Theory]
    [InlineData(8f, 0.1f, 6f, 8f, 6f)]
    [InlineData(8f, 3f, 0.2f, 8f, 3f)]
    [InlineData(0.2f, 3f, 6f, 6f, 3f)]
    public void ARoomBoxTilesItsLargestFaceByTheMetre(float x, float y, float z, float faceWidth, float faceHeight)
    {
        using var t = new TestDevice();
        var surface = y < 1f ? Surface.Planks : Surface.Plaster;
        var box = SceneKit.Solid(y < 1f ? "Floor" : "Wall", PrimitiveMeshes.Cube(), Color.White, Vector3.Zero, new Vector3(x, y, z));
        var material = box.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(Surfaces.Texture(surface), material.MainTexture);
        var tile = Surfaces.TileMetres(surface);
        // The texture scale counts repeats over the face, so repeats times metres per tile must
        // give back the face's size, here to three decimals.
        Assert.Equal(faceWidth, material.MainTextureScale.X * tile, 3);
        Assert.Equal(faceHeight, material.MainTextureScale.Y * tile, 3);
        Assert.True(material.GetVector(Surfaces.DetailProperty).X > 0f);
    }

    /// <summary>
    /// The two cases fail for different reasons: the cube's name maps to no surface, while the
    /// sphere has a textured name but not the box shape that tiling by face needs.
    /// </summary>
    [Fact]
    public void FiguresAndRoundShapesKeepTheirFlatColour()
    {
        using var t = new TestDevice();
        var body = SceneKit.Solid("Body", PrimitiveMeshes.Cube(), Color.Red, Vector3.Zero, Vector3.One);
        var ball = SceneKit.Solid("Floor", PrimitiveMeshes.Sphere(), Color.Red, Vector3.Zero, Vector3.One);
        Assert.Null(body.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        Assert.Null(ball.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
    }

    /// <summary>
    /// The first two cases are the same proportions at different sizes; the third has uneven
    /// margins, 0.4 m at the sides and 0.05 m above and below, so the two axes need different
    /// scales.
    /// </summary>
    [Theory]
    [InlineData(3.36f, 1.96f, 3.2f, 1.8f)]
    [InlineData(8.4f, 4.9f, 8f, 4.5f)]
    [InlineData(2f, 2f, 1.2f, 1.9f)]
    public void TheBezelsFrameFillsTheMarginAndEndsAtTheOpening(float outerWidth, float outerHeight, float innerWidth, float innerHeight)
    {
        using var t = new TestDevice();
        var material = Surfaces.Bezel(new Material(ShaderNames.Lit), new Vector2(outerWidth, outerHeight), new Vector2(innerWidth, innerHeight));
        var texture = material.MainTexture!;

        // The texel under a point of the face, given in metres from its centre along one axis.
        float At(float metres, float face, int axis)
        {
            var u = (metres / face) + 0.5f;
            var along = (u * material.MainTextureScale[axis]) + material.MainTextureOffset[axis];
            // A point on the outer edge can land at exactly 1, which would index one past the last
            // texel, hence the clamp.
            var texel = Math.Clamp((int)(along * texture.Width), 0, texture.Width - 1);
            var c = axis == 0 ? texture.GetPixel(texel, texture.Height / 2) : texture.GetPixel(texture.Width / 2, texel);
            return (c.R + c.G + c.B) / 3f;
        }

        foreach (var (inner, outer, axis) in new[] { (innerWidth, outerWidth, 0), (innerHeight, outerHeight, 1) })
        {
            // One repeat of the texture covers outer / scale metres, and dividing by its width
            // gives the metres per texel; the probes below use this to stay 1.5 texels clear of
            // the boundary, where rounding could pick either side.
            var texelMetres = outer / material.MainTextureScale[axis] / texture.Width;
            foreach (var side in new[] { -1f, 1f })
            {
                var edge = side * inner / 2f;
                // Subtracting side times the distance moves towards the centre on both sides, and
                // adding it moves outwards, so one formula serves the left and right or bottom and
                // top edges.
                Assert.True(At(edge - (side * 1.5f * texelMetres), outer, axis) > 0.9f, $"axis {axis}: the opening's edge is framed");
                Assert.True(At(edge + (side * 1.5f * texelMetres), outer, axis) < 0.6f, $"axis {axis}: the margin is not framed");
                Assert.True(At(side * outer / 2f, outer, axis) < 0.3f, $"axis {axis}: the outer edge is not the dark frame");
            }
        }
    }

    /// <summary>
    /// The cases are an opening as wide as the face, one wider than it, one of zero width, and a
    /// NaN size, which ordinary less-than comparisons would let slip through.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f, 3f, 1f)]
    [InlineData(3f, 2f, 4f, 1f)]
    [InlineData(3f, 2f, 0f, 1f)]
    [InlineData(float.NaN, 2f, 1f, 1f)]
    public void ABezelThatCannotFrameItsOpeningIsRefusedAndChangesNothing(float outerWidth, float outerHeight, float innerWidth, float innerHeight)
    {
        using var t = new TestDevice();
        var material = new Material(ShaderNames.Lit);
        Assert.Throws<ArgumentException>(() => Surfaces.Bezel(material, new Vector2(outerWidth, outerHeight), new Vector2(innerWidth, innerHeight)));
        // The material must still have its defaults after the exception, so the sizes have to be
        // validated before anything is assigned.
        Assert.Null(material.MainTexture);
        Assert.Equal(Vector2.One, material.MainTextureScale);
    }

    /// <summary>
    /// Samples every third texel in both directions, takes the average of the three channels as
    /// brightness, and returns the mean with the population standard deviation.
    /// </summary>
    private static (float Mean, float Spread) Brightness(Texture2D texture)
    {
        var values = new List<float>();
        for (var y = 0; y < texture.Height; y += 3)
        {
            for (var x = 0; x < texture.Width; x += 3)
            {
                var c = texture.GetPixel(x, y);
                values.Add((c.R + c.G + c.B) / 3f);
            }
        }

        var mean = values.Average();
        return (mean, MathF.Sqrt(values.Average(v => (v - mean) * (v - mean))));
    }
}
