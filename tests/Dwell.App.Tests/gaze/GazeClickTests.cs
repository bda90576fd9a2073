/*
 * Covers dwell clicking: how long a gaze must rest on a button, what restarts or cancels the
 * countdown, and when one click may follow another. Many tests use Fixture, which builds a rig
 * with two buttons, records their events in order, and offers LookAt to aim and FramesUntil to
 * measure time in frames. The scene-load and panel-swap tests build their own scenes and turn the
 * viewer themselves. A button already under the gaze when it appears is not clicked until the gaze
 * has left and come back, so tests that want a click start by looking elsewhere.
 */
using System.Numerics;
using Dwell.App.Gaze;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Tests.Gaze;

public class GazeClickTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A rig at the origin looking along +z, and a world canvas 2 m ahead with two buttons side by side and a plain panel above.</summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            T = new TestDevice();
            Rig = GazeRig.Create(Vector3.Zero);
            var canvas = UiFactory.CreateWorldCanvas("Panel", new Vector2(1000, 1000), new Vector3(0, 0, 2), Quaternion.Identity);
            // The buttons are 200 units wide with centres 300 apart, which leaves a gap of 100.
            // Being mirror images, they lie at the same distance from the eye and give the reticle
            // the same size, which the tests that move between them rely on.
            Left = MakeButton(canvas, "Left", new Vector2(-150, 0));
            Right = MakeButton(canvas, "Right", new Vector2(150, 0));
            var plain = UiFactory.CreatePanel("Plain", canvas.Transform, new Vector2(200, 100));
            plain.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 300);

            // The scene appears with the gaze on nothing, as a user finds it before looking for a button.
            LookAt(new Vector2(0, 2000));
            // Runs five frames beyond SceneStartFrames, so that the handling of a fresh scene is
            // over before a test aims at a button.
            T.Run(GazeClick.SceneStartFrames + 5);
        }

        public TestDevice T { get; }

        public GazeRig.Parts Rig { get; }

        public Button Left { get; }

        public Button Right { get; }

        /// <summary>
        /// Holds button name and event in order of arrival, such as Left:down. Tests compare the
        /// whole list, so an extra event fails them too.
        /// </summary>
        public List<string> Events { get; } = [];

        public GazeClick Gaze => Rig.GazeClick!;

        /// <summary>Turns the head to look at a point of the canvas (canvas units, 0.002 m each, at 2 m).</summary>
        public void LookAt(Vector2 canvasPoint)
        {
            // For (-150, 0) the target is 0.3 m to the left at 2 m, a yaw of about 8.5 degrees.
            var target = new Vector3(canvasPoint.X * 0.002f, canvasPoint.Y * 0.002f, 2f);
            var e = Quat.ToEuler(Quat.LookRotation(target));
            var viewer = VrViewer.Of(T.Device);
            // Recentring first makes the angles count from straight ahead, whatever the previous
            // aim was.
            viewer.Recenter();
            viewer.Turn(e.Y > 180 ? e.Y - 360 : e.Y, e.X > 180 ? e.X - 360 : e.X);
        }

        /// <summary>
        /// Steps before it tests, so the result is at least 1, and multiplied by Frame it is the
        /// time taken. It returns -1 when the limit runs out, which is why callers check for a
        /// positive count or a range.
        /// </summary>
        public int FramesUntil(Func<bool> condition, int limit)
        {
            for (var i = 1; i <= limit; i++)
            {
                T.Step(Frame);
                if (condition())
                {
                    return i;
                }
            }

            return -1;
        }

        public void Dispose() => T.Dispose();

        private Button MakeButton(Canvas canvas, string name, Vector2 at)
        {
            var button = UiFactory.CreateButton(name, canvas.Transform, new Vector2(200, 100), name);
            button.GetComponent<RectTransform>()!.AnchoredPosition = at;
            button.OnClick.AddListener(() => Events.Add(name + ":click"));
            // The trigger writes to the same list as OnClick, which lets tests check that the
            // click falls between down and up.
            var trigger = button.GameObject.AddComponent<EventTrigger>();
            trigger.Add(EventTriggerType.PointerDown).AddListener(_ => Events.Add(name + ":down"));
            trigger.Add(EventTriggerType.PointerUp).AddListener(_ => Events.Add(name + ":up"));
            return button;
        }
    }

    [Fact]
    public void DwellingOnAButtonClicksItOnceWithTheDefaultTiming()
    {
        using var f = new Fixture();
        f.LookAt(new Vector2(-150, 0));
        f.T.Run(2);
        // Waits until the reticle has stopped changing size, so that its growth is not counted in
        // the dwell measured next.
        var settled = f.FramesUntil(() => f.Gaze.Target != null && f.Gaze.hasStayed && f.Gaze.theSameFor > 0f, 120);
        Assert.True(settled > 0, "the reticle never settled");
        var downAfter = f.FramesUntil(() => f.Events.Contains("Left:down"), 200);
        // The range is 93 to 105 frames from the settled reticle to the press.
        Assert.InRange(downAfter * Frame, 1.55f, 1.75f);
        Assert.Equal(["Left:down"], f.Events);
        var clickAfter = f.FramesUntil(() => f.Events.Contains("Left:click"), 30);
        // The click follows the press after 6 or 7 frames.
        Assert.InRange(clickAfter * Frame, 0.09f, 0.12f);
        Assert.Equal(["Left:down", "Left:click", "Left:up"], f.Events);

        // Ten more seconds of staring must add nothing: the state stays clicked while the gaze
        // rests on the same button.
        f.T.Run(600);
        Assert.Equal(3, f.Events.Count);
        Assert.Equal(LoockingState.clicked, f.Gaze.State);
    }

    /// <summary>
    /// A change of 0.5 percent lies within the precision and is ignored; 3 percent either way lies
    /// beyond it and restarts the countdown.
    /// </summary>
    [Theory]
    [InlineData(1.005f, false)]
    [InlineData(1.03f, true)]
    [InlineData(0.97f, true)]
    public void AReticleSizeChangeBeyondThePrecisionRestartsTheCountdownAndOneWithinItDoesNot(float growth, bool restarts)
    {
        using var f = new Fixture();
        var reticle = f.Rig.Reticle;
        // So high a speed lets the reticle reach its new size at once, so the change made below
        // arrives as one jump and not as a slow drift.
        reticle.growthSpeed = 1e6f;
        f.LookAt(new Vector2(-150, 0));
        Assert.True(f.FramesUntil(() => f.Gaze.State == LoockingState.spinning, 200) > 0);
        f.T.Run(30);
        var progress = f.Gaze.circleState;

        // The countdown has run for 30 frames by now. Three frames later a restarted one has at
        // most three frames of progress, well under half, while an undisturbed one has gone
        // further.
        reticle.growthAngle *= growth;
        f.T.Run(3);

        if (restarts)
        {
            Assert.True(f.Gaze.circleState < progress / 2, $"a {growth}x reticle kept the countdown at {f.Gaze.circleState}");
        }
        else
        {
            Assert.True(f.Gaze.circleState > progress, $"a {growth}x reticle reset the countdown to {f.Gaze.circleState}");
        }

        Assert.True(f.FramesUntil(() => f.Events.Contains("Left:click"), 300) > 0, "the dwell never clicked");
    }

    [Fact]
    public void ANonInteractiveObjectNeverStartsTheCountdown()
    {
        using var f = new Fixture();
        // This is the middle of the plain panel, which the gaze hits but which takes no click.
        f.LookAt(new Vector2(0, 300));
        f.T.Run(600);
        Assert.Empty(f.Events);
        Assert.Equal(LoockingState.normal, f.Gaze.State);
    }

    [Fact]
    public void LookingAwayDuringTheCountdownCancelsIt()
    {
        using var f = new Fixture();
        f.LookAt(new Vector2(-150, 0));
        Assert.True(f.FramesUntil(() => f.Gaze.State == LoockingState.spinning, 200) > 0);
        f.T.Run(30);
        f.LookAt(new Vector2(0, 300));

        // The head turns in late update and the module casts in the next update: the frame after, it is cancelled.
        Assert.InRange(f.FramesUntil(() => f.Gaze.State == LoockingState.normal, 5), 1, 3);
        // Cancelling clears the progress and hides the ring, so a later dwell starts from zero.
        Assert.Equal(0f, f.Gaze.circleState);
        Assert.False(f.Gaze.Renderer!.Enabled);
        f.T.Run(300);
        Assert.Empty(f.Events);
    }

    [Fact]
    public void TheCountdownGoesOnOntoAnotherButtonOfTheSameSizeAndClicksIt()
    {
        using var f = new Fixture();
        f.LookAt(new Vector2(-150, 0));
        Assert.True(f.FramesUntil(() => f.Gaze.State == LoockingState.spinning, 200) > 0);
        f.T.Run(20);
        // Both buttons give the reticle the same size, so the move does not restart the countdown.
        // The events go to whichever button is under the gaze when it ends, here Right.
        f.LookAt(new Vector2(150, 0));
        f.T.Step(Frame);
        Assert.Equal(LoockingState.spinning, f.Gaze.State);
        Assert.True(f.FramesUntil(() => f.Events.Contains("Right:click"), 200) > 0);
        Assert.DoesNotContain("Left:down", f.Events);
    }

    [Fact]
    public void AfterAClickTheNeighbouringButtonOfTheSameSizeGetsADwellOfItsOwn()
    {
        using var f = new Fixture();
        f.LookAt(new Vector2(-150, 0));
        Assert.True(f.FramesUntil(() => f.Events.Contains("Left:click"), 200) > 0);
        f.LookAt(new Vector2(150, 0));

        // The reticle keeps its grown size from one button to the next: the new target alone starts the countdown.
        Assert.InRange(f.FramesUntil(() => f.Gaze.State == LoockingState.spinning, 30), 1, 20);
        var clickAfter = f.FramesUntil(() => f.Events.Contains("Right:click"), 300);
        // The second click takes about a full dwell again, so no progress is carried over from the
        // first.
        Assert.InRange(clickAfter * Frame, 1.4f, 1.9f);
        Assert.Equal(["Left:down", "Left:click", "Left:up", "Right:down", "Right:click", "Right:up"], f.Events);

        // Back onto the first one: it clicks again; resting there gives no more.
        f.LookAt(new Vector2(-150, 0));
        Assert.True(f.FramesUntil(() => f.Events.Count(e => e == "Left:click") == 2, 300) > 0);
        f.T.Run(600);
        // Three clicks, each with down, click and up, make nine events.
        Assert.Equal(9, f.Events.Count);
    }

    [Fact]
    public void AGreyedOutButtonNeitherGrowsTheReticleNorTakesADwell()
    {
        using var f = new Fixture();
        f.Left.Interactable = false;
        f.LookAt(new Vector2(-150, 0));
        f.T.Run(600);
        Assert.Empty(f.Events);
        Assert.Equal(LoockingState.normal, f.Gaze.State);
        Assert.Null(f.Gaze.Target);

        // The live button beside it, at the same distance, grows the reticle well beyond that.
        var overGreyedOut = f.Gaze.outerValue;
        f.LookAt(new Vector2(150, 0));
        // One second lets the reticle finish growing before the two sizes are compared.
        f.T.Run(60);
        Assert.True(overGreyedOut < f.Gaze.outerValue * 0.6f, $"reticle {overGreyedOut} over the greyed-out button, {f.Gaze.outerValue} over a live one");
    }

    [Fact]
    public void AClickedButtonShowsTheGazeWhileLookedAtAndGoesBackToPlainAfter()
    {
        using var f = new Fixture();
        var graphic = f.Left.TargetGraphic!;
        // Read before the gaze arrives, as the tint to expect again once it has left.
        var plain = graphic.TintColor;
        f.LookAt(new Vector2(-150, 0));
        Assert.True(f.FramesUntil(() => f.Events.Contains("Left:up"), 200) > 0);
        f.T.Run(2);
        Assert.Equal(UiFactory.ButtonColors.HighlightedColor, graphic.TintColor);
        f.LookAt(new Vector2(0, 2000));
        f.T.Run(5);
        Assert.Equal(plain, graphic.TintColor);
    }

    /// <summary>A scene whose one button, straight ahead, reloads the scene; the loads are counted.</summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-30f, 1)]
    public void AClickDoesNotCarryThroughTheSceneLoadItCauses(float startYaw, int expectedLoadsBeforeLookingAway)
    {
        using var t = new TestDevice();
        var loads = 0;
        t.Device.Scenes.Register("Reloading", _ =>
        {
            // Each load runs this builder, so the counter sees the first load as well as those the
            // button causes.
            loads++;
            GazeRig.Create(Vector3.Zero);
            var canvas = UiFactory.CreateWorldCanvas("Panel", new Vector2(1000, 1000), new Vector3(0, 0, 2), Quaternion.Identity);
            var button = UiFactory.CreateButton("Reload", canvas.Transform, new Vector2(200, 100), "Reload");
            button.OnClick.AddListener(() => t.Device.Scenes.LoadScene("Reloading"));
        });
        var viewer = VrViewer.Of(t.Device);
        t.Device.Scenes.LoadNow("Reloading");

        // A load opens looking straight ahead; the head turns before the scene's first frame.
        viewer.Turn(startYaw, 0);
        // At -30 degrees the gaze passes about 1.15 m to the side at 2 m, well off the button,
        // whose edge is at 0.2 m. At 0 it rests on the button from the start, which is the case
        // expected to give no click.
        t.Run(30);
        // Drops the first load from the count, leaving only loads caused by clicks.
        loads = 0;

        // A scene that appears under the gaze is not clicked; one looked at later clicks once, and the scene that
        // click reloads does not click it again.
        viewer.Recenter();
        // Ten seconds is time for several dwells, so a click repeated after the reload would push
        // the count above 1.
        t.Run(600);
        Assert.Equal(expectedLoadsBeforeLookingAway, loads);

        // After the gaze has left it and come back, the button clicks as usual.
        viewer.Turn(-30f, 0);
        t.Run(30);
        viewer.Recenter();
        t.Run(300);
        // One more in both cases: leaving and returning earns exactly one click, whatever happened
        // before.
        Assert.Equal(expectedLoadsBeforeLookingAway + 1, loads);
    }

    /// <summary>
    /// A menu whose button, straight ahead, swaps its panel for another with a button in the same place: the
    /// resting gaze does not click the new one; looked away from and back at, it clicks as usual.
    /// </summary>
    [Fact]
    public void AClickDoesNotCarryOnToTheButtonThatTakesItsPlace()
    {
        using var t = new TestDevice();
        var clicks = new List<string>();
        t.Device.Scenes.Register("Panels", _ =>
        {
            GazeRig.Create(Vector3.Zero);
            var first = UiFactory.CreateWorldCanvas("First", new Vector2(1000, 1000), new Vector3(0, 0, 2), Quaternion.Identity);
            var second = UiFactory.CreateWorldCanvas("Second", new Vector2(1000, 1000), new Vector3(0, 0, 2), Quaternion.Identity);
            second.GameObject.SetActive(false);
            UiFactory.CreateButton("More", first.Transform, new Vector2(200, 100), "More").OnClick.AddListener(() =>
            {
                // The swap happens inside the click, while the gaze still rests on the spot where
                // the new button appears.
                clicks.Add("More");
                first.GameObject.SetActive(false);
                second.GameObject.SetActive(true);
            });
            UiFactory.CreateButton("Leave", second.Transform, new Vector2(200, 100), "Leave").OnClick.AddListener(() => clicks.Add("Leave"));
        });
        var viewer = VrViewer.Of(t.Device);
        t.Device.Scenes.LoadNow("Panels");
        viewer.Turn(-30f, 0);
        t.Run(30);
        viewer.Recenter();
        // Time enough for a second dwell, so a click passed on to the new button would add Leave
        // to the list.
        t.Run(600);
        Assert.Equal(["More"], clicks);

        viewer.Turn(-30f, 0);
        t.Run(30);
        viewer.Recenter();
        t.Run(300);
        Assert.Equal(["More", "Leave"], clicks);
    }

    [Fact]
    public void AMissingReticleIsReportedOnceAndNothingRuns()
    {
        using var t = new TestDevice();
        // No GazeRig is created in this test, so the ring has no reticle to attach to. Thirty
        // frames then show that the message is not repeated on each one.
        var ring = new GameObject("GazeClick");
        ring.AddComponent<MeshRenderer>();
        var gaze = ring.AddComponent<GazeClick>();
        t.Run(30);
        Assert.Single(t.Log.Lines, l => l.Message.Contains(GazeClick.MissingReticleMessage, StringComparison.Ordinal));
        Assert.False(gaze.isInitialized);
    }

    [Fact]
    public void ReEnablingWrapsTheSameReticleAgain()
    {
        using var f = new Fixture();
        f.T.Run(2);
        // While GazeClick is enabled, the manager's pointer is its own wrapper and GazePointer is
        // the reticle's pointer inside it. Enabling it again must find the reticle's pointer, or
        // it would end up wrapping a wrapper.
        var reticlePointer = f.Rig.Reticle.Pointer;
        Assert.Same(reticlePointer, f.Gaze.GazePointer);
        f.Gaze.Enabled = false;
        f.Gaze.Enabled = true;
        f.T.Run(2);
        Assert.Same(reticlePointer, f.Gaze.GazePointer);
        Assert.IsType<GazeClickInternalPointer>(NvrPointerManager.Pointer);
        Assert.True(f.Gaze.isInitialized);
    }

    /// <summary>
    /// Direction and start are independent: counterclockwise mirrors the ring with an x scale of
    /// -1, and the start is a roll of 0 for top, 90 for left, 180 for bottom and 270 for right.
    /// </summary>
    [Theory]
    [InlineData(RotationDirection.clockwise, RotationStart.top, 1f, 0f)]
    [InlineData(RotationDirection.counterclockwise, RotationStart.top, -1f, 0f)]
    [InlineData(RotationDirection.clockwise, RotationStart.bottom, 1f, 180f)]
    [InlineData(RotationDirection.clockwise, RotationStart.right, 1f, 270f)]
    [InlineData(RotationDirection.counterclockwise, RotationStart.left, -1f, 90f)]
    public void TheRingIsMirroredAndTurnedToItsStart(RotationDirection direction, RotationStart start, float scaleX, float roll)
    {
        using var t = new TestDevice();
        // The rig comes without its own GazeClick, so the test can add one and set direction and
        // start before the first step, when the ring is attached and turned.
        var rig = GazeRig.Create(Vector3.Zero, withGazeClick: false);
        var ring = new GameObject("GazeClick");
        ring.AddComponent<MeshRenderer>();
        var gaze = ring.AddComponent<GazeClick>();
        gaze.RotationDirection = direction;
        gaze.RotationStart = start;
        t.Step(Frame);
        Assert.Same(rig.Reticle.Transform, ring.Transform.Parent);
        Assert.Equal(new Vector3(scaleX, 1, 1), ring.Transform.LocalScale);
        Assert.Equal(roll, ring.Transform.LocalEulerAngles.Z, 0.01f);
        Assert.Equal(gaze.RingMesh!.VertexCount, rig.Reticle.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }
}
