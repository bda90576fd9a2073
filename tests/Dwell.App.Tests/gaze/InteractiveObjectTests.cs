/*
 * Checks objects and buttons that are clicked by looking at them, and the outline that shows they
 * are looked at. Some tests aim the head and let the input module deliver the events. Others place
 * the object out of view and call its pointer handlers directly, which gives exact control over
 * when the gaze starts and ends. The fixture's recorded events and the components' own timers and
 * status fields are then compared with the expected values.
 */
using System.Numerics;
using Dwell.App.Gaze;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Tests.Gaze;

public class InteractiveObjectTests
{
    private const float Frame = GazeSuiteFixture.Frame;

    [Fact]
    public void AHalfDwellIsRememberedAndDrainsAtTheRateItFilled()
    {
        using var f = new GazeSuiteFixture();
        // At a height of 3 the box is outside the level gaze, so the module sends it no events and
        // the direct calls below decide alone when it is looked at.
        var box = f.Cube("Box", new Vector3(0, 3, 3));
        var io = box.AddComponent<NvrInteractiveObject>();
        io.clickWithGaze = true;
        f.Run(1);

        // Two seconds of gaze less one second of draining leave 1 s on the timer. The click then
        // comes about 2 s after the gaze returns, so the whole dwell is 3 s. Had the timer
        // restarted from zero, it would take 3 s again.
        io.OnPointerEnter();
        f.Run(120);
        io.OnPointerExit();
        f.Run(60);
        Assert.Equal(1f, io.timer, 1);
        io.OnPointerEnter();
        var clickedAfter = f.FramesUntil(() => f.Kinds().Contains("Box:click"), 400);
        Assert.InRange(clickedAfter * Frame, 1.98f, 2.05f);
        // The handlers were called on the component and not through the trigger, so no enter or
        // exit was recorded.
        Assert.Equal(["Box:down", "Box:up", "Box:click"], f.Kinds());
        Assert.Equal(0f, io.timer);
    }

    [Fact]
    public void AConfiguredClickEntryRunsOncePerDwellClickBesideTheObjectsOwnHandler()
    {
        using var f = new GazeSuiteFixture();
        var box = f.Cube("Box", new Vector3(0, 0, 3));
        var io = box.AddComponent<NvrInteractiveObject>();
        io.clickWithGaze = true;
        // With a dwell of 1 s, the 150 frames, 2.5 s, hold two clicks and part of a third dwell.
        // The gaze does not have to leave between clicks.
        io.gazeClickTime = 1f;
        f.Run(1);
        var trigger = box.GetComponent<EventTrigger>()!;

        // The recorded entries were there first: the object joined them and added none.
        Assert.Equal(5, trigger.Triggers.Count);
        Assert.True(io.hasPointerEnter && io.hasPointerExit && io.hasPointerDown && io.hasPointerUp && io.hasPointerClick);

        f.LookAndSettle(new Vector3(0, 0, 3), frames: 150);
        Assert.True(io.isGazedAt);
        Assert.Equal(2, f.Kinds().Count(k => k == "Box:click"));
        Assert.Equal(f.Kinds().Count(k => k == "Box:click"), f.Kinds().Count(k => k == "Box:down"));
        f.LookAndSettle(new Vector3(0, 4, 3), frames: 2);
        Assert.False(io.isGazedAt);
    }

    /// <summary>
    /// With no trigger on the object, the component creates one and adds the five entries itself.
    /// </summary>
    [Fact]
    public void AnObjectWithoutATriggerGetsOneEntryPerPointerTypeInOrder()
    {
        using var t = new TestDevice();
        var io = new GameObject("Plain").AddComponent<NvrInteractiveObject>();
        t.Step(Frame);
        var types = io.myTrigger!.Triggers.Select(e => e.EventID).ToArray();
        Assert.Equal([EventTriggerType.PointerEnter, EventTriggerType.PointerExit, EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick], types);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 5)]
    public void InteractiveUIWiresAndClicksOnlyWithClickWithGaze(bool clickWithGaze, int entries)
    {
        using var f = new GazeSuiteFixture();
        var button = f.UiButton("Ui", new Vector3(0, 0, 2));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var trigger = button.GetComponent<EventTrigger>()!;
        // Removes the entries the fixture added for recording, so that the count below shows what
        // the component itself wires: none or five.
        trigger.Triggers.Clear();
        var ui = button.GameObject.AddComponent<NvrInteractiveUI>();
        ui.clickWithGaze = clickWithGaze;
        ui.gazeClickTime = 1f;
        f.LookAndSettle(new Vector3(0, 0, 2), frames: 80);
        Assert.Equal(entries, trigger.Triggers.Count);
        // Holds in both cases: the button counts as an interactive object within reach even when
        // the gaze can't click it.
        Assert.True(f.Module.interactiveObjectWithinDistance);
        Assert.Equal(clickWithGaze ? 1 : 0, clicks);
    }

    /// <summary>
    /// Growth takes 20 frames: 10 give half the width, and after 22 the width is held at full.
    /// Shrinking runs at the same rate, with status 2 while it lasts.
    /// </summary>
    [Fact]
    public void TheOutlineGrowsInAThirdOfASecondShrinksAsFastAndRestartsFromNothing()
    {
        using var f = new GazeSuiteFixture();
        // Registered before the outline is created, so that its resources can be found on this
        // device.
        GazeResources.Register(f.T.Device);
        var box = f.Cube("Box", new Vector3(0, 3, 3));
        var io = box.AddComponent<NvrInteractiveObject>();
        io.useOutline = true;
        io.outlineColor = Color.Yellow;
        f.Run(1);

        io.OnPointerEnter();
        var outline = io.outlineObject!;
        Assert.Equal("Box_Outline", outline.Name);
        Assert.Same(box.GetComponent<MeshFilter>()!.SharedMesh, outline.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(Color.Yellow, io.outlineRenderer!.Material!.GetColor("_OutlineColor"));
        f.Run(10);
        Assert.Equal(io.outlineWidth * 0.5f, io.currentOutlineWidth, 5);
        f.Run(12);
        Assert.Equal(io.outlineWidth, io.currentOutlineWidth, 6);
        Assert.Equal(io.outlineWidth, io.outlineRenderer.Material.GetFloat("_Outline"), 6);

        io.OnPointerExit();
        f.Run(10);
        Assert.Equal(2, io.outlineStatus);
        Assert.Equal(io.outlineWidth * 0.5f, io.currentOutlineWidth, 5);
        // Entering halfway through the shrink replaces the outline with a new object whose growth
        // starts at 0. It is left at once with no width to lose, so 3 frames are enough to remove
        // it and leave the box without children.
        io.OnPointerEnter();
        Assert.NotSame(outline, io.outlineObject);
        Assert.Equal(0f, io.outlineLerp);
        io.OnPointerExit();
        f.Run(3);
        Assert.Equal(0, io.outlineStatus);
        Assert.Null(io.outlineObject);
        Assert.Empty(box.Transform);
    }

    /// <summary>
    /// The object is switched off while the head still looks at it. It must get an exit event and
    /// stop counting as within distance, and 30 frames cover the 20 that the outline needs to
    /// shrink.
    /// </summary>
    [Fact]
    public void DisablingInteractionShrinksTheOutlineAndTakesTheObjectOutOfReach()
    {
        using var f = new GazeSuiteFixture();
        GazeResources.Register(f.T.Device);
        var box = f.Cube("Box", new Vector3(0, 0, 3));
        var io = box.AddComponent<NvrInteractiveObject>();
        io.useOutline = true;
        f.LookAndSettle(new Vector3(0, 0, 3), frames: 30);
        Assert.Equal(1, io.outlineStatus);
        io.InteractionEnabled(false);
        f.Run(30);
        Assert.Equal(0, io.outlineStatus);
        Assert.False(f.Module.interactiveObjectWithinDistance);
        Assert.Equal("Box:exit", f.Kinds()[^1]);
    }
}
