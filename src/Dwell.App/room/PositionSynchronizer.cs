using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>Pins its object's position to another's after every frame; the rotation stays its own.</summary>
public sealed class PositionSynchronizer : Behaviour
{
    public GameObject? target;

    public void SetSyncTarget(GameObject? syncTarget) => target = syncTarget;

    protected override void LateUpdate()
    {
        if (target is not null && target)
        {
            Transform.Position = target.Transform.Position;
        }
    }
}
