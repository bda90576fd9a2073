using Dwell.Engine;

namespace Dwell.Platform.Vr;

/// <summary>
/// Puts the viewer's head pose on its object (the head camera) every frame: in Update when
/// <see cref="updateEarly"/>, else in LateUpdate, after the other behaviours moved the rig. Derived heads add
/// their own work after <see cref="UpdateHead"/>.
/// </summary>
public class VrHead : Behaviour
{
    public bool trackRotation = true;

    public bool trackPosition = true;

    /// <summary>When set, the head takes this transform's place and turns relative to it.</summary>
    public Transform? target;

    public bool updateEarly;

    /// <summary>Whether the head pose was applied this frame.</summary>
    protected bool updated;

    public event Action<GameObject>? OnHeadUpdated;

    /// <summary>A ray from the head along its view.</summary>
    public Ray Gaze
    {
        get
        {
            UpdateHead();
            return new Ray(Transform.Position, Transform.Forward);
        }
    }

    protected override void Update()
    {
        updated = false;
        if (updateEarly)
        {
            UpdateHead();
        }
    }

    protected override void LateUpdate() => UpdateHead();

    /// <summary>Applies the pose once per frame.</summary>
    protected void UpdateHead()
    {
        if (updated)
        {
            return;
        }

        updated = true;
        var viewer = VrViewer.Of(Device);
        viewer.UpdateState();
        if (trackRotation)
        {
            var rot = viewer.HeadRotation;
            if (target is null)
            {
                Transform.LocalRotation = rot;
                if (!FollowHeadTurn(rot))
                {
                    return;
                }
            }
            else
            {
                Transform.Rotation = target.Rotation * rot;
            }
        }

        if (trackPosition)
        {
            if (target is null)
            {
                Transform.LocalPosition = viewer.HeadPosition;
            }
            else
            {
                Transform.Position = target.Position + System.Numerics.Vector3.Transform(viewer.HeadPosition, target.Rotation);
            }
        }

        OnHeadUpdated?.Invoke(GameObject);
    }

    /// <summary>
    /// Called after the head took the viewer's turn <paramref name="headRotation"/> (with no target): derived heads
    /// turn what rides with it. False ends this frame's update there (no position, no event).
    /// </summary>
    protected virtual bool FollowHeadTurn(System.Numerics.Quaternion headRotation) => true;
}
