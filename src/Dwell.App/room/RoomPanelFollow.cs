using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>
/// Keeps the in-room panel low in front of the player's camera rig, turned with the head's heading: a glance
/// down (about 65 degrees, below the band that walks by head tilt) finds it wherever one has walked.
/// </summary>
public sealed class RoomPanelFollow : Behaviour
{
    public Vector3 offset = new(0f, -1.1f, 0.5f);
    private Transform? _rig;
    private Transform? _head;

    protected override void LateUpdate()
    {
        if (_rig is null || !_rig)
        {
            _rig = GameObject.FindWithTag(AvatarTags.ViewerMain)?.Transform;
            _head = GameObject.FindWithTag(AvatarTags.PlayerHead)?.Transform;
            if (_rig is null)
            {
                return;
            }
        }

        var yaw = Quat.Euler(0f, (_head ?? _rig).EulerAngles.Y, 0f);
        var eye = (_head ?? _rig).Position;
        Transform.Position = eye + Vector3.Transform(offset, yaw);
        var toPanel = Transform.Position - eye;
        Transform.Rotation = Quat.LookRotation(toPanel, Vector3.Transform(Vector3.UnitZ, yaw));
    }
}
