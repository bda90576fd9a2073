using System.Numerics;
using Dwell.App.Match;
using Dwell.Engine;
using Dwell.Platform.Vr;

namespace Dwell.App.Room;

/// <summary>
/// The head that also bends the character's head bone with the view: which axes go where depends on the
/// character rig in use, told by a marker on the head camera.
/// </summary>
public sealed class NvrHeadBend : VrHead
{
    public GameObject? characterHead;
    public GameObject? viewerCamera;
    public NvrHeadNova? viewerHeadNova;
    public NvrHeadTessa? viewerHeadTessa;
    public GameObject? player;
    public bool syncHead;
    public bool isCharacterSync;

    protected override void Awake() => VrViewer.Of(Device);

    protected override void Start()
    {
        ReSyncCharacter();
        viewerCamera = GameObject.FindWithTag(AvatarTags.PlayerHead);
        viewerHeadNova = viewerCamera?.GetComponent<NvrHeadNova>();
        viewerHeadTessa = viewerCamera?.GetComponent<NvrHeadTessa>();
        syncHead = characterHead is not null && player is not null;
    }

    public void ReSyncCharacter()
    {
        player = GameObject.FindWithTag(OrvelNetworkTransform.MyPlayerTag);
        characterHead = AvatarTags.Find(player, AvatarTags.CHead);
        isCharacterSync = true;
    }

    protected override void UpdateHead()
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
            var q = viewer.HeadRotation;
            if (target is null)
            {
                Transform.LocalRotation = q;
                if (!syncHead)
                {
                    return;
                }

                if (characterHead is null || !characterHead || player is null || !player)
                {
                    ReSyncCharacter();
                }

                var e = Quat.ToEuler(q);
                if (viewerHeadNova is not null && characterHead is not null && player is not null)
                {
                    characterHead.Transform.LocalRotation = Quat.Euler(e.X, 0f, e.Z);
                    player.Transform.Rotation = Quat.Euler(0f, e.Y, 0f);
                }

                if (viewerHeadTessa is not null && characterHead is not null && player is not null)
                {
                    characterHead.Transform.LocalRotation = Quat.Euler(0f, e.Z, -e.X);
                    player.Transform.Rotation = Quat.Euler(0f, e.Y, 0f);
                }
            }
            else
            {
                Transform.Rotation = target.Rotation * q;
            }
        }

        if (trackPosition)
        {
            var p = viewer.HeadPosition;
            if (target is null)
            {
                Transform.LocalPosition = p;
            }
            else
            {
                Transform.Position = target.Position + Vector3.Transform(p, target.Rotation);
            }
        }

        RaiseHeadUpdated();
    }
}
