/*
 * Runs a device's match by tying scene loads, a frame-end broadcast and tagged network messages to
 * handlers that share the public fields below. Awake claims the per-device slot and sets up the
 * arrays before it subscribes to scene loads; Start, FixedUpdate and OnSceneLoaded then do nothing
 * in an object that does not hold the slot. Messages pass through the dispatcher, built on first
 * use, which ties each tag to a payload type and a handler. OnDestroy frees the slot, so a later
 * controller can claim it.
 */
using Dwell.App.Showcase;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Games;

namespace Dwell.App.Match;

/// <summary>
/// The one object that carries a team match from the lobby to the end of its last round: the room and its members,
/// teams, readiness and the game start, the rounds and the player-state exchange. The first controller of a
/// device becomes <see cref="instance"/> and survives scene loads; a later one removes itself.
/// </summary>
public sealed partial class MultiplayerController : Behaviour, IAnimationStateListener
{
    public const uint MinOpponents = 1;

    /// <summary>
    /// One slot per device rather than one for the process, so the duplicate check in Awake only
    /// compares controllers of the same device.
    /// </summary>
    private static readonly DeviceLocal<MultiplayerController?> InstanceState = new();

    public GameObject? dummyCharacterTemplate;
    public GameObject? pistolCharacterTemplate;
    public GameObject? rifleCharacterTemplate;
    public GameObject? shotgunCharacterTemplate;
    public GameObject? sniperCharacterTemplate;
    public Animator? localAnimator;
    public int localAnimationState;
    public Text? latestPlayerDataText;
    /// <summary>
    /// Counts the others only. Capacity adds one for the local player, so 3 gives player tables of
    /// 4.
    /// </summary>
    public uint MaxOpponents = 3;
    public int localRoomPlayerNumber = -1;
    public int map = 1;
    public uint gameMode;
    public int playerCount;
    public bool[] playersReady = [];
    public string?[] playersAvatarUrl = [];
    public Texture2D?[] playersAvatar = [];
    public string?[] playersName = [];
    public bool[] isFinishLoadScene = [];
    public bool haveSentEndRound;
    public int round;
    public int team1Score;
    public int team2Score;
    public int[] tempGamePlayerNum = [];
    public int[] playersTeamNumber = [];
    public bool isFinishSelectTeam;
    /// <summary>
    /// Index into game tables such as playersTeamNumber. The initial -1 is no valid index, so it
    /// must be assigned before PlayerCombat.IsOpponent looks up the local team.
    /// </summary>
    public int localGamePlayerNumber = -1;
    public bool isGameStart;
    public bool hadMovedToSpawnPoint;
    public bool firstTimeFoundAllComponent = true;
    public GameObject? localPlayer;
    public GameObject? viewerHead;
    public GameObject?[] remoteCharacterObjects = [];
    public PlayerGameData?[] latestPlayerDatas = [];
    public System.Numerics.Vector3[]? spawnPoints;
    /// <summary>
    /// One flag per player: RemoteCharacterController clears it once it has applied the record at
    /// the same index of latestPlayerDatas.
    /// </summary>
    public bool[] hasNewPlayerDatas = [];
    public bool[] updatedLastFrame = [];
    public string?[] clientId = [];
    public float broadcastDataPerSec = 30f;
    public float timeBetweenBroadcast;
    public float broadcastTimer;
    public bool isBroadcast = true;

    private MatchDispatcher? _dispatcher;

    /// <summary>The device's live match controller, or null.</summary>
    public static MultiplayerController? instance
    {
        // Tests the object as well as the reference, so a destroyed controller reads as null, as
        // does a thread of control with no current device.
        get => Device.Current is { } d && InstanceState.Get(d) is { } c && c ? c : null;
        private set => InstanceState.Value = value;
    }

    /// <summary>The device's games client; null on a device without games services.</summary>
    internal IGamesClient? Client => Device.Services.Get<IGamesClient>();

    /// <summary>The per-player table size: the room capacity.</summary>
    internal int Capacity => (int)MaxOpponents + 1;

    internal MatchDispatcher Dispatcher => _dispatcher ??= CreateDispatcher();

    public void SetLocalAnimationState(int state) => localAnimationState = state;

    protected override void Awake()
    {
        // Returning here keeps a duplicate from taking the slot, the animation report or the scene
        // event.
        if (instance is { } live && !ReferenceEquals(live, this))
        {
            Destroy(GameObject);
            return;
        }

        instance = this;
        DontDestroyOnLoad(GameObject);
        AnimationStateReport.Current = this;
        InitArrayVariable();
        Device.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        // Seconds between broadcasts: 30 per second gives about 0.033. RemoteCharacterController
        // derives its smoothing time from it.
        timeBetweenBroadcast = 1f / broadcastDataPerSec;
        StartCoroutine(EndOfFrameBroadcast());
    }

    protected override void FixedUpdate()
    {
        // Tries again at each fixed step while something is missing, so objects that appear after
        // the game start are still found.
        if (ReferenceEquals(instance, this) && isGameStart && IsComponentsNull())
        {
            FindComponents();
        }
    }

    protected override void OnDestroy()
    {
        // Also runs in a duplicate that never subscribed, where removing the handler has no
        // effect.
        Device.Scenes.SceneLoaded -= OnSceneLoaded;
        // Reads the stored reference directly, because the instance property can already give null
        // for an object being destroyed, and the slot would stay filled. A duplicate fails this
        // test and leaves the live controller's slot alone.
        if (ReferenceEquals(InstanceState.Get(Device), this))
        {
            InstanceState.Set(Device, null);
            // Clears the report only if it still points here, so another listener set since then
            // is kept.
            if (ReferenceEquals(AnimationStateReport.Current, this))
            {
                AnimationStateReport.Current = null;
            }
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        MatchLog.SLog("OnSceneLoaded: scene index " + scene.BuildIndex);
        OnMapLoaded(scene.BuildIndex);
    }

    private void OnResSwitchTeam(TeamData data, string senderId)
    {
        // Only teams 1 and 2 exist; a 0 or 3 is logged and dropped before it reaches the team
        // tables.
        if (data.teamNum is not (1 or 2))
        {
            MatchLog.SLogError($"Error in OnResSwitchTeam ()\nteam {data.teamNum} from {senderId} ignored");
            return;
        }

        SetTeam(data.roomPlayerNum, data.teamNum);
    }

    private void OnFinishSelectTeam() => RoomSetupUiController.instance?.SetUiState(RoomSetupUiController.STATE_VR_READY);

    private MatchDispatcher CreateDispatcher()
    {
        // The table size is passed as a delegate, so a change of MaxOpponents counts even after
        // the dispatcher has been built.
        var dispatcher = new MatchDispatcher { PlayerTableSize = () => Capacity };
        dispatcher.SetHandler<ReqInitRoomData>(MatchTags.REQ_INIT_ROOM, OnReqInitRoom);
        dispatcher.SetHandler<InitRoomData>(MatchTags.RES_INIT_ROOM, OnResInitRoom);
        dispatcher.SetHandler<RoomMemberIntroductionData>(MatchTags.ROOM_INTRODUCTION, OnRoomIntroduction);
        dispatcher.SetHandler<int>(MatchTags.READY, OnReady);
        dispatcher.SetHandler<int>(MatchTags.REQ_LEAVE_ROOM, (n, _) => RemovePlayerFromGame(n));
        // A request is met with an answer; OnResSwitchTeam sets the team when such an answer
        // arrives.
        dispatcher.SetHandler<TeamData>(MatchTags.REQ_SWITCH_TEAM, (data, _) => SendSwitchTeamRes(data));
        dispatcher.SetHandler<TeamData>(MatchTags.RES_SWITCH_TEAM, OnResSwitchTeam);
        dispatcher.SetHandler<int>(MatchTags.FINISH_SELECT_TEAM, (_, _) => OnFinishSelectTeam());
        dispatcher.SetHandler<InitGameData>(MatchTags.RES_INIT_GAME, (data, _) => InitGame(data));
        SetRoundHandlers(dispatcher);
        return dispatcher;
    }
}
