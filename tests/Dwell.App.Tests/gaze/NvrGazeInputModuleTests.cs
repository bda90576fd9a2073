/*
 * Drives NvrGazeInputModule through GazeSuiteFixture, which supplies the rig, places targets,
 * turns the head and feeds the mouse button frame by frame. Most checks compare the fixture's
 * ordered event list (enter, down, up, click, exit), so a missing, extra or reordered event fails
 * them. RecordingPointer and DragProbe stand in as listeners for reticle calls and drag events,
 * which that list is not used for. Tests first let the gaze settle on a target, then press and
 * release, then run extra frames so that a delayed click can arrive.
 */
using System.Numerics;
using Dwell.App.Gaze;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Tests.Gaze;

public class NvrGazeInputModuleTests
{
    [Fact]
    public void ATapShorterThanTheClickTimeClicksOnceWhenTheWindowHasPassed()
    {
        using var f = new GazeSuiteFixture();
        f.Cube("Box", new Vector3(0, 0, 3));
        f.LookAndSettle(new Vector3(0, 0, 3));
        // The press is seen in the next frame to run, so its time is one frame later than the
        // current one.
        var pressedAt = f.Now + GazeSuiteFixture.Frame;
        f.Run(1, mouseHeld: true);
        f.Run(1, mouseHeld: false);
        // The button is already released here, yet no up is expected: up and click are held back
        // until the click time has passed.
        Assert.Equal(["Box:enter", "Box:down"], f.Kinds());

        var clickedAfter = f.FramesUntil(() => f.Kinds().Contains("Box:click"), 30);
        // Entries carry their time after the '@'. FramesUntil stops once the click is there, so
        // the last entry is the click.
        var clickAt = float.Parse(f.Events[^1].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(clickedAfter > 0);
        // The click can fall on a frame boundary only, so it may come up to one frame after
        // clickTime; the 0.001 absorbs float rounding.
        Assert.InRange(clickAt - pressedAt, NvrGazeInputModule.clickTime - 0.001f, NvrGazeInputModule.clickTime + GazeSuiteFixture.Frame + 0.001f);
        // Another 30 frames show that the click is not sent a second time.
        f.Run(30);
        Assert.Equal(["Box:enter", "Box:down", "Box:up", "Box:click"], f.Kinds());
    }

    public enum TargetKind
    {
        InteractiveObject,
        InteractiveObjectDisabled,
        UiWithInteractiveUI,
        UiWithout,
        PlainCollider,
    }

    /// <summary>
    /// Reach depends on the kind of target: an interactive object is reached at 3 but not at 7, UI
    /// with NvrInteractiveUI at 2 but not at 8, UI without it not even at 1, and a bare collider
    /// still at 60.
    /// </summary>
    [Theory]
    [InlineData(TargetKind.InteractiveObject, 3f, true)]
    [InlineData(TargetKind.InteractiveObject, 7f, false)]
    [InlineData(TargetKind.InteractiveObjectDisabled, 3f, false)]
    [InlineData(TargetKind.UiWithInteractiveUI, 2f, true)]
    [InlineData(TargetKind.UiWithInteractiveUI, 8f, false)]
    [InlineData(TargetKind.UiWithout, 1f, false)]
    [InlineData(TargetKind.PlainCollider, 60f, true)]
    public void ReachDecidesWhetherTheGazeEntersAndClicks(TargetKind kind, float distance, bool reached)
    {
        using var f = new GazeSuiteFixture();
        var at = new Vector3(0, 0, distance);
        GameObject target;
        if (kind is TargetKind.UiWithInteractiveUI or TargetKind.UiWithout)
        {
            target = f.UiButton("Target", at).GameObject;
            if (kind == TargetKind.UiWithInteractiveUI)
            {
                target.AddComponent<NvrInteractiveUI>();
            }
        }
        else
        {
            target = f.Cube("Target", at, size: 1f);
            if (kind != TargetKind.PlainCollider)
            {
                target.AddComponent<NvrInteractiveObject>().interactionEnabled = kind == TargetKind.InteractiveObject;
            }
        }

        f.LookAndSettle(at);
        // For a plain collider the right-hand side is true by itself, so the module's flag is
        // compared with the expected reach for the other kinds alone.
        Assert.Equal(reached, f.Module.interactiveObjectWithinDistance || (kind == TargetKind.PlainCollider && reached));
        f.Run(1, mouseHeld: true);
        f.Run(10, mouseHeld: false);
        string[] expected = reached ? ["Target:enter", "Target:down", "Target:up", "Target:click"] : [];
        // The UI button also records an ":onclick" entry, which cubes have no counterpart for;
        // dropping it lets one expected list serve all kinds.
        Assert.Equal(expected, f.Kinds().Where(k => !k.EndsWith(":onclick", StringComparison.Ordinal)));
    }

    [Fact]
    public void AHoverEndsWithAnExitWhenTheObjectMovesOutOfReach()
    {
        using var f = new GazeSuiteFixture();
        var box = f.Cube("Box", new Vector3(0, 0, 3), size: 1f);
        // A reach of 4 covers the box at 3 and no longer covers it once it is moved to 6, although
        // the gaze still points straight at it.
        box.AddComponent<NvrInteractiveObject>().distance = 4f;
        f.LookAndSettle(new Vector3(0, 0, 3));
        Assert.Equal(["Box:enter"], f.Kinds());
        Assert.True(f.Module.interactiveObjectWithinDistance);

        f.Run(1, mouseHeld: true);
        box.Transform.Position = new Vector3(0, 0, 6);
        f.Run(5, mouseHeld: false);
        // The exit cancels the press: neither up nor click follows the release, and PointerPress
        // is cleared so that a later release has nothing to act on.
        Assert.Equal(["Box:enter", "Box:down", "Box:exit"], f.Kinds());
        Assert.False(f.Module.interactiveObjectWithinDistance);
        Assert.Null(f.Module.pointerData!.PointerPress);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRigsOwnColliderNamedVRMainNeverBlocksTheGaze(bool somethingBehind)
    {
        using var f = new GazeSuiteFixture();
        // The name is what matters here: this cube stands between the eye and the one behind it,
        // and must be looked through and get no events of its own.
        f.Cube("VRMain", new Vector3(0, 0, 1), size: 0.4f);
        if (somethingBehind)
        {
            f.Cube("Behind", new Vector3(0, 0, 4));
        }

        f.LookAndSettle(new Vector3(0, 0, 4));
        f.Run(1, mouseHeld: true);
        f.Run(10, mouseHeld: false);
        string[] expected = somethingBehind ? ["Behind:enter", "Behind:down", "Behind:up", "Behind:click"] : [];
        Assert.Equal(expected, f.Kinds());
    }

    [Fact]
    public void PressingAndLookingAwayBeforeReleasingClicksThePressedObject()
    {
        using var f = new GazeSuiteFixture();
        f.Cube("Left", new Vector3(-1, 0, 3));
        f.Cube("Right", new Vector3(1, 0, 3));
        f.LookAndSettle(new Vector3(-1, 0, 3));
        f.Run(1, mouseHeld: true);
        f.LookAt(new Vector3(1, 0, 3));
        f.Run(10, mouseHeld: true);
        f.Run(1, mouseHeld: false);
        f.Run(2);
        // Enter and exit follow the gaze, while up and click stay with the object that took the
        // down, so Left is clicked although Right is under the gaze at release.
        Assert.Equal(["Left:enter", "Left:down", "Left:exit", "Right:enter", "Left:up", "Left:click"], f.Kinds());
    }

    /// <summary>Records every reticle call in order.</summary>
    private sealed class RecordingPointer : NvrGazePointer
    {
        public List<string> Calls { get; } = [];

        public void OnGazeEnabled() => Calls.Add("enabled");

        public void OnGazeDisabled() => Calls.Add("disabled");

        /// <summary>
        /// The hit point is logged as its distance from the origin, rounded to two decimals, so the
        /// expected text does not depend on the last float digits.
        /// </summary>
        public void OnGazeStart(IEventCamera? camera, GameObject targetObject, Vector3 intersectionPosition, bool isInteractive) =>
            Calls.Add($"start {targetObject.Name} {isInteractive} {intersectionPosition.Length():0.00}");

        public void OnGazeStay(IEventCamera? camera, GameObject targetObject, Vector3 intersectionPosition, bool isInteractive) =>
            Calls.Add($"stay {targetObject.Name}");

        public void OnGazeExit(IEventCamera? camera, GameObject targetObject) => Calls.Add($"exit {targetObject.Name}");

        public void OnGazeTriggerStart(IEventCamera? camera) => Calls.Add("trigger start");

        public void OnGazeTriggerEnd(IEventCamera? camera) => Calls.Add("trigger end");

        /// <summary>
        /// Zero radii keep the recorder from widening the gaze ray's target area.
        /// </summary>
        public void GetPointerRadius(out float innerRadius, out float outerRadius) => (innerRadius, outerRadius) = (0f, 0f);
    }

    [Fact]
    public void TheReticleHearsStartStayExitAndTheTriggerAndIsDisabledWithTheModule()
    {
        using var f = new GazeSuiteFixture();
        var pointer = new RecordingPointer();
        // The registered reticle is held in a static member, so assigning it here replaces
        // whatever the fixture put there.
        NvrGazeInputModule.gazePointer = pointer;
        f.Cube("Box", new Vector3(0, 0, 3));
        // Built by hand instead of with f.Cube, so it has a collider but none of the fixture's
        // event handling; the reticle should hear of it with isInteractive false.
        var plain = new GameObject("Plain");
        plain.Transform.Position = new Vector3(2, 0, 3);
        plain.AddComponent<BoxCollider>();

        f.LookAndSettle(new Vector3(0, 0, 3));
        f.Run(1, mouseHeld: true);
        f.Run(8, mouseHeld: false);
        f.LookAndSettle(new Vector3(2, 0, 3), frames: 3);
        // Disabling while Plain is still gazed at must close that gaze first, hence "exit Plain"
        // before "disabled".
        f.Module.Enabled = false;
        f.Run(1);

        // Stay is reported once per frame, so runs of equal calls are folded into one; the order
        // is checked without fixing the number of frames.
        var calls = pointer.Calls.Where((c, i) => i == 0 || c != pointer.Calls[i - 1]).ToList();
        Assert.Equal(["start Box True 2.80", "stay Box", "trigger start", "stay Box", "trigger end", "stay Box", "exit Box", "start Plain False 3.05", "stay Plain", "exit Plain", "disabled"], calls);
        Assert.Contains("Box:exit", f.Kinds());
    }

    [Fact]
    public void WithoutAReticleTheModuleStillClicks()
    {
        using var f = new GazeSuiteFixture(GazeReticle.None);
        Assert.Null(NvrGazeInputModule.gazePointer);
        f.Cube("Box", new Vector3(0, 0, 3));
        f.LookAndSettle(new Vector3(0, 0, 3));
        f.Run(1, mouseHeld: true);
        f.Run(10, mouseHeld: false);
        Assert.Equal(["Box:enter", "Box:down", "Box:up", "Box:click"], f.Kinds());
        // A missing reticle is a permitted setup, so it must not be reported as an error either.
        Assert.DoesNotContain(f.T.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>Counts drag events.</summary>
    private sealed class DragProbe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Calls { get; } = [];

        public void OnBeginDrag(PointerEventData eventData) => Calls.Add("begin");

        public void OnDrag(PointerEventData eventData) => Calls.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Calls.Add("end");
    }

    [Fact]
    public void TurningTheHeadWhileHoldingDragsAndTheDragAlwaysEnds()
    {
        using var f = new GazeSuiteFixture();
        // The slab is 2 wide so that the later turn towards x = 0.3 moves the gaze across it
        // without leaving it.
        var box = f.Cube("Slab", new Vector3(0, 0, 3), size: 2f);
        var probe = box.AddComponent<DragProbe>();
        f.LookAndSettle(new Vector3(0, 0, 3));
        f.Run(1, mouseHeld: true);
        f.Run(10, mouseHeld: true);
        // Holding the button with the head still for ten frames is not a drag; it takes movement
        // of the gaze to begin one.
        Assert.Empty(probe.Calls);
        f.LookAt(new Vector3(0.3f, 0, 3));
        f.Run(3, mouseHeld: true);
        f.Run(1, mouseHeld: false);
        f.Run(2);
        Assert.Equal("begin", probe.Calls[0]);
        Assert.Contains("drag", probe.Calls);
        // Begin comes first and once, end comes last; the number of drag calls between them
        // depends on the frames and is left open.
        Assert.Equal("end", probe.Calls[^1]);
        Assert.Equal(1, probe.Calls.Count(c => c == "begin"));

        // The dragged object was the pressed one, so the release still clicks it.
        Assert.Contains("Slab:click", f.Kinds());
    }

    /// <summary>
    /// Azimuth is measured from +X towards +Z and elevation from the horizontal plane towards +Y:
    /// (0, 0, 1) gives (π/2, 0), -X gives (π, 0), and straight up gives elevation π/2 with azimuth
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1.5707964f, 0f)]
    [InlineData(-1f, 0f, 0f, 3.1415927f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 1.5707964f)]
    public void TheHeadDirectionIsAzimuthAndElevation(float x, float y, float z, float azimuth, float elevation)
    {
        var d = NvrGazeInputModule.HeadDirection(new Vector3(x, y, z));
        Assert.Equal(azimuth, d.X, 4);
        Assert.Equal(elevation, d.Y, 4);
    }
}
