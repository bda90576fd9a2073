/*
 * Plays the gaze demo scenes as a user would, by aiming the head, letting dwell time pass or
 * pressing, and then checking what the scene did. The nested Scene class owns a test device with
 * one scene loaded; its LookAt and SetPose only set the head, and nothing reacts until Run or
 * Press steps frames. Aim is worked out from where the eye is at that moment, so a test must look
 * again after the viewer has moved. Two further tests step no frames of their own and measure
 * angles from the eye, to check that text is large enough and that panels do not overlap.
 */
using System.Numerics;
using Dwell.App.Gaze;
using Dwell.App.Scenes;
using Dwell.App.Scenes.Gaze;
using Dwell.Engine;
using Dwell.Platform.Vr;

namespace Dwell.App.Tests.Scenes.Gaze;

/// <summary>The gaze demo scenes worked by a scripted head on a manual clock, as a user would work them.</summary>
public class GazeScenesTests
{
    /// <summary>
    /// A fixed step makes frame counts into times whatever the machine's speed: Run(60) is one
    /// second, Run(150) is two and a half.
    /// </summary>
    private const float Frame = 1f / 60f;

    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// The catalogue is registered before the load that needs it, and two frames are run so
        /// that tests start from a scene already under way.
        /// </summary>
        public Scene(string name)
        {
            T = new TestDevice();
            SceneCatalog.Register(T.Device);
            T.Device.Scenes.LoadNow(name);
            Run(2);
        }

        public TestDevice T { get; }

        public Device Device => T.Device;

        /// <summary>
        /// Looked up at each use and not kept, so it follows the current main camera.
        /// </summary>
        public Transform Eye => Camera.MainOf(Device)!.Transform;

        /// <summary>Turns the head to look at a world point from where the eye is now.</summary>
        public void LookAt(Vector3 point)
        {
            var e = Quat.ToEuler(Quat.LookRotation(point - Eye.Position));
            // The yaw of the node two levels above the eye is taken off, since SetPose works
            // relative to it: a target at yaw 100 under a rig turned to 90 needs a turn of 10.
            var root = Eye.Parent!.Parent!.EulerAngles.Y;
            SetPose(e.Y - root, e.X > 180 ? e.X - 360 : e.X);
        }

        /// <summary>
        /// The angles are a whole pose and not a change to the present one, so the viewer is
        /// recentred before it is turned.
        /// </summary>
        public void SetPose(float yaw, float pitch)
        {
            var viewer = VrViewer.Of(Device);
            viewer.Recenter();
            viewer.Turn(yaw, pitch);
        }

        /// <summary>
        /// Sets the button state anew in every frame, so a plain Run also releases a button held
        /// before it. BeginFrame comes first, to open the frame that the new state belongs to.
        /// </summary>
        public void Run(int frames, bool mouse = false)
        {
            for (var i = 0; i < frames; i++)
            {
                Device.Input.BeginFrame(Frame);
                Device.Input.SetMouseButton(0, mouse);
                T.Step(Frame);
            }
        }

        /// <summary>
        /// One frame down and one frame up, so that code acting on either the press or the release
        /// gets its turn.
        /// </summary>
        public void Press()
        {
            Run(1, mouse: true);
            Run(1);
        }

        public GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException(name + " is not in the scene");

        /// <summary>
        /// Searches everything logged since the device was made, so a check that something was not
        /// clicked has to come before the click that is expected.
        /// </summary>
        public bool Logged(string text) => T.Log.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void InTheLabADwellOnAShapeClicksItAndOnlyFromCloseByForTheSmallCube()
    {
        using var s = new Scene(SceneNames.GazeLab);
        Assert.IsType<NvrReticleRing>(NvrGazeInputModule.gazePointer);
        s.LookAt(s.Find("Globe").Transform.Position);
        s.Run(60);
        Assert.NotNull(s.Find("Globe").GetComponent<NvrInteractiveObject>()!.outlineObject);
        // With the 60 frames before it, the gaze rests on the globe for 210 frames, or 3.5
        // seconds.
        s.Run(150);
        Assert.True(s.Logged("Globe clicked"));

        s.LookAt(s.Find("Small cube").Transform.Position);
        // Four seconds is longer than the globe needed, so a missing click here comes from the
        // distance and not from too short a dwell.
        s.Run(240);
        Assert.False(s.Logged("Small cube clicked"));

        // Stepped up to the shapes, the small cube is within its reach.
        s.Find("StepCloser").GetComponent<StepCloser>()!.Toggle();
        s.Run(90);
        // The step forward moved the eye, so the old aim no longer points at the cube.
        s.LookAt(s.Find("Small cube").Transform.Position);
        s.Run(240);
        Assert.True(s.Logged("Small cube clicked"));
    }

    [Fact]
    public void TheSofaRingOpensUnderTheGazeChoosesAFabricAndClosesWhenLeft()
    {
        using var s = new Scene(SceneNames.GazeLab);
        var changer = s.Find("SofaChanger").GetComponent<MaterialChanger>()!;
        s.LookAt(s.Find("SofaGaze").Transform.Position);
        s.Run(90);
        Assert.NotNull(changer.currentMenu);
        // The buttons can be fetched only now, as the menu exists only while the ring is open.
        // Single also fails if two fabrics share the title.
        var rust = changer.currentMenu!.GetComponentsInChildren<MaterialChangerButton>().Single(b => b.title == "Rust");
        s.LookAt(rust.Transform.Position);
        s.Run(5);
        s.Press();
        Assert.Equal("Rust", changer.objectToChange!.SharedMaterial!.Name);

        s.LookAt(s.Find("Teleport cube").Transform.Position);
        s.Run(90);
        Assert.Null(changer.currentMenu);
        // The chosen fabric must outlast the menu, and is read here from a named part of the sofa.
        Assert.Equal("Rust", s.Find("Back").GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
    }

    /// <summary>The signs and the board read from where the viewer stands: a line of text is over a degree of view.</summary>
    [Theory]
    [InlineData(SceneNames.GazeLab, "About")]
    [InlineData(SceneNames.GazeLab, "SofaSign")]
    [InlineData(SceneNames.GazeLab, "WidgetSign")]
    [InlineData(SceneNames.GazeLab, "LogBoard")]
    [InlineData(SceneNames.WalkToFloor, "About")]
    [InlineData(SceneNames.AutowalkCourse, "About")]
    [InlineData(SceneNames.GamepadWalkCourse, "About")]
    public void TheSignsAndBoardAreReadableFromTheViewer(string scene, string panel)
    {
        using var s = new Scene(scene);
        using (s.Device.Enter())
        {
            var eye = s.Eye.Position;
            var texts = s.Find(panel).GetComponentsInChildren<Dwell.Engine.UI.Text>().Where(t => t.GameObject.Name != "Title").ToList();
            // Without this the loop would pass with nothing measured if the panel held only its
            // title.
            Assert.NotEmpty(texts);
            foreach (var t in texts)
            {
                var line = t.FontSize * t.Transform.LossyScale.Y;
                var degrees = MathF.Atan(line / Vector3.Distance(eye, t.Transform.Position)) * 180f / MathF.PI;
                Assert.True(degrees >= 1f, $"{panel}/{t.GameObject.Name}: a line is {degrees:0.00} degrees of view");
            }
        }
    }

    /// <summary>Seen from the viewer, no two of the lab's panels cover one another (the board grew with its text).</summary>
    [Fact]
    public void TheLabsPanelsStandClearOfEachOtherInTheView()
    {
        using var s = new Scene(SceneNames.GazeLab);
        using (s.Device.Enter())
        {
            var eye = s.Eye.Position;
            var panels = s.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Dwell.Engine.UI.Canvas>())
                .Where(c => c.IsRootCanvas && c.RenderMode == Dwell.Engine.UI.RenderMode.WorldSpace && c.IsActiveAndEnabled)
                .Select(c => (c.Name, Box: Extent(c, eye))).ToList();
            foreach (var (a, i) in panels.Select((p, i) => (p, i)))
            {
                // Starting after the current panel compares each pair once and no panel with
                // itself.
                foreach (var b in panels.Skip(i + 1))
                {
                    // Two boxes are clear of each other if they are separated in yaw or in pitch;
                    // edges that just touch count as overlapping.
                    var apart = a.Box.YawMax < b.Box.YawMin || b.Box.YawMax < a.Box.YawMin || a.Box.PitchMax < b.Box.PitchMin || b.Box.PitchMax < a.Box.PitchMin;
                    Assert.True(apart, $"{a.Name} and {b.Name} overlap in the view");
                }
            }
        }
    }

    /// <summary>The yaw and pitch ranges (degrees, yaw unwrapped round the panel's centre) a world canvas covers from the eye.</summary>
    private static (float YawMin, float YawMax, float PitchMin, float PitchMax) Extent(Dwell.Engine.UI.Canvas canvas, Vector3 eye)
    {
        var size = canvas.RectTransform.SizeDelta / 2f;
        var centreYaw = Yaw(canvas.Transform.Position - eye);
        var angles = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1) }
            .Select(c => canvas.Transform.TransformPoint(new Vector3(c.X * size.X, c.Y * size.Y, 0f)) - eye)
            .Select(d => (Yaw: centreYaw + Wrap(Yaw(d) - centreYaw), Pitch: MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI)).ToList();
        return (angles.Min(a => a.Yaw), angles.Max(a => a.Yaw), angles.Min(a => a.Pitch), angles.Max(a => a.Pitch));

        static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        // One correction is enough, because two yaws from Atan2 differ by at most 360 degrees.
        static float Wrap(float a) => a > 180f ? a - 360f : a < -180f ? a + 360f : a;
    }

    [Fact]
    public void TheLabSwitchesToTheDotReticleByADwellOnItsButton()
    {
        using var s = new Scene(SceneNames.GazeLab);
        s.LookAt(s.Find("Switch reticle").Transform.Position);
        s.Run(150);
        Assert.IsType<NvrReticleDot>(NvrGazeInputModule.gazePointer);
    }

    [Fact]
    public void TheGardenTourGlidesToTheGazedMarkerAndShowsItsNeighbours()
    {
        using var s = new Scene(SceneNames.WaypointTour);
        var fountain = s.Find("Fountain");
        Assert.Null(GameObject.Find("Gazebo"));
        s.LookAt(fountain.Transform.Position);
        s.Run(400);
        var player = GameObject.FindWithTag(NvrWaypoint.PlayerTag)!;
        // The player comes to rest one unit above the marker, so the target is raised before the
        // distance is taken.
        Assert.True(Vector3.Distance(fountain.Transform.Position + new Vector3(0, 1, 0), player.Transform.Position) < 0.05f);
        Assert.False(fountain.ActiveSelf);
        Assert.NotNull(GameObject.Find("Rose beds"));
        Assert.NotNull(GameObject.Find("Orchard"));
        Assert.NotNull(GameObject.Find("Gate"));
    }

    [Fact]
    public void OnTheFloorAPressBeyondALowWallStopsAtTheWall()
    {
        using var s = new Scene(SceneNames.WalkToFloor);
        s.LookAt(new Vector3(-4, 0, 13));
        // Gives the pointer time to settle on the new floor point, so that the press acts on that
        // point and not on an earlier one.
        s.Run(12);
        s.Press();
        s.Run(400);
        var feet = GameObject.FindWithTag(NvrWaypoint.PlayerTag)!.Transform.Position;
        // The point aimed at lies at Z 13; feet that stop between 5.5 and 6.9 were held up on the
        // way.
        Assert.InRange(feet.Z, 5.5f, 6.9f);
        Assert.True(EngineObject.FindObjectOfType<NvrWalkableSurface>()!.blocked);
    }

    [Theory]
    [InlineData(SceneNames.LookWalkCourse, 40f, false)]
    [InlineData(SceneNames.AutowalkCourse, 10f, true)]
    [InlineData(SceneNames.AdvancedWalkCourse, 10f, true)]
    [InlineData(SceneNames.InteractiveWalkCourse, 10f, true)]
    public void EachWalkingCourseMovesTheBodyTheWayItsSignSays(string scene, float pitch, bool press)
    {
        using var s = new Scene(scene);
        var body = GameObject.FindWithTag(NvrWaypoint.PlayerTag)!;
        s.Run(30);
        // Taken after the body has had half a second to settle, so that only the walk is measured.
        var start = body.Transform.Position;
        s.SetPose(0, pitch);
        s.Run(3);
        if (press)
        {
            s.Press();
        }

        s.Run(60);
        Assert.True(body.Transform.Position.Z - start.Z > 1f, $"moved from {start} to {body.Transform.Position}");
    }

    [Fact]
    public void AsACharacterTheRigStaysAtItsEyesWhileItWalks()
    {
        using var s = new Scene(SceneNames.CharacterWalk);
        var walker = s.Find("Walker");
        var eyes = GameObject.FindWithTag(NVRMove.CameraPosTag)!.Transform;
        var start = walker.Transform.Position;
        s.SetPose(0, 45f);
        s.Run(120);
        // Checked first because a walker that stood still would let the rig pass the distance
        // check below without following anything.
        Assert.True(Vector3.Distance(start, walker.Transform.Position) > 1f);
        var rig = GameObject.FindWithTag(NVRMove.ViewerMainTag)!.Transform;
        Assert.True(Vector3.Distance(rig.Position, eyes.Position) < 0.15f, $"rig {rig.Position}, eyes {eyes.Position}");
    }
}
