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

    /// <summary>The head bone and the body follow the view in the axes of the rig the marker names.</summary>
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

        if (characterHead is null || player is null)
        {
            return true;
        }

        var e = Quat.ToEuler(headRotation);
        if (viewerHeadNova is not null)
        {
            characterHead.Transform.LocalRotation = Quat.Euler(e.X, 0f, e.Z);
            player.Transform.Rotation = Quat.Euler(0f, e.Y, 0f);
        }

        if (viewerHeadTessa is not null)
        {
            characterHead.Transform.LocalRotation = Quat.Euler(0f, e.Z, -e.X);
            player.Transform.Rotation = Quat.Euler(0f, e.Y, 0f);
        }

        return true;
    }
}
