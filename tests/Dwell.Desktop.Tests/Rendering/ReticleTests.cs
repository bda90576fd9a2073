/*
 * Checks the shaders for gaze rings, radial buttons and outlines by comparing rendered pixels with
 * positions worked out from the view geometry. Ring builds a ring on the camera, and the tests
 * then read single pixels, a row or a span from the frame. Sizes go from angles to pixels through
 * Chord: an angle's share of Chord(60), the vertical view, times the window height gives a
 * diameter, which is halved for a radius. The scenes count on the viewer standing at the origin
 * and looking along +z.
 */
using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Vr;
using static Dwell.Desktop.Tests.Rendering.TestScenes;

namespace Dwell.Desktop.Tests.Rendering;

/// <summary>The reticle shaders: constant angular size, vertex colours with alpha, on top of the scene.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReticleTests(WindowFixture window)
{
    /// <summary>
    /// The ring object keeps a zero local position, so it sits at the camera itself; the distance
    /// reaches the drawing only through the material, where the shader uses it. A colour array,
    /// when given, needs one entry per mesh vertex.
    /// </summary>
    private static GameObject Ring(Device device, string shader, float innerDegrees, float outerDegrees, float distance, string layer, Color[]? colors = null)
    {
        using (device.Enter())
        {
            var go = new GameObject("ring");
            go.Transform.SetParent(Camera.MainOf(device)!.Transform, worldPositionStays: false);
            var mesh = ReticleMeshes.Ring(48);
            if (colors is not null)
            {
                mesh.Colors = colors;
            }

            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            var m = new Material(shader) { RenderQueue = 3000 };
            // The two ring shaders name the same three settings differently, and any shader other
            // than the copy gets the second set of names.
            var (inner, outer, dist) = shader == ShaderNames.ReticleRingCopy ? ("_InnerRing", "_OuterRing", "_Distance") : ("_InnerDiameter", "_OuterDiameter", "_DistanceInMeters");
            // The diameter grows with the distance so that the angle stays the same: a ring at 8 m
            // gets values eight times those of a ring at 1 m.
            m.SetFloat(inner, Chord(innerDegrees) * distance);
            m.SetFloat(outer, Chord(outerDegrees) * distance);
            m.SetFloat(dist, distance);
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = m;
            r.SortingLayerName = layer;
            return go;
        }
    }

    /// <summary>Width in pixels of the white run along the middle row.</summary>
    private static int WhiteSpan(Dwell.Desktop.Hosting.ScreenPixels p)
    {
        var y = p.Height / 2;
        var (first, last) = (-1, -1);
        for (var x = 0; x < p.Width; x++)
        {
            if (IsWhite(p[x, y]))
            {
                first = first < 0 ? x : first;
                last = x;
            }
        }

        // Both ends count and the hole between them is included, so this is the outer diameter:
        // white at 100..110 and 130..140 gives 41. A row without white gives 0.
        return first < 0 ? 0 : last - first + 1;
    }

    [DisplayTheory]
    [InlineData(1f)]
    [InlineData(8f)]
    public void RingKeepsItsAngularSize(float distance)
    {
        using var device = NewDevice();
        // A wall nearer than the ring: the reticle layer still draws over it.
        Solid(device, PrimitiveMeshes.Quad(), Color.Red, new Vector3(0f, 0f, 0.8f), new Vector3(4f, 4f, 1f));
        Ring(device, ShaderNames.ReticleRing, 6f, 10f, distance, MeshRenderer.ReticleSortingLayer);
        var span = WhiteSpan(Render(window, device));

        // 10 degrees of a 60 degree vertical view, 270 pixels tall.
        var expected = Chord(10f) / Chord(60f) * WindowFixture.Height;
        // About 41 pixels at either distance; the slack of 3 takes up rounding and softened edges.
        Assert.InRange(span, expected - 3, expected + 3);
    }

    [DisplayFact]
    public void TranslucentVertexColouredRingBlendsOverTheScene()
    {
        using var device = NewDevice();
        Solid(device, PrimitiveMeshes.Quad(), Color.Red, new Vector3(0f, 0f, 5f), new Vector3(20f, 20f, 1f));

        // Vertices in pairs round from the top: the first half (the right side) clear, the rest half-transparent green.
        var n = (48 + 1) * 2;
        // Two vertices for each of 49 steps, since the 48 segments need the first step repeated to
        // close the ring. That makes 98 colours, of which 0..48 are clear and 49..97 green.
        var colors = new Color[n];
        for (var i = 0; i < n; i++)
        {
            colors[i] = i < n / 2 ? Color.Clear : new Color(0f, 1f, 0f, 0.5f);
        }

        Ring(device, ShaderNames.ReticleRingCopy, 10f, 20f, 2f, MeshRenderer.DefaultSortingLayer, colors);
        var p = Render(window, device);
        // 15 degrees lies midway between the 10 and 20 degree edges, so the samples, about 31
        // pixels from the centre, fall well inside the band.
        var radius = (int)MathF.Round(Chord(15f) / Chord(60f) * WindowFixture.Height / 2f);
        var (cx, cy) = (p.Width / 2, p.Height / 2);

        var leftSide = p[cx - radius, cy];
        // Half of the red wall plus half of the green is about 127 in both channels, the middle of
        // this range.
        Assert.InRange(leftSide.R, 100, 160);
        Assert.InRange(leftSide.G, 100, 160);
        Assert.True(leftSide.B < 30, $"left side {leftSide}");
        var rightSide = p[cx + radius, cy];
        Assert.True(rightSide.R > 240 && rightSide.G < 15, $"clear vertices leave the scene as it was: {rightSide}");
    }

    /// <summary>
    /// The filled part is the cutoff's share of a full turn: 0.3 reaches 108 degrees, so 45 is
    /// filled and 200 is not, while 0.9 reaches 324 and covers 200. A cutoff of 0 fills nothing.
    /// </summary>
    [DisplayTheory]
    [InlineData(0.3f, 45f, true)]
    [InlineData(0.3f, 200f, false)]
    [InlineData(0.9f, 200f, true)]
    [InlineData(0f, 45f, false)]
    public void RadialCutoutFillsClockwiseFromTheTop(float cutoff, float angleDegrees, bool filled)
    {
        using var device = NewDevice();
        // A 1 m button at 1 m, sampled 0.15 m from its centre.
        var quad = Solid(device, PrimitiveMeshes.Quad(), Color.White, new Vector3(0f, 0f, 1f), Vector3.One, ShaderNames.RadialCutout);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat("_Cutoff", cutoff);
        var p = Render(window, device);

        var a = angleDegrees * MathF.PI / 180f;
        var r = 0.3f / 2f / Chord(60f) * WindowFixture.Height;
        // Sine goes with x and cosine with y because the angle runs clockwise from the top; the
        // cosine is subtracted as pixel rows count downwards.
        var x = (int)((p.Width / 2f) + (MathF.Sin(a) * r));
        var y = (int)((p.Height / 2f) - (MathF.Cos(a) * r));
        var c = p[x, y];
        Assert.Equal(filled, c.R > 200);
    }

    [DisplayFact]
    public void OutlineDrawsAroundTheObject()
    {
        using var device = NewDevice();
        var sphere = Solid(device, PrimitiveMeshes.Sphere(32), Color.Red, new Vector3(0f, 0f, 3f), Vector3.One);
        using (device.Enter())
        {
            var outline = new GameObject("solid_Outline");
            // Without keeping its world position the outline takes on the sphere's place and
            // scale, so the two shapes coincide and only the shader's widening can show.
            outline.Transform.SetParent(sphere.Transform, worldPositionStays: false);
            outline.AddComponent<MeshFilter>().SharedMesh = sphere.GetComponent<MeshFilter>()!.SharedMesh;
            var m = new Material(ShaderNames.Outline);
            m.SetFloat("_Outline", 0.1f);
            m.SetColor("_OutlineColor", Color.Green);
            outline.AddComponent<MeshRenderer>().SharedMaterial = m;
        }

        var p = Render(window, device);
        var r = 0.5f / 3f / Chord(60f) * WindowFixture.Height;
        var (cx, cy) = (p.Width / 2, p.Height / 2);
        Assert.True(IsRed(p[cx, cy]), "the object itself stays visible inside its outline");
        // The sphere's radius comes to about 39 pixels, so this sample is just past its edge, and
        // the next one, at twice the radius, must be beyond the outline.
        var rim = p[(int)(cx + r + 3), cy];
        Assert.True(rim.G > 200 && rim.R < 50, $"outline colour just outside the silhouette: {rim}");
        var outside = p[(int)(cx + (r * 2)), cy];
        Assert.True(outside.G < 50, $"nothing further out: {outside}");
    }
    [DisplayTheory]
    [InlineData(ShaderNames.ReticleRing)]
    [InlineData(ShaderNames.ReticleRingCopy)]
    public void AWhiteRingStaysVisibleOnAWhiteWallByItsDarkOutline(string shader)
    {
        using var device = NewDevice();
        Solid(device, PrimitiveMeshes.Quad(), Color.White, new Vector3(0f, 0f, 5f), new Vector3(20f, 20f, 1f));
        Ring(device, shader, 6f, 10f, 2f, MeshRenderer.ReticleSortingLayer);
        var p = Render(window, device);
        var (cx, cy) = (p.Width / 2, p.Height / 2);
        var pxPerChord = WindowFixture.Height / Chord(60f);
        var inner = (int)(Chord(6f) * pxPerChord / 2f);
        var outer = (int)(Chord(10f) * pxPerChord / 2f);

        // Along the middle row to the right: white wall in the hole, a dark band at the hole's edge, the white
        // ring, a dark band outside it, then the white wall again.
        var row = Enumerable.Range(0, outer + 12).Select(d => p[cx + d, cy]).ToArray();
        bool Dark((byte R, byte G, byte B, byte A) c) => c.R < 110 && c.G < 110 && c.B < 110;
        Assert.True(IsWhite(row[inner / 2]), $"the hole shows the wall: {row[inner / 2]}");
        // The edges are computed at about 12 and 20 pixels and rounded down, so one dark pixel
        // anywhere in the few around each edge is enough.
        Assert.Contains(row[(inner - 3)..(inner + 2)], Dark);
        Assert.True(IsWhite(row[(inner + outer) / 2]), $"the ring itself: {row[(inner + outer) / 2]}");
        Assert.Contains(row[(outer - 2)..(outer + 4)], Dark);
        Assert.True(IsWhite(row[outer + 10]), $"the wall beyond: {row[outer + 10]}");
    }
}
