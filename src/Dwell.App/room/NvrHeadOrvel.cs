using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Vr;

namespace Dwell.App.Room;

/// <summary>
/// The shared room's head: the viewer's pose on the head camera, the local avatar's body turned to the
/// head's heading, and an aim point where the view meets the aim layer.
/// </summary>
public sealed class NvrHeadOrvel : VrHead
{
    public const float AimRange = 100f;

    public GameObject? characterHead;
    public GameObject? player;
    public bool syncHead;
    public bool isCharacterSync;
    public string raycastingMask = "Default";
    public int aimMask;
    public Vector3 aimPoint;
    public bool isAimHit;
    public RaycastHit shootHit;

    protected override void Awake() => VrViewer.Of(Device);

    protected override void Start()
    {
        ReSyncCharacter();
        aimMask = LayerMask.GetMask(raycastingMask);
        syncHead = characterHead is not null && player is not null;
    }

    protected override void LateUpdate()
    {
        UpdateHead();
        isAimHit = getAimPoint(out shootHit, out aimPoint, AimRange);
    }

    public void ReSyncCharacter()
    {
        player = GameObject.FindWithTag(OrvelNetworkTransform.MyPlayerTag);
        characterHead = AvatarTags.Find(player, AvatarTags.CharacterHead);
        isCharacterSync = true;
    }

    /// <summary>Casts the view ray against the aim layer; without a hit the point lies at the end of the range.</summary>
    public bool getAimPoint(out RaycastHit hit, out Vector3 point, float range)
    {
        if (Physics.Raycast(Transform.Position, Transform.Forward, out hit, range, aimMask))
        {
            point = hit.Point;
            return true;
        }

        point = Transform.Position + (Transform.Forward * range);
        return false;
    }

    protected override bool FollowHeadTurn(Quaternion headRotation)
    {
        if (!syncHead)
        {
            return false;
        }

        if (characterHead is null || !characterHead || player is null || !player)
        {
            ReSyncCharacter();
        }

        if (player is not null && player)
        {
            player.Transform.Rotation = Quat.Euler(0f, Quat.ToEuler(headRotation).Y, 0f);
        }

        return true;
    }
}
