using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Vr;

namespace Dwell.App.Droids;

/// <summary>
/// The game's own camera in front of the board. A viewer's eye sees less than the window does, so in the stereo
/// view the camera stands further back and the whole board and its panel stay in sight.
/// </summary>
public sealed class BoardCamera : Behaviour
{
    public Vector3 monoPosition;
    public float stereoDistanceFactor = 1.4f;
    public Vector3 boardCentre;

    protected override void LateUpdate()
    {
        var stereo = VrViewer.Of(Device).VRModeEnabled;
        Transform.Position = stereo ? boardCentre + ((monoPosition - boardCentre) * stereoDistanceFactor) : monoPosition;
    }
}
