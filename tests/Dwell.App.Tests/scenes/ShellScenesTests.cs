/*
 * Runs the shell scenes on a test device: a scene is loaded by name, the viewer is turned towards
 * a target, and frames are stepped until a dwell or a press has taken effect. Tests begin with
 * WithScenes, because names can be loaded only once the catalogue is registered on the device, and
 * the caller disposes the device. GazeAt turns a button's place in the world into yaw and pitch,
 * so chained calls each carry on from the scene the previous gaze opened.
 */
using System.Numerics;
using Dwell.App.Scenes;
using Dwell.App.Scenes.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Tests.Scenes;

public class ShellScenesTests
{
    private static TestDevice WithScenes()
    {
        var t = new TestDevice();
        SceneCatalog.Register(t.Device);
        return t;
    }

    [Theory]
    [InlineData("Title")]
    [InlineData("NoNet")]
    [InlineData("Walk")]
    [InlineData("QualitySetting")]
    [InlineData("Basketball")]
    [InlineData("Menu")]
    [InlineData("SchoolSceneMenu")]
    [InlineData("AnimationPreview")]
    public void EachSceneBuildsAndRunsWithoutErrorsAndAnIdleGazeClicksNothing(string scene)
    {
        using var t = WithScenes();
        t.Device.Scenes.LoadNow(scene);

        // Ten seconds of looking straight ahead: long enough for several dwell clicks, were a button there.
        t.Run(600);
        Assert.DoesNotContain(t.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.NotNull(Camera.MainOf(t.Device));
        Assert.NotNull(NvrPointerManager.Of(t.Device));
        // A dwell click that led elsewhere would have changed the active scene, so the name must
        // still match.
        Assert.Equal(scene, t.Device.Scenes.ActiveScene.Name);
    }

    /// <summary>Turns the viewer towards a button, as a user moving the mouse would, and waits for the scene to change.</summary>
    private static void GazeAt(TestDevice t, string label, string expectedScene)
    {
        var button = t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>()).First(b => b.Name == label);
        var camera = Camera.MainOf(t.Device)!;
        var corners = new Vector3[4];
        button.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        // Expressed in the frame of the camera's parent, because the viewer's yaw and pitch are
        // measured there and not in the world.
        var local = Vector3.Transform(centre - camera.Transform.Parent!.Position, Quaternion.Inverse(camera.Transform.Parent.Rotation));
        var e = Quat.ToEuler(Quat.LookRotation(local));
        var viewer = VrViewer.Of(t.Device);
        viewer.Recenter();
        // Angles above 180 are brought to the short way round: a pitch of 350 becomes -10.
        viewer.Turn(e.Y > 180 ? e.Y - 360 : e.Y, e.X > 180 ? e.X - 360 : e.X);
        // Stops at the frame the scene changes; after 400 steps without a change the assertion
        // below fails.
        for (var i = 0; i < 400 && t.Device.Scenes.ActiveScene.Name != expectedScene; i++)
        {
            t.Step();
        }

        Assert.Equal(expectedScene, t.Device.Scenes.ActiveScene.Name);
        t.Run(5);
    }

    [Fact]
    public void AGazeWalksFromTheTitleThroughTheHubToTheCourtAndBack()
    {
        using var t = WithScenes();
        t.Device.Scenes.LoadNow("Title");
        t.Run(5);
        GazeAt(t, "Start", "Walk");
        GazeAt(t, "Demo scenes", "SchoolSceneMenu");
        GazeAt(t, "Basketball", "Basketball");
        GazeAt(t, "Back to the menu", "SchoolSceneMenu");
        GazeAt(t, "The hub", "Walk");
    }

    [Fact]
    public void OnTheCourtFireThrowsABallAndPushesTheGazedBall()
    {
        using var t = WithScenes();
        t.Device.Scenes.LoadNow("Basketball");
        t.Run(5);
        var pushBall = GameObject.Find("PushBall")!;
        var camera = Camera.MainOf(t.Device)!;
        var local = Vector3.Transform(pushBall.Transform.Position - camera.Transform.Parent!.Position, Quaternion.Inverse(camera.Transform.Parent.Rotation));
        var e = Quat.ToEuler(Quat.LookRotation(local));
        var viewer = VrViewer.Of(t.Device);
        viewer.Turn(e.Y > 180 ? e.Y - 360 : e.Y, e.X > 180 ? e.X - 360 : e.X);
        t.Run(3);
        // The button is down in frames 0 and 1 and up in 2 and 3, so the scene sees one whole
        // press, which must throw exactly one ball.
        for (var frame = 0; frame < 4; frame++)
        {
            t.Device.Input.BeginFrame();
            t.Device.Input.SetMouseButton(0, frame < 2);
            t.Step();
        }

        t.Run(10);
        Assert.Single(t.Device.RootObjects, o => o.Name == "Ball(Clone)");
        Assert.True(pushBall.GetComponent<Rigidbody>()!.Velocity.Length() > 0.1f, "the gazed ball was not pushed");
    }
}
