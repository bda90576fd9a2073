/*
 * Exercises the simpler gaze module through the shared fixture: the gazed handler is tracked, a
 * key press is turned into a complete click, and looking away clears the handler and sends an
 * exit.
 */
using System.Numerics;
using Dwell.App.Gaze;
using Dwell.Engine;

namespace Dwell.App.Tests.Gaze;

public class NvrSimpleGazeInputModuleTests
{
    [Fact]
    public void Fire1SendsDownUpAndClickAtOnceToTheGazedHandler()
    {
        using var f = new GazeSuiteFixture(simpleModule: true);
        f.Cube("Box", new Vector3(0, 0, 3));
        f.LookAndSettle(new Vector3(0, 0, 3));
        var module = (NvrSimpleGazeInputModule)f.Rig.Module;
        Assert.Equal("Box", module.currentLookAtHandler?.Name);
        Assert.Equal("Box", module.CurrentRaycast.GameObject?.Name);

        // The key goes straight into the device's input, and one single step must then deliver
        // down, up and click, with no click time to wait for.
        f.T.Device.Input.BeginFrame(GazeSuiteFixture.Frame);
        f.T.Device.Input.SetKey(Key.LeftControl, true);
        f.T.Step(GazeSuiteFixture.Frame);
        Assert.Equal(["Box:enter", "Box:down", "Box:up", "Box:click"], f.Kinds());

        f.LookAndSettle(new Vector3(0, 3, 3));
        Assert.Null(module.currentLookAtHandler);
        Assert.Equal("Box:exit", f.Kinds()[^1]);
    }
}
