/*
 * Tests callbacks attached to UI events through trigger entries and button listeners. SelfWiring
 * joins a trigger's existing entries when it starts and adds those it lacks, while Counter only
 * counts calls. Each test attaches its listeners, steps once so the components start, then drives
 * the mouse over the canvas centre at (640, 360) and compares what ran.
 */
using System.Numerics;
using Dwell.Engine.UI;

namespace Dwell.Engine.Tests.UI;

/// <summary>A behaviour that wires itself into its object's event trigger, as gaze-reactive objects do.</summary>
internal sealed class SelfWiring : Behaviour
{
    public List<string> Log { get; set; } = [];

    protected internal override void Start()
    {
        var trigger = GetComponent<EventTrigger>() ?? GameObject.AddComponent<EventTrigger>();
        var present = new HashSet<EventTriggerType>();
        // Joining an entry that exists puts this handler behind the listeners already on it, so
        // those run first.
        foreach (var entry in trigger.Triggers)
        {
            if (entry.EventID is EventTriggerType.PointerEnter or EventTriggerType.PointerClick)
            {
                entry.Callback.AddListener(this, static (b, d) => b.Handle(d));
                present.Add(entry.EventID);
            }
        }

        foreach (var type in new[] { EventTriggerType.PointerEnter, EventTriggerType.PointerClick })
        {
            if (!present.Contains(type))
            {
                // Reached only for a type that had no entry, so no type ends up with a second one;
                // the new entry goes after the rest.
                trigger.Add(type).AddListener(this, static (b, d) => b.Handle(d));
            }
        }
    }

    /// <summary>
    /// The cast holds because Start attaches this only to pointer enter and click entries.
    /// </summary>
    private void Handle(BaseEventData d) => Log.Add($"own {((PointerEventData)d).PointerEnter?.Name}");
}

internal sealed class Counter : Behaviour
{
    public int Count { get; set; }

    public void Bump() => Count++;
}

public class EventTriggerTests
{
    [Fact]
    public void TriggerEntriesRunSceneCallbacksAndABehavioursOwnHandlersInEntryOrder()
    {
        using var ui = new UiFixture();
        var target = ui.Box("Target", ui.Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        var log = new List<string>();
        var trigger = target.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerClick).AddListener(_ => log.Add("scene click"));
        trigger.Add(EventTriggerType.PointerDown).AddListener(_ => log.Add("scene down"));
        trigger.Add(EventTriggerType.PointerExit).AddListener(_ => log.Add("scene exit"));
        target.AddComponent<SelfWiring>().Log = log;
        ui.Step();

        ui.Click(new Vector2(640, 360));
        ui.MoveTo(new Vector2(10, 10));

        // Moving in gives the enter call, the press gives down, the release runs the click entry's
        // two listeners in the order they were added, and moving away gives exit.
        Assert.Equal(["own Target", "scene down", "scene click", "own Target", "scene exit"], log);
        Assert.Equal(
            [EventTriggerType.PointerClick, EventTriggerType.PointerDown, EventTriggerType.PointerExit, EventTriggerType.PointerEnter],
            trigger.Triggers.Select(t => t.EventID));
        // Pins the numbers themselves, so reordering the enum's members fails here.
        Assert.Equal(4, (int)EventTriggerType.PointerClick);
        Assert.Equal(0, (int)EventTriggerType.PointerEnter);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheNextStillRuns()
    {
        using var ui = new UiFixture();
        var button = UiFactory.CreateButton("Go", ui.Canvas.Transform, new Vector2(200, 80), "Go");
        var ran = 0;
        // Throws first, so the second listener's count proves that the failure did not stop the
        // list.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran++);
        ui.Step();
        ui.Click(new Vector2(640, 360));
        Assert.Equal(1, ran);
        Assert.Contains(ui.Test.Log.Messages, m => m.StartsWith("Error in Invoke ()\n", StringComparison.Ordinal) && m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void ACopiedTemplateCallsItsOwnCopiesAndKeepsOutsideTargets()
    {
        using var ui = new UiFixture();
        var outside = new GameObject("Outside").AddComponent<Counter>();
        var template = GameObject.CreateTemplate("Row");
        template.Layer = GameObject.UILayer;
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 80);
        template.AddComponent<Image>();
        var inside = template.AddComponent<Counter>();
        var button = template.AddComponent<Button>();
        // The target is passed beside a static lambda, which captures nothing, so a copy can put
        // its own component in its place.
        button.OnClick.AddListener(inside, static c => c.Bump());
        button.OnClick.AddListener(outside, static c => c.Bump());
        var trigger = template.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerEnter).AddListener(inside, static (c, _) => c.Bump());

        var copy = EngineObject.Instantiate(template, ui.Canvas.Transform);
        ui.Step();
        ui.Click(new Vector2(640, 360));

        // The copy's counter gets one call from the enter and one from the click, 1 + 1 = 2. The
        // outside counter is shared, not copied, and hears only the click.
        Assert.Equal(2, copy.GetComponent<Counter>()!.Count);
        Assert.Equal(0, inside.Count);
        Assert.Equal(1, outside.Count);
    }
}
