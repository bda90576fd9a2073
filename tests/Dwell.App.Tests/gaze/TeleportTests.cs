/*
 * Tests the Teleport component, which moves and recolours its cube and also switches viewer
 * settings and quits the application. The first test works on the cube alone, the second on the
 * VrViewer obtained from the same device and on simulated key input.
 */
using System.Numerics;
using Dwell.App.Gaze;
using Dwell.Engine;
using Dwell.Platform.Vr;

namespace Dwell.App.Tests.Gaze;

public class TeleportTests
{
    [Fact]
    public void RandomJumpsStayOnAHighShellAndResetReturnsToTheStart()
    {
        // A fixed seed makes the 2000 random jumps the same in each run, so a failure can be
        // repeated.
        using var t = new TestDevice(seed: 7);
        var cube = new GameObject("Cube");
        cube.Transform.LocalPosition = new Vector3(0, 1, 2);
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Lit);
        var teleport = cube.AddComponent<Teleport>();
        t.Step();
        Assert.Equal(Color.Red, cube.GetComponent<MeshRenderer>()!.Material!.Color);
        teleport.SetGazedAt(true);
        Assert.Equal(Color.Green, cube.GetComponent<MeshRenderer>()!.Material!.Color);
        for (var i = 0; i < 2000; i++)
        {
            teleport.TeleportRandomly();
            var p = cube.Transform.LocalPosition;
            Assert.InRange(p.Y, 0.75f, 3.5f);
            // The upper bound combines a height of 3.5 with a horizontal distance of 3.5: 3.5·√2 ≈
            // 4.95. The small margin below 0.75 is for float rounding.
            Assert.InRange(p.Length(), 0.75f - 1e-4f, 3.5f * MathF.Sqrt(2f));
        }

        teleport.Reset();
        Assert.Equal(new Vector3(0, 1, 2), cube.Transform.LocalPosition);
    }

    [Fact]
    public void TogglesCycleTheViewerAndTheBackButtonQuits()
    {
        using var t = new TestDevice();
        var teleport = new GameObject("Cube").AddComponent<Teleport>();
        var viewer = VrViewer.Of(t.Device);
        // Starting from a known value fixes the expected cycle, which has to come back to None on
        // the third toggle.
        viewer.DistortionCorrection = DistortionCorrectionMethod.None;
        var seen = new List<DistortionCorrectionMethod>();
        for (var i = 0; i < 3; i++)
        {
            teleport.ToggleDistortionCorrection();
            seen.Add(viewer.DistortionCorrection);
        }

        Assert.Equal([DistortionCorrectionMethod.Engine, DistortionCorrectionMethod.Native, DistortionCorrectionMethod.None], seen);
        var (vr, direct) = (viewer.VRModeEnabled, viewer.DirectRender);
        teleport.ToggleVRMode();
        teleport.ToggleDirectRender();
        Assert.Equal((!vr, !direct), (viewer.VRModeEnabled, viewer.DirectRender));

        // A step without the key shows that stepping alone does not request a quit.
        t.Step();
        Assert.False(t.Device.Application.QuitRequested);
        t.Device.Input.BeginFrame();
        t.Device.Input.SetKey(Key.Escape, true);
        t.Step();
        Assert.True(t.Device.Application.QuitRequested);
    }
}
