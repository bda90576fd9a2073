/*
 * Loads each cinema scene on a test device and measures the bezel round every MovieScreen found in
 * it. The frame is part of a texture, so its inner edge is worked out from the material's offset
 * and scale and then compared with the screen's size. The order in depth is checked as well, along
 * with a log free of errors.
 */
using Dwell.App.Content;
using Dwell.App.Scenes;
using Dwell.Engine;
using Dwell.Platform.Media;

namespace Dwell.App.Tests.Cinema;

public sealed class CinemaBezelTests
{
    [Theory]
    [InlineData(SceneNames.BrowseVideo, 1)]
    [InlineData(SceneNames.BrowseVideo3, 1)]
    [InlineData(SceneNames.CinemaVRWalk, 1)]
    [InlineData(SceneNames.LoftPlayer, 1)]
    [InlineData(SceneNames.Avp4Player, 4)]
    [InlineData(SceneNames.NovaLyraHomeTheater, 1)]
    [InlineData(SceneNames.VRNovaDance2, 1)]
    public void EveryCinemaScreenIsFramedByItsBezelAroundTheWholeVideoArea(string scene, int screens)
    {
        using var t = new TestDevice();
        SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(scene);
        t.Run(2);
        var found = t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<MovieScreen>()).ToList();
        Assert.Equal(screens, found.Count);
        foreach (var screen in found)
        {
            var bezel = screen.Transform.Find("Bezel")!;
            var material = bezel.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
            Assert.Same(Surfaces.Texture(Surface.ScreenBezel), material.MainTexture);

            // Where the frame's inner edge lands, in metres from the middle: on the video area's edge, on both axes.
            for (var axis = 0; axis < 2; axis++)
            {
                var face = bezel.LocalScale[axis];
                // Solves the texture mapping for the place where the frame ends: (BezelFrame -
                // offset) / scale is a fraction of the face, minus 0.5 counts it from the middle,
                // and times face gives metres. The result is the negative side, so for a screen
                // 3.2 wide it should be -1.6, and adding half the screen size should give about 0.
                var innerEdge = (((Surfaces.BezelFrame - material.MainTextureOffset[axis]) / material.MainTextureScale[axis]) - 0.5f) * face;
                Assert.True(MathF.Abs(innerEdge + (screen.ScreenSize[axis] / 2f)) < 1e-3f, $"{screen.Name}: the frame starts {innerEdge} m from the middle, the screen ends {screen.ScreenSize[axis] / 2f}");
                Assert.True(face > screen.ScreenSize[axis], $"{screen.Name}: the bezel is no wider than the screen");
            }

            // Behind the picture and the bars, seen from the seats, so it covers none of the video.
            var backdrop = screen.Transform.Find("Backdrop")!;
            // A larger local Z is farther from the seats, so the order from the back is bezel,
            // backdrop, picture.
            Assert.True(bezel.LocalPosition.Z > backdrop.LocalPosition.Z && backdrop.LocalPosition.Z > screen.Picture!.Transform.LocalPosition.Z);
            Assert.Equal(screen.ScreenSize.X, backdrop.LocalScale.X, 3);
        }

        Assert.DoesNotContain(t.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
