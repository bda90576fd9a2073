using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Scenes.Gaze;

/// <summary>Turns a label about the vertical to face the main camera, so it reads from anywhere.</summary>
public sealed class FaceTheViewer : Behaviour
{
    protected override void LateUpdate()
    {
        if (Camera.MainOf(Device) is not { } camera)
        {
            return;
        }

        var away = Transform.Position - camera.Transform.Position;
        away.Y = 0f;
        if (away.LengthSquared() > 1e-6f)
        {
            Transform.Rotation = Quat.LookRotation(away);
        }
    }
}
