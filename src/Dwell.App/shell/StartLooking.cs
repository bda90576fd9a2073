using Dwell.Engine;
using Dwell.Platform.Vr;

namespace Dwell.App.Shell;

/// <summary>
/// Tilts the head down by <see cref="pitch"/> degrees as the scene starts, for a view from above: the rig stays
/// level, so turning the head keeps the horizon level, as a tilted rig would not.
/// </summary>
public sealed class StartLooking : Behaviour
{
    public float pitch;

    protected override void Start() => VrViewer.Of(Device).Turn(0f, pitch);
}
