/*
 * Plays a gallery video in a cinema scene and proves by geometry that the viewer can see the
 * screen. The test installs an in-process picker and movie service, loads the scene, lets it run,
 * then draws a segment from the main camera to the screen's centre. Crosses tests that segment
 * against each active canvas outside the screen, and the names of those hit make up the failure
 * message.
 */
using System.Numerics;
using Dwell.App.Scenes;
using Dwell.App.Tests.Cinema;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Media;

namespace Dwell.App.Tests.Room;

public sealed class SharedCinemaTests(CinemaVideos videos) : IClassFixture<CinemaVideos>
{
    /// <summary>While a video plays, no panel of the lobby stands between the viewer and the screen's middle.</summary>
    [Theory]
    [InlineData(SceneNames.CinemaOrvel1P)]
    [InlineData(SceneNames.CinemaOrvel5P)]
    public void NothingStandsBetweenTheLobbyAndThePlayingScreen(string scene)
    {
        using var t = new TestDevice();
        var picker = new InProcessGalleryPicker(t.Device);
        // The video and both services are in place before the scene loads, so the scene finds them
        // however early it asks.
        picker.Enqueue(videos.Long);
        t.Device.Services.Set<IGalleryPicker>(picker);
        t.Device.Services.Set<IMovieService>(new InProcessMovieService(t.Device.Log));
        SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(scene);
        t.Run(30);

        var screen = t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<MovieScreen>()).Single();
        // Without a playing video the check below would say nothing about the panels shown during
        // playback.
        Assert.Equal(MovieState.Playing, screen.Player.State);
        var eye = Camera.MainOf(t.Device)!.Transform.Position;
        var middle = screen.Transform.Position;
        var covering = t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Canvas>())
            .Where(c => c.GameObject.ActiveInHierarchy && c.GetComponentInParent<MovieScreen>() != screen && Crosses(c, eye, middle))
            .Select(c => c.GameObject.Name).ToList();
        Assert.Empty(covering);
    }

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes through the canvas's rectangle.</summary>
    private static bool Crosses(Canvas canvas, Vector3 from, Vector3 to)
    {
        var corners = new Vector3[4];
        canvas.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        // Corners run around the rectangle, so corners 1 and 3 are the neighbours of corner 0 and
        // the two edges span the canvas's plane.
        var normal = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[3] - corners[0]));
        var d0 = Vector3.Dot(from - corners[0], normal);
        var d1 = Vector3.Dot(to - corners[0], normal);
        // These are signed distances from the plane: a positive product puts both ends on one
        // side, and equal values mean a parallel segment, which would divide by zero below.
        if (d0 * d1 > 0 || d0 == d1)
        {
            return false;
        }

        // With d0 = 3 and d1 = -1 the segment meets the plane 3/4 of the way along.
        var hit = from + ((to - from) * (d0 / (d0 - d1)));
        var u = corners[3] - corners[0];
        var v = corners[1] - corners[0];
        // Each edge is measured as a fraction from 0 to 1, borders included. A canvas without area
        // yields NaN and counts as not crossed.
        var pu = Vector3.Dot(hit - corners[0], u) / u.LengthSquared();
        var pv = Vector3.Dot(hit - corners[0], v) / v.LengthSquared();
        return pu is >= 0 and <= 1 && pv is >= 0 and <= 1;
    }
}
