using System.Numerics;
using Dwell.Desktop.Hosting;
using Dwell.Desktop.Rendering;
using Dwell.Engine;
using static Dwell.Desktop.Tests.Rendering.TestScenes;

namespace Dwell.Desktop.Tests.Rendering;

/// <summary>The main light: shadows where the quality level has them, a lit floor where it does not, and fog.</summary>
[Collection(WindowCollection.Name)]
public sealed class LightTests(WindowFixture window)
{
    /// <summary>A white floor seen from above, a red box hovering over it, the sun slanting in from behind the viewer.</summary>
    private static Device Court(int quality, bool fog = false)
    {
        var device = NewDevice();
        using (device.Enter())
        {
            QualitySettings.SetLevel(device, quality);
            RenderSettings.Of(device).Fog = fog;
            RenderSettings.Of(device).AmbientLight = new Color(0.25f, 0.25f, 0.25f);
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Transform.Rotation = Quat.Euler(60f, 0f, 0f);
        }

        Head(device).SetPositionAndRotation(new Vector3(0f, 7f, 0f), Quat.Euler(90f, 0f, 0f));
        Solid(device, PrimitiveMeshes.Cube(), Color.White, new Vector3(0f, -0.05f, 0f), new Vector3(12f, 0.1f, 12f), ShaderNames.Lit);
        Solid(device, PrimitiveMeshes.Cube(), Color.Red, new Vector3(0f, 2f, -1f), Vector3.One, ShaderNames.Lit);
        return device;
    }

    private static bool IsShadowedFloor((byte R, byte G, byte B, byte A) c) => c.R < 140 && Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 12;

    [DisplayTheory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    public void TheBoxCastsAShadowOnTheFloorAtLevelsThatHaveShadows(int quality, bool shadowed)
    {
        using var device = Court(quality);
        var (n, _, cy) = Find(Render(window, device), IsShadowedFloor);
        var (_, _, boxY) = Find(Render(window, device), IsRed);
        if (shadowed)
        {
            Assert.True(n > 400, $"{n} shadowed floor pixels at level {quality}");

            // The sun comes from behind the viewer (-z), so the shadow falls beyond the box (+z, up the screen).
            Assert.True(cy < boxY, $"shadow centre y {cy}, box centre y {boxY}");
        }
        else
        {
            Assert.True(n < 20, $"{n} shadowed floor pixels at level {quality}, which has no shadows");
        }
    }

    [DisplayFact]
    public void TheShadowFollowsAMovingBox()
    {
        using var device = Court(3);
        var (_, before, _) = Find(Render(window, device), IsShadowedFloor);
        using (device.Enter())
        {
            EngineObject.FindObjectsOfType<MeshRenderer>().Single(r => r.SharedMaterial!.Color == Color.Red).Transform.Position += new Vector3(2f, 0f, 0f);
        }

        var (_, after, _) = Find(Render(window, device), IsShadowedFloor);
        Assert.True(after > before + 40, $"shadow centre x {before} before the move, {after} after");
    }

    /// <summary>
    /// The depth pass is drawn again only when a still caster moves, the light turns or the lit square moves on; a
    /// caster moving now is drawn each frame over a copy of the kept map, and rejoins the kept map once it stops.
    /// </summary>
    [DisplayFact]
    public void TheShadowMapIsKeptWhileOnlyAMovingCasterIsRedrawn()
    {
        using var device = Court(3);
        var stats = window.Host.Renderer.Stats;
        var (_, restX, _) = Find(Render(window, device), IsShadowedFloor);
        var passes = stats.ShadowMapRenders;
        Frames(device, 10);
        Assert.Equal(passes, stats.ShadowMapRenders);
        Assert.Equal(0, stats.MovingShadowCasters);

        // A small turn of the head keeps the square where it was.
        Head(device).Rotation = Quat.Euler(89f, 1f, 0f);
        Frames(device, 3);
        Assert.Equal(passes, stats.ShadowMapRenders);

        // Sliding the box: it leaves the kept map once, then only it is drawn, and its shadow follows it.
        Transform box;
        using (device.Enter())
        {
            box = EngineObject.FindObjectsOfType<MeshRenderer>().Single(r => r.SharedMaterial!.Color == Color.Red).Transform;
        }

        ScreenPixels? p = null;
        for (var i = 0; i < 10; i++)
        {
            box.Position += new Vector3(0.2f, 0f, 0f);
            p = window.Host.RunFrameAndRead(device, 1f / 60f);
        }

        Assert.Equal(passes + 1, stats.ShadowMapRenders);
        Assert.Equal(1, stats.MovingShadowCasters);
        var (moving, movingX, _) = Find(p!, IsShadowedFloor);
        Assert.True(moving > 400 && movingX > restX + 40, $"{moving} shadowed pixels at x {movingX} while moving, {restX} at rest");

        // Once it has stood still long enough it is back in the kept map, with its shadow where it stopped.
        Frames(device, ShadowMap.StillFrames + 2);
        var (stopped, stoppedX, _) = Find(window.Host.RunFrameAndRead(device, 1f / 60f), IsShadowedFloor);
        Assert.Equal(passes + 2, stats.ShadowMapRenders);
        Assert.Equal(0, stats.MovingShadowCasters);
        Assert.True(stopped > 400 && Math.Abs(stoppedX - movingX) < 3f, $"{stopped} shadowed pixels at x {stoppedX} once still, {movingX} while moving");
    }

    /// <summary>
    /// A lamp over the left of a dim white floor lights the floor round it and nothing beyond its range; the
    /// shader takes the four lamps nearest the viewer, so of five the farthest gives no light.
    /// </summary>
    [DisplayTheory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(5, false)]
    public void LampsLightTheFloorRoundThemWithinTheirRange(int lamps, bool leftLit)
    {
        using var device = NewDevice();
        using (device.Enter())
        {
            RenderSettings.Of(device).Fog = false;
            RenderSettings.Of(device).AmbientLight = new Color(0.15f, 0.15f, 0.15f);
            RenderSettings.Of(device).AmbientGroundColor = new Color(0.15f, 0.15f, 0.15f);

            // With five, four hang near the viewer, too high to reach the floor, and the one over the left is the
            // farthest.
            for (var i = 0; i < lamps; i++)
            {
                var lamp = new GameObject("Lamp").AddComponent<Light>();
                lamp.Type = LightType.Point;
                lamp.Range = 2.5f;
                lamp.Intensity = 1.5f;
                lamp.Transform.Position = i == 0 ? new Vector3(-4f, 0.8f, 0f) : new Vector3(0f, 5.5f, (i - 2.5f) * 0.2f);
            }
        }

        Head(device).SetPositionAndRotation(new Vector3(0f, 7f, 0f), Quat.Euler(90f, 0f, 0f));
        Solid(device, PrimitiveMeshes.Cube(), Color.White, new Vector3(0f, -0.05f, 0f), new Vector3(12f, 0.1f, 12f), ShaderNames.Lit);
        var p = Render(window, device);
        var (left, _, _) = Find(p, c => c.R > 90, 0, p.Width / 4);
        var (right, _, _) = Find(p, c => c.R > 60, p.Width * 3 / 4);
        Assert.True(leftLit ? left > 300 : left == 0, $"{left} lit pixels on the left with {lamps} lamps");
        Assert.True(right == 0, $"{right} lit pixels on the right, out of every lamp's reach");
    }

    private void Frames(Device device, int count)
    {
        for (var i = 0; i < count; i++)
        {
            window.Host.RunFrame(device, 1f / 60f);
        }
    }

    [DisplayFact]
    public void DistantSurfacesFadeIntoTheFog()
    {
        using var device = NewDevice();
        using (device.Enter())
        {
            RenderSettings.Of(device).Fog = true;
            RenderSettings.Of(device).FogColor = new Color(0f, 1f, 0f);
            RenderSettings.Of(device).FogStartDistance = 5f;
            RenderSettings.Of(device).FogEndDistance = 20f;
            new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(0f, 0f, 0f);
        }

        Solid(device, PrimitiveMeshes.Cube(), Color.Red, new Vector3(-1.5f, 0f, 4f), Vector3.One, ShaderNames.Lit);
        Solid(device, PrimitiveMeshes.Cube(), Color.Red, new Vector3(6f, 0f, 30f), Vector3.One * 4f, ShaderNames.Lit);
        var p = Render(window, device);
        var (near, _, _) = Find(p, IsRed, 0, p.Width / 2);
        var (far, _, _) = Find(p, c => c.G > 150 && c.R < 120, p.Width / 2);
        Assert.True(near > 200, $"{near} red pixels of the near box");
        Assert.True(far > 100, $"{far} fogged pixels of the far box");
    }
}
