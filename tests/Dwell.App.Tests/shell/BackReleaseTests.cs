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
}
