using System.Globalization;
using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Room;

/// <summary>
/// The one behaviour of a shared-room scene that talks to the games client: signs in, opens a room, spawns the
/// local avatar at its position index when the room connects and announces it, spawns the avatars others
/// announce, binds each avatar's synchroniser to its position index and hands every message on. Six sibling
/// configurations differ only in the room size and variant they ask for.
/// </summary>
/// <remarks>
/// Choices of this implementation:
/// <list type="bullet">
/// <item>Messages are handed to every bound slot whose avatar still exists, not only to the first slots of
/// the current participant list: after a player leaves, the avatar in the highest bound slot keeps moving.</item>
/// <item>An auto-accepted invitation is accepted and the room-connection steps wait for the service's own
/// room-connected callback: running them early would spawn before the participant list exists.</item>
/// <item>Invitations reach the player through the service's inbox (opened once); no separate challenge
/// overlay is drawn.</item>
/// <item>A message is acted on only when it is well formed and names its sender's own position index, so no
/// peer can move, spawn or remove another player's avatar; anything else is dropped with one log line.</item>
/// </list>
/// </remarks>
public class OrvelNetworkManager : Behaviour, IRoomListener
{
    public const string MyPlayerPosKey = "myPlayerPos";
    public const string PrefabInGameKey = "prefabInGame";
    public const string PrefabLenKey = "prefabLen";
    public const string ElementInUseKey = "ElementInUse";
    public const string VrCameraPath = "Prefabs/vrcamera";
    public const int SlotCount = 9;

    private static readonly DeviceLocal<OrvelNetworkManager?> s_instance = new();
    private static readonly DeviceLocal<OrvelNetworkManager?> s_current = new();

    public Transform[] spawnPosition = [];
    public GameObject[] spawnTemplates = [];
    public GameObject? showhideES;
    public GameObject? showhideESG;
    public GameObject? showhideCanvas;
    public GameObject? UICamera;
    public GameObject? showhideSelector;
    public GameObject? CharacterSelection;
    public GameObject? ConectButton;

    public bool messageReliability = true;
    public string myID = string.Empty;
    public int myPlayerPos1;
    public OrvelNetworkTransform?[] myPlayerController = new OrvelNetworkTransform?[SlotCount];
    public bool OneTime2;
    public bool moveBtnOneTime;
    public int ESOther;
    public string myGame = string.Empty;
    public bool processed;
    public Invitation? mInvitation;
    public bool mShouldAutoAccept;
    public bool showingWaitingRoom;

    private readonly Dictionary<string, Action> _peerOperations = new(StringComparer.Ordinal);
    private readonly List<string> _pendingCalls = [];
    private IGamesClient? _client;
    private List<string> _roomOrder = [];

    /// <summary>The shared-room manager of the current scene (the latest one created).</summary>
    public static OrvelNetworkManager? sInstance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    /// <summary>The latest manager created on this device, whatever its configuration (each keeps its own <c>sInstance</c>).</summary>
    public static OrvelNetworkManager? Current => s_current.Value;

    /// <summary>Opponents asked for: at least this many others.</summary>
    public virtual uint minPlayers => 1;

    /// <summary>Opponents asked for: at most this many others.</summary>
    public virtual uint maxPlayersUpto8 => 2;

    public virtual uint GameVariant => 0;

    /// <summary>The local avatar, while it exists.</summary>
    public GameObject? LocalAvatar => GameObject.Find(PositionName(myPlayerPos1)) is { } a && a.CompareTag(OrvelNetworkTransform.MyPlayerTag) ? a : null;

    /// <summary>Names the peers may ask this manager to run (method-call messages); the scene's buttons add theirs.</summary>
    public IReadOnlyCollection<string> PeerOperations => _peerOperations.Keys;

    public void AddPeerOperation(string name, Action operation)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(operation);
        _peerOperations[name] = operation;
    }

    protected override void Awake()
    {
        s_current.Value = this;
        RegisterInstance();
    }

    /// <summary>Sets this configuration's class-wide instance.</summary>
    protected virtual void RegisterInstance() => sInstance = this;

    /// <summary>Publishes the template names ("prefabInGame" + i) and the highest index ("prefabLen") for the avatar choosers.</summary>
    public static void PublishTemplates(GameObject[] templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        for (var i = 0; i < templates.Length; i++)
        {
            Prefs.SetString(PrefabInGameKey + i.ToString(CultureInfo.InvariantCulture), templates[i] is { } t ? t.Name : string.Empty);
            Prefs.SetInt(PrefabLenKey, i);
        }
    }

    protected override void Start()
    {
        PublishTemplates(spawnTemplates);

        _client = Device.Services.Get<IGamesClient>();
        if (_client is null)
        {
            Log.Warning("OrvelNetworkManager: no games client on this device; the shared room stays offline");
            return;
        }

        if (!_client.IsAuthenticated)
        {
            _client.Authenticate(ok =>
            {
                if (!ok)
                {
                    Log.Info("Auth failed!!");
                }
            }, silent: true);
        }

        _client.InvitationReceived += OnInvitationReceived;
        _client.DebugLogEnabled = true;
    }

    protected override void OnDestroy()
    {
        if (_client is not null)
        {
            _client.InvitationReceived -= OnInvitationReceived;

            // Leaving the scene (its way back to the hub) takes this device out of its room or queue, as
            // "Leave the room" does: the others see it go instead of a frozen avatar.
            SendDestoryElement();
            _client.LeaveRoom();
        }
    }

    protected override void Update()
    {
        foreach (var name in _pendingCalls.ToArray())
        {
            _pendingCalls.Remove(name);
            if (_peerOperations.TryGetValue(name, out var op))
            {
                op();
            }
        }

        if (mInvitation is not null && !mShouldAutoAccept)
        {
            InboxBtn();
        }
        else if (mInvitation is { } accept && mShouldAutoAccept)
        {
            mInvitation = null;
            mShouldAutoAccept = false;
            _client?.AcceptInvitation(accept.InvitationId, this);
        }

        if (Device.Input.GetKeyUp(Key.Escape))
        {
            SendDestoryElement();
            _client?.LeaveRoom();
            DestroyLocalAvatar();
            Engine.App.Quit();
        }
    }

    public void OnPlayClicked() => Authorize();

    public void Authorize()
    {
        if (_client is null)
        {
            Log.Info("Auth failed!!");
            return;
        }

        _client.Authenticate(ok =>
        {
            if (!ok)
            {
                Log.Info("Auth failed!!");
                return;
            }

            CharacterSelection?.SetActive(true);
            ConectButton?.SetActive(false);
        }, silent: true);
    }

    public void OnQuickMatch() => _client?.CreateQuickGame(minPlayers, maxPlayersUpto8, GameVariant, this);

    public void OnInviteFriend() => _client?.CreateWithInvitationScreen(minPlayers, maxPlayersUpto8, GameVariant, this);

    public void InboxBtn()
    {
        if (processed)
        {
            return;
        }

        processed = true;
        _client?.AcceptFromInbox(this);
    }

    public void Disconnect() => _client?.SignOut();

    public void SendMethodName(string operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        Send(RoomText.Method(Prefs.GetInt(MyPlayerPosKey), operation));
    }

    public void SendDestoryElement() => Send(RoomText.Destroy(Prefs.GetInt(MyPlayerPosKey)));

    public void moveBtn()
    {
        if (!moveBtnOneTime && _client is not null)
        {
            var participants = _client.GetConnectedParticipants();
            for (var i = 0; i < participants.Count; i++)
            {
                if (participants[i].ParticipantId == myID && i < SlotCount)
                {
                    myPlayerController[myPlayerPos1] = GameObject.Find(PositionName(i))?.GetComponent<OrvelNetworkTransform>();
                }
            }

            moveBtnOneTime = true;
        }

        if (myPlayerPos1 < SlotCount && myPlayerController[myPlayerPos1] is { } local)
        {
            local.moveBtn1();
        }
    }

    public void moveBtnUp()
    {
        if (myPlayerPos1 < SlotCount && myPlayerController[myPlayerPos1] is { } local)
        {
            local.moveBtnUp();
        }
    }

    public void OnRoomSetupProgress(float percent)
    {
        if (!showingWaitingRoom)
        {
            showingWaitingRoom = true;
            _client?.ShowWaitingRoomUI();
        }
    }

    public void OnRoomConnected(bool success)
    {
        if (!success)
        {
            Log.Info("Not connected to room");
            return;
        }

        showhideES?.SetActive(false);
        showhideESG?.SetActive(true);
        showhideCanvas?.SetActive(false);
        UICamera?.SetActive(false);
        showhideSelector?.SetActive(false);
        if (_client is null)
        {
            return;
        }

        myID = _client.GetSelf()?.ParticipantId ?? string.Empty;
        var participants = _client.GetConnectedParticipants();
        _roomOrder = [.. participants.Select(x => x.ParticipantId)];
        var element = Prefs.GetInt(ElementInUseKey);
        for (var p = 0; p < participants.Count; p++)
        {
            if (participants[p].ParticipantId != myID)
            {
                continue;
            }

            if (element < 0 || element >= spawnTemplates.Length || spawnTemplates[element] is not { } template || !template
                || p >= spawnPosition.Length || spawnPosition[p] is not { } spawn || !spawn)
            {
                Log.Warning($"OrvelNetworkManager: no avatar for position {p} with element {element} ({spawnTemplates.Length} templates, {spawnPosition.Length} spawn points)");
                return;
            }

            var avatar = Instantiate(template, spawn.Position, spawn.Rotation);
            myPlayerPos1 = p;
            Prefs.SetInt(MyPlayerPosKey, p);
            avatar.Name = PositionName(p);
            avatar.Tag = OrvelNetworkTransform.MyPlayerTag;
            if (Resources.Load<GameObject>(VrCameraPath) is { } rig)
            {
                Instantiate(rig, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            }
            else
            {
                Log.Warning($"OrvelNetworkManager: no camera rig at \"{VrCameraPath}\"");
            }

            Send(RoomText.Spawn(Prefs.GetInt(MyPlayerPosKey), Prefs.GetInt(ElementInUseKey)));
            return;
        }
    }

    public void OnLeftRoom()
    {
        // The room's "left room" reaches a manager that its scene's unloading has taken away: nothing is left to tidy.
        if (IsDestroyed)
        {
            return;
        }

        SendDestoryElement();
        _client?.LeaveRoom();
        DestroyLocalAvatar();
    }

    public void OnParticipantLeft(Participant participant)
    {
    }

    public void OnPeersConnected(string[] participantIds)
    {
    }

    public void OnPeersDisconnected(string[] participantIds)
    {
    }

    public void OnRealTimeMessageReceived(bool isReliable, string senderId, ReadOnlySpan<byte> data)
    {
        var text = RoomText.Decode(data);
        var fields = RoomText.Split(text);
        if (RoomMessageCheck.Problem(fields, SenderPosition(senderId)) is { } problem)
        {
            Log.Warning($"OrvelNetworkManager: dropped a message from {senderId}: {problem}");
            return;
        }

        RoomText.TryInt(fields, 0, out var code);
        if (code == RoomText.MethodCode)
        {
            RoomText.TryInt(fields, 1, out var from);
            if (from != Prefs.GetInt(MyPlayerPosKey) && _peerOperations.ContainsKey(fields[2]))
            {
                _pendingCalls.Add(fields[2]);
            }
        }
        else if (code == RoomText.SpawnCode)
        {
            RoomText.TryInt(fields, 1, out var p);
            RoomText.TryInt(fields, 2, out var e);
            SpawnAnnounced(p, e, senderId);
        }

        HandOn(text);
    }

    /// <summary>The sender's position index: its place in the participant list when the room connected (the server stamps the id), or -1.</summary>
    private int SenderPosition(string senderId) => _roomOrder.IndexOf(senderId);

    private void SpawnAnnounced(int p, int e, string senderId)
    {
        ESOther = e;
        if (e < 0 || e >= spawnTemplates.Length || p < 0 || p >= spawnPosition.Length
            || spawnTemplates[e] is not { } template || !template || spawnPosition[p] is not { } spawn || !spawn)
        {
            Log.Warning($"OrvelNetworkManager: no avatar for the announcement of position {p} with element {e} from {senderId}");
            return;
        }

        var other = Instantiate(template, spawn.Position, spawn.Rotation);
        spawnTemplates[e] = other;
        other.Name = PositionName(p);
    }

    /// <summary>Binds the synchronisers in participant order up to the first avatar that does not exist yet, then hands the text to every bound one.</summary>
    private void HandOn(string text)
    {
        if (!OneTime2 && _client is not null)
        {
            var participants = _client.GetConnectedParticipants();
            var all = true;
            for (var i = 0; i < participants.Count && i < SlotCount; i++)
            {
                myGame = PositionName(i);
                var avatar = GameObject.Find(myGame);
                if (avatar is null)
                {
                    all = false;
                    break;
                }

                myPlayerController[i] = avatar.GetComponent<OrvelNetworkTransform>();
            }

            OneTime2 = all && participants.Count > 0;
        }

        foreach (var sync in myPlayerController)
        {
            if (sync is not null && sync)
            {
                sync.MessageReceived(text);
            }
        }
    }

    private void Send(string text)
    {
        if (_client is not null && _client.IsRoomConnected())
        {
            _client.SendMessageToAll(messageReliability, RoomText.Encode(text));
        }
    }

    private void DestroyLocalAvatar()
    {
        if (GameObject.Find(PositionName(myPlayerPos1)) is { } avatar)
        {
            Destroy(avatar);
        }
    }

    private void OnInvitationReceived(Invitation invitation, bool shouldAutoAccept)
    {
        mInvitation = invitation;
        mShouldAutoAccept = shouldAutoAccept;
    }

    internal static string PositionName(int position) => position.ToString(CultureInfo.InvariantCulture);
}
