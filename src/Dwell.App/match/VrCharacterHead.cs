using Dwell.Engine;
using Dwell.Platform.Vr;

namespace Dwell.App.Match;

/// <summary>
/// The VR head on the object tagged "PlayerHead", bound to the local character: after the head pose is applied,
/// the body turns to the head's yaw and the character's head anchor takes its pitch and roll, in the axes of the
/// model the head's marker names.
/// </summary>
public sealed class VrCharacterHead : VrHead
{
    public GameObject? viewerCamera;
    public NvrHeadNova? viewerHeadNova;
    public NvrHeadTessa? viewerHeadTessa;
    public Transform? characterHead;
    public Transform? player;
    public PlayerGameManager? playerGameManager;
    public bool syncHead;
    public bool isCharacterSync;

    public void ReSyncCharacter()
    {
        MatchLog.SLog("ReSyncCharacter ()");
        try
        {
            characterHead = GameObject.FindWithTag(MatchTagNames.CharacterHead)?.Transform;
            player = GameObject.FindWithTag(MatchTagNames.MyPlayer)?.Transform;
            playerGameManager = player?.GameObject.GetComponent<PlayerGameManager>();
            isCharacterSync = true;
        }
        catch (InvalidOperationException e)
        {
            MatchLog.SLogError("Error in ReSyncCharacter ()\n" + e.Message);
        }
    }

    protected override void Start()
    {
        MatchLog.SLog("VrCharacterHead Start ()");
        viewerCamera = GameObject;
        viewerHeadNova = GetComponent<NvrHeadNova>();
        viewerHeadTessa = GetComponent<NvrHeadTessa>();
        ReSyncCharacter();
        syncHead = characterHead is not null && player is not null;
    }

    protected override bool FollowHeadTurn(System.Numerics.Quaternion headRotation)
    {
        if (!syncHead)
        {
            return true;
        }

        if (!characterHead || !player)
        {
            ReSyncCharacter();
            if (!characterHead || !player)
            {
                return true;
            }
        }

        var e = Quat.ToEuler(headRotation);
        if (viewerHeadNova)
        {
            characterHead!.LocalRotation = Quat.Euler(e.X, 0, e.Z);
            player!.Rotation = Quat.Euler(0, e.Y, 0);
        }
        else if (viewerHeadTessa)
        {
            characterHead!.LocalRotation = Quat.Euler(0, e.Z, -e.X);
            player!.Rotation = Quat.Euler(0, e.Y, 0);
        }

        return true;
    }
}
