/*
 * Checks how mouse, arrow keys and gamepad become the viewer's yaw and pitch, when the back button
 * shows, and how its settings reach the StereoView and the eyes. Each test makes its own device,
 * takes that device's viewer with VrViewer.Of, feeds input into a frame and reads the result. Some
 * tests call UpdateState themselves; others let d.Frame do the work and look at what behaviours
 * such as VrHead and BackReader made of it.
 */
using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Vr;

namespace Dwell.Platform.Tests.Vr;

public sealed class VrViewerTests
{
    [Fact]
    public void MonoIsTheDefaultAndEachDeviceHasItsOwnViewer()
    {
        using var a = new PlatformTestDevice("a");
        using var b = new Device();
        var viewer = VrViewer.Instance;
        Assert.False(viewer.VRModeEnabled);
        Assert.Equal(DistortionCorrectionMethod.Engine, viewer.DistortionCorrection);
        // Instance is the viewer of the test device, although b was created after it.
        Assert.Same(viewer, VrViewer.Of(a.Device));
        Assert.NotSame(viewer, VrViewer.Of(b));
    }

    [Fact]
    public void MouseTurnsTheHeadOnlyWhileCaptured()
    {
        using var d = new PlatformTestDevice();
        var viewer = VrViewer.Of(d.Device);
        d.Input.BeginFrame(0.1f);
        d.Input.AddMouseDelta(new Vector2(100, 0));
        viewer.UpdateState();
        Assert.Equal(0f, viewer.Yaw);

        // The movement made before capture is not saved up: the yaw below is 15, not 30.
        viewer.CursorCaptured = true;
        d.Input.BeginFrame(0.1f);
        d.Input.AddMouseDelta(new Vector2(100, 40));
        viewer.UpdateState();
        viewer.UpdateState(); // once per frame, however often it is asked
        // A mouse unit turns the head 0.15 degrees, so 100 gives 15 and 40 gives 6. Applying the
        // frame twice would give 30 and -12.
        Assert.Equal(15f, viewer.Yaw, 3);
        Assert.Equal(-6f, viewer.Pitch, 3); // the mouse moved up: the head looks up
    }

    [Fact]
    public void ANewSceneOpensLookingStraightAhead()
    {
        using var d = new PlatformTestDevice();
        d.Device.Scenes.Register("Side", _ => new GameObject("Wall"));
        d.Device.Scenes.Register("Next", _ => new GameObject("Sign"));
        d.Device.Scenes.LoadNow("Side");
        var viewer = VrViewer.Of(d.Device);
        viewer.Turn(95f, 20f);
        // An ordinary frame keeps the turn, which shows that the reset further down comes from
        // loading the scene.
        d.Frame();
        Assert.Equal((95f, 20f), (viewer.Yaw, viewer.Pitch));

        d.Device.Scenes.LoadNow("Next");
        Assert.Equal((0f, 0f), (viewer.Yaw, viewer.Pitch));
    }

    [Fact]
    public void ArrowKeysTurnTheHeadWhileTheCursorIsFree()
    {
        using var d = new PlatformTestDevice();
        var viewer = VrViewer.Of(d.Device);
        d.Frame(s => s.SetKey(Key.LeftArrow, true));
        viewer.UpdateState();
        // One frame turns the head 9 degrees left, and yaw wraps round: 0 - 9 becomes 351.
        Assert.Equal(351f, viewer.Yaw, 3);

        // No key release is sent, so it is the capture that keeps the yaw at 351.
        viewer.CursorCaptured = true;
        d.Frame();
        viewer.UpdateState();
        Assert.Equal(351f, viewer.Yaw, 3);
    }

    [Fact]
    public void RightStickTurnsTheHeadAndPitchStopsAtTheLimit()
    {
        using var d = new PlatformTestDevice();
        var viewer = VrViewer.Of(d.Device);
        d.Input.SetGamepad(0, "pad");
        // Twenty frames at full deflection are enough to reach the limit, and the exact comparison
        // below shows that pitch is clamped there.
        for (var i = 0; i < 20; i++)
        {
            d.Frame(s => s.SetGamepadAxis(0, GamepadAxis.RightY, -1f));
            viewer.UpdateState();
        }

        Assert.Equal(VrViewer.MaxPitch, viewer.Pitch);
        // Below -0.99 the forward vector is within about 8 degrees of straight down, which fixes
        // the sign of pitch.
        var forward = Vector3.Transform(Vector3.UnitZ, viewer.HeadRotation);
        Assert.True(forward.Y < -0.99f, "positive pitch looks down");

        viewer.Recenter();
        Assert.Equal(Quaternion.Identity, viewer.HeadRotation);
    }

    [Theory]
    [InlineData(Key.Escape, true)]
    [InlineData(Key.Space, false)]
    public void BackButtonIsEscapeForOneFrame(Key key, bool back)
    {
        using var d = new PlatformTestDevice();
        var viewer = VrViewer.Of(d.Device);
        d.Frame(s => s.SetKey(key, true));
        viewer.UpdateState();
        Assert.Equal(back, viewer.BackButtonPressed);
        // The key is not released here, so the flag follows the press and not the holding.
        d.Frame();
        viewer.UpdateState();
        Assert.False(viewer.BackButtonPressed);
    }

    [Fact]
    public void EyesSitHalfTheEyeDistanceEitherSide()
    {
        using var d = new PlatformTestDevice();
        var viewer = VrViewer.Of(d.Device);
        viewer.InterpupillaryDistance = 0.06f;
        Assert.Equal(new Vector3(-0.03f, 0, 0), viewer.EyeOffset(Eye.Left));
        Assert.Equal(new Vector3(0.03f, 0, 0), viewer.EyeOffset(Eye.Right));
        // The correction method is already Engine, but no preset is given until VR mode is on;
        // method None gives null even then.
        Assert.Null(viewer.Distortion);
        viewer.VRModeEnabled = true;
        Assert.Same(DistortionPreset.Engine, viewer.Distortion);
        viewer.DistortionCorrection = DistortionCorrectionMethod.None;
        Assert.Null(viewer.Distortion);
    }

    [Fact]
    public void EveryBehaviourSeesTheFramesButtonsBecauseTheViewerReadsThemAtTheFramesStart()
    {
        using var d = new PlatformTestDevice();
        var viewer = VrViewer.Of(d.Device);
        var seen = new GameObject("reader").AddComponent<BackReader>();
        viewer.Turn(40f, 20f);

        // UpdateState is not called in this test, so what the reader sees comes from the frame
        // itself. F5 recentres the head in that same frame, taking 40, 20 back to 0, 0.
        d.Frame(s => { s.SetKey(Key.Escape, true); s.SetKey(Key.F5, true); });
        Assert.Equal([true], seen.Back);
        Assert.Equal((0f, 0f), (viewer.Yaw, viewer.Pitch));
        d.Frame();
        Assert.Equal([true, false], seen.Back);
    }

    [Fact]
    public void TheViewersSettingsAreTheStereoViewTheHostDraws()
    {
        using var d = new PlatformTestDevice();
        var viewer = VrViewer.Of(d.Device);
        viewer.VRModeEnabled = true;
        viewer.DistortionCorrection = DistortionCorrectionMethod.Native;
        viewer.EyeTextureSize = (640, 720);
        viewer.CursorCaptured = true;

        var view = d.Device.GetSystem<StereoView>();
        Assert.Equal((true, DistortionCorrectionMethod.Native, (640, 720), true), (view.Enabled, view.Correction, view.EyeTextureSize, view.CursorCaptured));
        Assert.Same(DistortionPreset.NativeViewer, view.Distortion);
        // The settings are shared both ways: cycling on the view moves the viewer from Native to
        // None.
        view.CycleCorrection();
        Assert.Equal(DistortionCorrectionMethod.None, viewer.DistortionCorrection);
    }

    [Fact]
    public void BarrelWarpSamplesFurtherOutTowardsTheEdge()
    {
        foreach (var preset in new[] { DistortionPreset.Engine, DistortionPreset.NativeViewer })
        {
            // Distort maps a radius to the radius sampled: the centre stays put, 0.2 hardly moves
            // and 1 goes beyond 1.4.
            Assert.Equal(0f, preset.Distort(0f));
            Assert.True(preset.Distort(0.2f) < 0.21f);
            Assert.True(preset.Distort(1f) > 1.4f);
        }

        Assert.True(DistortionPreset.NativeViewer.Distort(1f) > DistortionPreset.Engine.Distort(1f));
    }

    [Fact]
    public void HeadBehaviourAppliesThePoseUnderItsRig()
    {
        using var d = new PlatformTestDevice();
        var rig = new GameObject("rig");
        rig.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var head = new GameObject("head");
        // The head keeps its local pose under the rig, so the 30 degrees of pitch are local and
        // the 90 of yaw come from the rig. A pose written in world space would lose the rig's
        // turn.
        head.Transform.SetParent(rig.Transform, worldPositionStays: false);
        head.AddComponent<VrHead>();
        var viewer = VrViewer.Of(d.Device);
        viewer.Turn(0f, 30f);
        d.Frame();
        Assert.Equal(30f, head.Transform.LocalEulerAngles.X, 2);
        Assert.Equal(90f, head.Transform.EulerAngles.Y, 2);
    }
}

/// <summary>
/// Adds one entry for each Update, so the list also shows how many frames the behaviour ran.
/// </summary>
internal sealed class BackReader : Behaviour
{
    public List<bool> Back { get; } = [];

    protected override void Update() => Back.Add(VrViewer.Of(Device).BackButtonPressed);
}
