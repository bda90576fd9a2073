/*
 * Checks that the UI system tells its watchers which object took an event, not merely which one it
 * was sent to, and that a watcher's exception is logged.
 */
using Dwell.Engine.UI;

namespace Dwell.Engine.Tests.UI;

public class EventDeliveredTests
{
    [Fact]
    public void WatchersHearWhichObjectTookAnEventAndAThrowingWatcherIsLogged()
    {
        using var t = new TestDevice();
        var parent = new GameObject("Parent");
        // A trigger with no entries still counts as a handler for the events sent here.
        parent.AddComponent<EventTrigger>();
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var heard = new List<string>();
        var ui = t.Device.GetSystem<UiSystem>();
        ui.EventDelivered += (go, name, _) => heard.Add($"{name} {go.Name}");
        var data = new PointerEventData(null);

        // No handler on the child itself: nothing is heard; up the hierarchy the parent takes it.
        ExecuteEvents.Execute(child, data, ExecuteEvents.PointerClickHandler);
        ExecuteEvents.ExecuteHierarchy(child, data, ExecuteEvents.PointerDownHandler);
        Assert.Equal(["PointerDown Parent"], heard);

        // Subscribed after the recording watcher, whose entry is still checked below. The throw
        // must neither reach the caller of Execute nor turn its result false.
        ui.EventDelivered += (_, _, _) => throw new InvalidOperationException("watcher broke");
        Assert.True(ExecuteEvents.Execute(parent, data, ExecuteEvents.PointerEnterHandler));
        Assert.Equal("PointerEnter Parent", heard[^1]);
        Assert.Contains(t.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Error in EventDelivered (PointerEnter)", StringComparison.Ordinal));
    }
}
