/*
 * Shows one remote player by applying the records received for its number. Start removes the
 * object if the match's table does not list it, then finds the animator and head bone. Update
 * takes a record when its hasNewPlayerDatas flag is set, moves the body, and clears the flag. The
 * record stays in remotePlayerData, from which LateUpdate poses the head in each frame.
 */
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>
/// One remote player's character: on each frame that brings a new record it takes one smoothing step toward the
/// record's position and yaw and plays the record's animation; after animation its head bone takes the record's
/// head pitch and roll in its model's axes. It moves only while the room is connected and a round runs.
/// </summary>
public sealed class RemoteCharacterController : Behaviour
{
    public RemoteNova? remoteNova;
    public RemoteTessa? remoteTessa;
    public int characterType;
    public int playerNum;
    public int team;
    public PlayerGameData? remotePlayerData;
    public float animSpeed = 1.5f;
    public Animator? anim;
    public Transform? characterHead;

    private static readonly int AnimNum = Animator.StringToHash("AnimNum");
    private static readonly int NewAnimation = Animator.StringToHash("NewAnimation");

    protected override void Awake() => MatchLog.SLog("RemoteCharacterController created");

    protected override void Start()
    {
        MatchLog.SLog("RemoteCharacterController Start () player " + playerNum);
        var match = MultiplayerController.instance;
        // Whoever creates the character must enter it in remoteCharacterObjects before Start runs,
        // or it is removed here as a duplicate. Without a match controller the check is skipped.
        if (match is not null && (playerNum < 0 || playerNum >= match.remoteCharacterObjects.Length || match.remoteCharacterObjects[playerNum] != GameObject))
        {
            MatchLog.SLog("RemoteCharacterController: a second character of player " + playerNum + " removed");
            Destroy(GameObject);
            return;
        }

        try
        {
            remoteNova = GetComponent<RemoteNova>();
            remoteTessa = GetComponent<RemoteTessa>();
            anim = GetComponent<Animator>();
            // Tessa is tested first and wins if both markers are present; with neither, the bone
            // is null and the error below is logged.
            characterHead = remoteTessa ? MatchCharacters.HeadBone(GameObject, MatchCharacters.Model.Tessa)
                : remoteNova ? MatchCharacters.HeadBone(GameObject, MatchCharacters.Model.Nova)
                : null;
            if (characterHead is null)
            {
                // Caught just below and only logged: the character stays and its body still moves,
                // while LateUpdate leaves the head alone.
                throw new InvalidOperationException("no head bone at the model's child path");
            }
        }
        catch (InvalidOperationException e)
        {
            MatchLog.SLogError("Error in RemoteCharacterController.Start ()\n" + e.Message);
        }
    }

    protected override void Update()
    {
        var match = MultiplayerController.instance;
        // The range test must come before the flag is read. Leaving here does not clear the flag,
        // so a waiting record can still be applied later.
        if (match is null || playerNum < 0 || playerNum >= match.hasNewPlayerDatas.Length || !match.hasNewPlayerDatas[playerNum]
            || !match.isGameStart || match.Client?.IsRoomConnected() != true)
        {
            return;
        }

        var data = match.latestPlayerDatas[playerNum];
        if (data is null)
        {
            return;
        }

        remotePlayerData = data;
        // Slightly shorter than the gap between records: at 30 per second, 0.9 × 0.033 gives 0.03
        // seconds.
        var smoothTime = 0.9f * match.timeBetweenBroadcast;
        var dt = Time.DeltaTime;
        var velocity = System.Numerics.Vector3.Zero;
        Transform.Position = Vec3.SmoothDamp(Transform.Position, data.Position, ref velocity, smoothTime, dt);
        var yawVelocity = 0f;
        var yaw = Mathf.SmoothDampAngle(Quat.ToEuler(Transform.Rotation).Y, data.rotationArray[1], ref yawVelocity, smoothTime, dt);
        Transform.Rotation = Quat.Euler(0, yaw, 0);
        // The trigger fires only when the state differs, so repeated records of the same state do
        // not restart the animation.
        if (anim && anim!.GetInteger(AnimNum) != data.animState)
        {
            anim.SetInteger(AnimNum, data.animState);
            anim.SetTrigger(NewAnimation);
        }

        match.hasNewPlayerDatas[playerNum] = false;
        match.updatedLastFrame[playerNum] = true;
    }

    protected override void LateUpdate()
    {
        // Runs after the animation, which would otherwise overwrite the head pose, and repeats the
        // last record in frames that bring no new one.
        if (remotePlayerData is not { } data || !characterHead)
        {
            return;
        }

        var x = data.rotationArray[0];
        var z = data.rotationArray[2];
        if (remoteTessa)
        {
            // The two models' head bones have different axes. For pitch 10 and roll 5, Tessa gets
            // (0, 5, -10) and Nova below gets (10, 0, 5).
            characterHead!.LocalRotation = Quat.Euler(0, z, -x);
        }
        else if (remoteNova)
        {
            characterHead!.LocalRotation = Quat.Euler(x, 0, z);
        }
    }
}
