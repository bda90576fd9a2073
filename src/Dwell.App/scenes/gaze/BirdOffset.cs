using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Scenes.Gaze;

/// <summary>Bobs the guide bird's body above its path and flaps its wings; the tour moves the object itself.</summary>
public sealed class BirdOffset : Behaviour
{
    protected override void LateUpdate()
    {
        if (Transform.ChildCount == 0)
        {
            return;
        }

        var t = Device.Time.TimeSinceStart;
        var body = Transform.GetChild(0);
        body.LocalPosition = new Vector3(0, 2f + (MathF.Sin(t * 2f) * 0.3f), 0);
        if (body.ChildCount > 0)
        {
            body.GetChild(0).LocalRotation = Quat.Euler(0, 0, MathF.Sin(t * 9f) * 20f);
        }
    }
}
