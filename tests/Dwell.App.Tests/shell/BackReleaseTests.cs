using Dwell.App.Shell;
using Dwell.Engine;

namespace Dwell.App.Tests.Shell;

/// <summary>Scenes that act on the viewer's back button act when it is let go, not when it goes down.</summary>
public sealed class BackReleaseTests
{
    [Fact]
    public void TheAppQuitsWhenTheBackKeyIsReleasedNotWhenItIsPressedOrHeld()
    {
        using var t = new TestDevice();
        new GameObject("exit").AddComponent<exitapp>();
        t.Step();
        var seen = new List<bool>();
        foreach (var held in new[] { true, true, false, false })
        {
            t.Device.Input.BeginFrame();
            t.Device.Input.SetKey(Key.Escape, held);
            t.Step();
            seen.Add(t.Device.Application.QuitRequested);
        }

        Assert.Equal([false, false, true, true], seen);
    }

    /// <summary>
    /// Back held in a demo scene opens the demo menu, where holding back quits: the press that left the demo does
    /// not also quit from the menu, held on or let go there; a new press in the menu does.
    /// </summary>
    [Fact]
    public void ABackPressActsOnlyInTheSceneItBeganIn()
    {
        using var t = new TestDevice();
        Dwell.App.Scenes.SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(Dwell.App.Scenes.SceneNames.WaypointTour);
        t.Run(5);
        Press(t, held: true, frames: 30);
        Assert.Equal(Dwell.App.Scenes.SceneNames.SchoolSceneMenu, t.Device.Scenes.ActiveScene.Name);
        Press(t, held: false, frames: 5);
        Assert.False(t.Device.Application.QuitRequested);

        Press(t, held: true, frames: 2);
        Assert.True(t.Device.Application.QuitRequested);
    }

    private static void Press(TestDevice t, bool held, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            t.Device.Input.BeginFrame();
            t.Device.Input.SetKey(Key.Escape, held);
            t.Step();
        }
    }
}
