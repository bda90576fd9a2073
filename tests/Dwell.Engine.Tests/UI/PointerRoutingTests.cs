/*
 * Tests which objects the event system sends pointer events to, and in what order. Build lays out
 * the nested boxes and puts recorders on the chosen ones, all writing to one list, so the order
 * across objects can be compared. Each test then drives the mouse over named points and checks
 * that list against the expected events.
 */
using System.Numerics;
using Dwell.Engine.UI;

namespace Dwell.Engine.Tests.UI;

/// <summary>
/// A panel A holding B (which holds C) and, apart from it, D, on a screen overlay. Every object records what
/// reaches it; the tables list pointer stops and the events they must give, in order.
/// </summary>
public class PointerRoutingTests
{
    /// <summary>
    /// Screen points with y up. With the canvas centre at (640, 360), A spans x 340 to 940, B 390
    /// to 590, C 450 to 530 and D 790 to 890. The B point lies right of C, and the A point lies
    /// below B and D, so each name is the topmost box there.
    /// </summary>
    private static readonly Dictionary<string, Vector2> Points = new()
    {
        ["C"] = new(490, 360),
        ["B"] = new(570, 360),
        ["D"] = new(840, 360),
        ["A"] = new(640, 200),
        ["none"] = new(100, 100),
    };

    /// <summary>
    /// Ancestors count as entered along with the object under the pointer. C and D both lie in A,
    /// so going from one to the other exits C and B, enters D and leaves A silent.
    /// </summary>
    public static TheoryData<string[], string[]> HoverCases => new()
    {
        { ["C"], ["enter:C", "enter:B", "enter:A"] },
        { ["C", "B"], ["enter:C", "enter:B", "enter:A", "exit:C"] },
        { ["B", "C"], ["enter:B", "enter:A", "enter:C"] },
        { ["C", "D"], ["enter:C", "enter:B", "enter:A", "exit:C", "exit:B", "enter:D"] },
        { ["C", "none"], ["enter:C", "enter:B", "enter:A", "exit:C", "exit:B", "exit:A"] },
        { ["D", "A", "none", "B"], ["enter:D", "enter:A", "exit:D", "exit:A", "enter:B", "enter:A"] },
        { ["C", "C", "C"], ["enter:C", "enter:B", "enter:A"] },
    };

    [Theory]
    [MemberData(nameof(HoverCases))]
    public void EnterAndExitWalkTheHierarchyUpToTheCommonAncestor(string[] stops, string[] expected)
    {
        using var ui = new UiFixture();
        var events = Build(ui, typeof(HoverRecorder), "A", "B", "C", "D");
        foreach (var stop in stops)
        {
            ui.MoveTo(Points[stop]);
        }

        Assert.Equal(expected, events);
    }

    /// <summary>
    /// Press and release each resolve to the nearest handler upward, and a click needs both to give
    /// the same object: C then B, with only B listening, clicks B. The up event goes to the object
    /// that was pressed, even when released over D or over nothing.
    /// </summary>
    public static TheoryData<string[], string, string, string[]> ClickCases => new()
    {
        // Handlers on, pressed at, released at, events.
        { ["B"], "C", "C", ["down:B", "up:B", "click1:B"] },
        { ["B", "C"], "C", "C", ["down:C", "up:C", "click1:C"] },
        { ["B", "D"], "C", "D", ["down:B", "up:B"] },
        { ["B"], "C", "B", ["down:B", "up:B", "click1:B"] },
        { ["B"], "B", "none", ["down:B", "up:B"] },
        { ["B"], "A", "C", [] },
        { ["A"], "D", "C", ["down:A", "up:A", "click1:A"] },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void PressesGoToTheNearestHandlerAndClickOnlyWhenDownAndUpMeetTheSameOne(string[] handlers, string press, string release, string[] expected)
    {
        using var ui = new UiFixture();
        var events = Build(ui, typeof(ClickRecorder), handlers);
        ui.MoveTo(Points[press]);
        ui.Press(Points[press]);
        ui.MoveTo(Points[release]);
        ui.Release(Points[release]);
        Assert.Equal(expected, events);
    }

    [Fact]
    public void QuickPressesOnTheSameObjectCountClicksAndAPauseStartsAgain()
    {
        using var ui = new UiFixture();
        var events = Build(ui, typeof(ClickRecorder), "C");
        ui.Click(Points["C"]);
        ui.Click(Points["C"]);
        // Long enough for the click count to start again at 1 instead of reaching 3.
        ui.Run(30);
        ui.Click(Points["C"]);
        Assert.Equal(["click1:C", "click2:C", "click1:C"], events.Where(e => e.StartsWith("click", StringComparison.Ordinal)));
    }

    [Fact]
    public void APressAndReleaseInsideOneFrameIsAClick()
    {
        using var ui = new UiFixture();
        var events = Build(ui, typeof(ClickRecorder), "B");
        ui.MoveTo(Points["C"]);
        // Both changes are written before the step, so looking only at the final button state
        // would miss the press.
        ui.Step(i =>
        {
            i.SetMouseButton(0, true);
            i.SetMouseButton(0, false);
        });
        Assert.Equal(["down:B", "up:B", "click1:B"], events);
    }

    /// <summary>
    /// Offsets count from the press point, not from the last move: 5 then 12 begins at 12, though
    /// that move is only 7 long, while 5 then 9 stays below 10. At 20 the pointer is still on D and
    /// the drop climbs to A; at -150 it is on A itself.
    /// </summary>
    public static TheoryData<float[], bool, string[]> DragCases => new()
    {
        // Pointer x offsets while held, then released; events on D (drag handler) and A (drop handler).
        { [5f], true, ["init:D"] },
        { [5f, 9f], true, ["init:D"] },
        { [5f, 12f], false, ["init:D", "begin:D", "drag:D"] },
        { [12f, 20f], true, ["init:D", "begin:D", "drag:D", "drag:D", "drop:A", "end:D"] },
        { [-150f], true, ["init:D", "begin:D", "drag:D", "drop:A", "end:D"] },
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void ADragBeginsOnlyPastTheThresholdAndEndsWithDropThenEndDrag(float[] moves, bool release, string[] expected)
    {
        using var ui = new UiFixture();
        ui.EventSystem.PixelDragThreshold = 10;
        var events = Build(ui, typeof(DragRecorder), "D");
        // Shares D's list, so the drop's place before the end of the drag can be checked.
        var drop = ui.Canvas.Transform.Find("A")!.GameObject.AddComponent<DropRecorder>();
        drop.Events = events;
        var start = Points["D"];
        ui.MoveTo(start);
        ui.Press(start);
        var last = start;
        foreach (var dx in moves)
        {
            last = start + new Vector2(dx, 0f);
            ui.MoveTo(last);
        }

        if (release)
        {
            ui.Release(last);
        }

        Assert.Equal(expected, events);
    }

    /// <summary>A (600x400 at the centre), B (200x200 left in A), C (80x80 at the centre of B), D (100x100 right in A); recorders on the named ones.</summary>
    private static List<string> Build(UiFixture ui, Type recorder, params string[] withRecorder)
    {
        var a = ui.Box("A", ui.Canvas.Transform, Vector2.Zero, new Vector2(600, 400));
        var b = ui.Box("B", a.Transform, new Vector2(-150, 0), new Vector2(200, 200));
        var c = ui.Box("C", b.Transform, Vector2.Zero, new Vector2(80, 80));
        var d = ui.Box("D", a.Transform, new Vector2(200, 0), new Vector2(100, 100));
        var events = new List<string>();
        foreach (var go in new[] { a, b, c, d })
        {
            if (withRecorder.Contains(go.Name))
            {
                ((RecorderBase)go.AddComponent(recorder)).Events = events;
            }
        }

        ui.Step();
        return events;
    }
}
