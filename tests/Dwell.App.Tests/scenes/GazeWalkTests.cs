/*
 * Works the shell scenes through the viewer's head direction instead of invoking buttons directly.
 * At loads a scene on a fresh device, Find picks a button by name, LookAt turns the head to it,
 * and the frames run afterwards let the gaze rest long enough to click. GazeTo joins these steps
 * and waits for a scene change, so a chain of calls walks from scene to scene on one device. Two
 * further tests use the same device set-up to check where a pushed ball ends up and whether
 * buttons fit their panels.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Scenes;
using Dwell.App.Scenes.Shell;
using Dwell.App.Shell;
using Dwell.App.Showcase;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Tests.Scenes;

/// <summary>The shell walked by gaze alone, as a user turning the head and resting on buttons.</summary>
public class GazeWalkTests
{
    /// <summary>
    /// The caller owns the device and must dispose of it. The ten frames let the loaded scene start
    /// before a test looks into it.
    /// </summary>
    private static TestDevice At(string scene)
    {
        var t = new TestDevice();
        SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(scene);
        t.Run(10);
        return t;
    }

    /// <summary>
    /// Takes the first match in root order and throws when there is none. The label is compared
    /// with the button's Name, not with its shown text.
    /// </summary>
    private static Button Find(TestDevice t, string label) =>
        t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>()).First(b => b.Name == label);

    /// <summary>Looks up at the ceiling for a moment, then at the button, as a user does between two buttons.</summary>
    private static void LookAt(TestDevice t, Button button)
    {
        var viewer = VrViewer.Of(t.Device);
        viewer.Recenter();
        // Moving the gaze off any button first makes the next rest a new dwell, even on the button
        // looked at before.
        viewer.Turn(0, -80);
        t.Run(20);
        var camera = Camera.MainOf(t.Device)!;
        var corners = new Vector3[4];
        // Corners 0 and 2 are opposite, so their midpoint is the button's centre wherever its
        // pivot lies.
        button.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var rig = camera.Transform.Parent!;
        // The viewer turns relative to its rig, so the target is brought into the rig's space by
        // removing the rig's position and rotation.
        var local = Vector3.Transform(((corners[0] + corners[2]) / 2f) - rig.Position, Quaternion.Inverse(rig.Rotation));
        var e = Quat.ToEuler(Quat.LookRotation(local));
        // Recentring again drops the look at the ceiling; otherwise the turn would be added to it.
        viewer.Recenter();
        // Angles above 180 become negative, so a yaw of 350 turns the head 10 degrees back instead
        // of almost all the way round.
        viewer.Turn(e.Y > 180 ? e.Y - 360 : e.Y, e.X > 180 ? e.X - 360 : e.X);
    }

    private static void GazeTo(TestDevice t, string label, string expectedScene)
    {
        LookAt(t, Find(t, label));
        // Stops at the scene change, so the gaze does not go on resting in the new scene for the
        // remaining frames. If the scene never comes, the assertion names the one that stayed.
        for (var i = 0; i < 300 && t.Device.Scenes.ActiveScene.Name != expectedScene; i++)
        {
            t.Step();
        }

        Assert.Equal(expectedScene, t.Device.Scenes.ActiveScene.Name);
        t.Run(10);
    }

    /// <summary>From a menu to each scene and back, every step a dwell on a labelled button; "Label>Scene" each.</summary>
    [Theory]
    [InlineData(SceneNames.Walk, "Demo scenes>SchoolSceneMenu", "Physics demo>PhysicsDemo", "Back to the demo scenes>SchoolSceneMenu")]
    [InlineData(SceneNames.Walk, "Demo scenes>SchoolSceneMenu", "Animation preview>AnimationPreview", "Back to the demo scenes>SchoolSceneMenu")]
    [InlineData(SceneNames.Walk, "Demo scenes>SchoolSceneMenu", "UI demo>UiDemo", "Back to the demo scenes>SchoolSceneMenu")]
    [InlineData(SceneNames.Walk, "Demo scenes>SchoolSceneMenu", "Graphics quality>QualitySetting", "Next>Basketball", "Back to the menu>SchoolSceneMenu", "The hub>Walk")]
    [InlineData(SceneNames.Walk, "Multiplayer menu>Menu", "Back to the hub>Walk")]
    [InlineData(SceneNames.PhysicsDemo, "The hub>Walk")]
    [InlineData(SceneNames.NoNet, "Go on offline>Title", "Start>Walk")]
    public void EveryBuiltSceneIsReachedFromAMenuAndLeftByGaze(string start, params string[] steps)
    {
        using var t = At(start);
        foreach (var step in steps)
        {
            // "Demo scenes>SchoolSceneMenu" gives the button to rest on and the scene it must
            // open.
            var parts = step.Split('>');
            GazeTo(t, parts[0], parts[1]);
        }

        // One device made the whole walk, so this covers the errors of each scene on the way.
        Assert.DoesNotContain(t.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void APlannedSceneIsLeftByGazeBackToTheHub()
    {
        // With no planned scene in the catalogue there is nothing to leave, and the test passes
        // without checking anything.
        var planned = SceneCatalog.Entries.FirstOrDefault(e => e.Builder is null);
        if (planned is null)
        {
            return;
        }

        using var t = At(planned.Name);
        GazeTo(t, ComingSoonScene.BackButton, SceneNames.Walk);
    }

    [Fact]
    public void TheAnimationPreviewStepsItsFiguresByGaze()
    {
        using var t = At(SceneNames.AnimationPreview);
        var preview = EngineObject.FindObjectOfType<PlayManager>()!;
        Assert.Equal("Teat_01", preview.clipLabel!.Value);
        LookAt(t, Find(t, ">"));
        // The wait has to cover one dwell but must not bring a second click, or the preview would
        // be a clip too far.
        t.Run(150);
        Assert.Equal("Basic_Run_01", preview.clipLabel.Value);
        Assert.All(preview.playerGroup, a => Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Basic_Run_01")));

        // Twice back by gaze: once a dwell, then away and back for the second.
        LookAt(t, Find(t, "<"));
        t.Run(150);
        LookAt(t, Find(t, "<"));
        t.Run(150);
        // From Basic_Run_01 the first step back returns to Teat_01 and the second reaches the clip
        // before it.
        Assert.Equal("Etc_Walk_Zombi_01", preview.clipLabel.Value);
        Assert.All(preview.playerGroup, a => Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Etc_Walk_Zombi_01")));
    }

    /// <summary>Each barrel button, by gaze, gives every barrel its shape, and each shape is plainly not the normal one.</summary>
    [Theory]
    [InlineData(BasketballScene.SetOpened, "opened")]
    [InlineData(BasketballScene.SetDeformed, "dented")]
    [InlineData(BasketballScene.SetMashed, "mashed")]
    public void EachBarrelButtonGivesTheBarrelsAShapeThatShows(string label, string shape)
    {
        using var t = At(SceneNames.Basketball);
        var controls = EngineObject.FindObjectOfType<demo_controls>()!;
        // Entry 0 is the normal mesh; the end of the test relies on this when it expects the same
        // instance back.
        var normal = controls.meshTypes[0];
        LookAt(t, Find(t, label));
        t.Run(150);
        Assert.All(controls.closedBarrels, b => Assert.StartsWith(shape, b.Filter!.SharedMesh!.Name, StringComparison.Ordinal));

        var mesh = controls.closedBarrels[0].Filter!.SharedMesh!;
        // Vertices are paired by index, so the average means something only while a shape keeps
        // the normal mesh's vertex order.
        var moved = mesh.Vertices.Zip(normal.Vertices, (a, b) => Vector3.Distance(a, b)).Average();
        Assert.True(moved > 0.06f, $"{mesh.Name} moves its vertices by {moved:0.000} on average: too close to a normal barrel to see");

        LookAt(t, Find(t, BasketballScene.SetNormal));
        t.Run(150);
        Assert.All(controls.closedBarrels, b => Assert.Same(normal, b.Filter!.SharedMesh));
    }

    /// <summary>The pushed ball, whichever way the viewer looks when pushing, stays on the court.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-60f, 5f)]
    [InlineData(90f, 0f)]
    [InlineData(180f, 0f)]
    [InlineData(0f, -85f)]
    [InlineData(30f, 80f)]
    public void ThePushedBallStaysOnTheCourt(float yaw, float pitch)
    {
        using var t = At(SceneNames.Basketball);
        var ball = GameObject.Find("PushBall")!;
        var mover = ball.GetComponent<DemoMoveRigidbody>()!;
        var viewer = VrViewer.Of(t.Device);
        viewer.Recenter();
        viewer.Turn(yaw, pitch);
        // Gives the turned head a few frames to take effect before the first push.
        t.Run(3);
        for (var push = 0; push < 5; push++)
        {
            mover.PushBall();
            t.Run(60);
        }

        // The ball gets time to settle, since only its final position is checked, not its path.
        t.Run(300);
        var p = ball.Transform.Position;
        Assert.InRange(p.X, -8f, 8f);
        Assert.InRange(p.Z, -9f, 9f);
        // The lower bound catches a ball that fell through the floor, the upper one a ball left
        // high above the court.
        Assert.InRange(p.Y, 0f, 6.5f);
    }

    /// <summary>Every button of every shell scene lies on its panel, inside the panel's background.</summary>
    [Theory]
    [InlineData(SceneNames.Walk)]
    [InlineData(SceneNames.Menu)]
    [InlineData(SceneNames.QualitySetting)]
    [InlineData(SceneNames.Basketball)]
    [InlineData(SceneNames.SchoolSceneMenu)]
    [InlineData(SceneNames.AnimationPreview)]
    [InlineData(SceneNames.PhysicsDemo)]
    [InlineData(SceneNames.UiDemo)]
    [InlineData(SceneNames.NoNet)]
    [InlineData(SceneNames.Title)]
    [InlineData(SceneNames.RoomDiagnostics)]
    public void EveryButtonSitsInsideItsPanel(string scene)
    {
        using var t = At(scene);
        var buttons = t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>()).ToList();
        // The loop below would pass without checking anything if the scene had no buttons.
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var canvas = button.GetComponentInParent<Canvas>()!;
            var background = canvas.Transform.Find("Background")?.GetComponent<RectTransform>();
            Assert.True(background is not null, $"{button.Name} in {scene} is on a canvas without a panel");
            var panel = background!.Rect;
            var rect = button.GetComponent<RectTransform>()!;
            var corners = new Vector3[4];
            rect.GetWorldCorners(corners);
            foreach (var corner in corners)
            {
                // The canvas coordinates serve only the failure message. The test itself uses the
                // background's own space, because that is the space its Rect is given in.
                var local = canvas.Transform.InverseTransformPoint(corner);
                var inPanel = background.Transform.InverseTransformPoint(corner);
                Assert.True(panel.Contains(new Vector2(inPanel.X, inPanel.Y)), $"\"{button.Name}\" in {scene} reaches outside its panel at ({local.X:0}, {local.Y:0})");
            }
        }
    }

    [Theory]
    [InlineData("https://example.org/dwell", true, "The project page opens in your browser:\nhttps://example.org/dwell")]
    [InlineData("https://example.org/dwell", false, "No browser could be opened here.\nThe project page is https://example.org/dwell")]
    [InlineData("", true, "The project-link setting \"\"\nis not a web address.")]
    public void TheProjectPageSaysWhatHappened(string link, bool browserOpens, string notice)
    {
        using var t = new TestDevice();
        // The lookup answers null for every name, so the link set on the next line is the only
        // value the settings hold.
        var settings = new Platform.Settings(_ => null);
        settings.Set(uiController.ProjectLinkSetting, link);
        t.Device.Services.Set(settings);
        var asked = new List<string>();
        // Replaces the opening of a real browser: it records the address and returns the answer
        // the row asks for.
        t.Device.Application.UrlOpener = url =>
        {
            asked.Add(url);
            return browserOpens;
        };
        SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(SceneNames.Menu);
        t.Run(10);
        LookAt(t, Find(t, "Project page"));
        t.Run(150);
        // A valid link must be asked for exactly once. An empty one must never reach the opener,
        // so browserOpens has no effect in that row.
        Assert.Equal(link.Length > 0 ? [link] : [], asked);
        Assert.Equal(notice, EngineObject.FindObjectOfType<uiController>()!.notice!.Value);
    }
}
