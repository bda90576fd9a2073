using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Vr;

namespace Dwell.App.Gaze;

/// <summary>
/// The demonstration cube: green while gazed at and red otherwise, jumps to a random place nearby or back to its
/// start, toggles the viewer's settings, and quits the app on the viewer's back button.
/// </summary>
public class Teleport : Behaviour
{
    public Vector3 startingPosition;

    protected override void Start()
    {
        startingPosition = Transform.LocalPosition;
        SetGazedAt(false);
    }

    protected override void LateUpdate()
    {
        var viewer = VrViewer.Of(Device);
        viewer.UpdateState();
        if (viewer.BackButtonPressed)
        {
            Device.Application.Quit();
        }
    }

    public void SetGazedAt(bool gazedAt)
    {
        if (GetComponent<MeshRenderer>()?.Material is { } material)
        {
            material.Color = gazedAt ? Color.Green : Color.Red;
        }
    }

    public void Reset() => Transform.LocalPosition = startingPosition;

    /// <summary>A random place on a shell of 1.5 to 3.5 times a unit sphere, never low: local y at least 0.75.</summary>
    public void TeleportRandomly()
    {
        var direction = OnUnitSphere(Device.Random);
        direction.Y = Math.Clamp(direction.Y, 0.5f, 1f);
        var distance = (2f * Device.Random.Value) + 1.5f;
        Transform.LocalPosition = direction * distance;
    }

    public void ToggleVRMode()
    {
        var viewer = VrViewer.Of(Device);
        viewer.VRModeEnabled = !viewer.VRModeEnabled;
    }

    public void ToggleDistortionCorrection()
    {
        var viewer = VrViewer.Of(Device);
        viewer.DistortionCorrection = viewer.DistortionCorrection switch
        {
            DistortionCorrectionMethod.None => DistortionCorrectionMethod.Engine,
            DistortionCorrectionMethod.Engine => DistortionCorrectionMethod.Native,
            DistortionCorrectionMethod.Native => DistortionCorrectionMethod.None,
            _ => DistortionCorrectionMethod.Engine,
        };
    }

    public void ToggleDirectRender()
    {
        var viewer = VrViewer.Of(Device);
        viewer.DirectRender = !viewer.DirectRender;
    }

    /// <summary>A uniform point on the unit sphere from the device's random source.</summary>
    private static Vector3 OnUnitSphere(RandomSource random)
    {
        var z = (2f * random.Value) - 1f;
        var a = random.Value * 2f * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
