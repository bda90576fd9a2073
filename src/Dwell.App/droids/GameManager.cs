/*
 * Runs a droids game on one device across scene loads and ties together its rules, its room and
 * its scores. StartPlaying picks the rules and loads the game scene; the load event leads through
 * OnSceneLoaded to LevelLoaded, which hooks up the room, sends a joiner's request and has the
 * rules build the level. Update then runs the rules, refreshes the score rows and, in a networked
 * game, sends the change log at intervals through NotifyChanges and SendToAll. StopPlaying closes
 * the room and returns to the menu.
 */
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Nearby;

namespace Dwell.App.Droids;

/// <summary>
/// The one long-lived droids game object: the game type, the room, the game state and its change log, the
/// per-frame loop, the score panel and the game-over text. The rules live in <see cref="IGameManager"/>.
/// </summary>
public partial class GameManager : Behaviour
{
    public const string PlayerTurnFlagName = "_flag.PlayerTurn";
    /// <summary>
    /// A prefix, not a whole name: OnScoreChanged appends the device id, so "ab" is logged as
    /// "_score_ab" and each player has a log entry of their own.
    /// </summary>
    public const string ScoreChangedItemName = "_score_";

    /// <summary>The build index of the droids menu and of the game scene in the droids scene list.</summary>
    public const int MenuSceneIndex = 0;
    public const int GameSceneIndex = 1;

    public static readonly float sharingInterval = 0.2f;

    /// <summary>Whether the device shows the droids scene of that index (the indices are those of the droids scene list).</summary>
    public static bool Showing(Device device, int index)
    {
        ArgumentNullException.ThrowIfNull(device);
        return device.Scenes.ActiveList == Scenes.SceneLists.Droids && device.Scenes.ActiveScene.BuildIndex == index;
    }

    private static readonly DroidsWire bf = new();
    private static readonly DeviceLocal<GameManager?> instance = new();

    /// <summary>The template of one score row: a text named "...name" and one named "...score".</summary>
    public GameObject? scoreRowTemplate;

    public float turnDelay = 0.1f;

    private NearbyRoom? room;
    /// <summary>
    /// Set only on a joiner, once the host has accepted it. A host leaves it false, and Update lets
    /// a host send by its game type alone.
    /// </summary>
    private bool connected;
    private LevelManager? levelmanager;
    private GameStateData gameState = new();
    private readonly OrderedDictionary<string, ItemState> changesToShare = new(StringComparer.Ordinal);
    private IGameManager? managerImpl;
    private GameType gameType;
    private float sharingTimer;
    private GameObject? scorePanel;

    public static GameManager? Instance
    {
        get
        {
            var current = instance.Value;
            return current ? current : null;
        }
    }

    public int Level
    {
        get => gameState.level;
        set => gameState.level = value;
    }

    public GameStateData GameState
    {
        get => gameState;
        // Null becomes a fresh state, so Level and LevelData can read the field without a check.
        set => gameState = value ?? new GameStateData();
    }

    public List<ItemState> LevelData => gameState.levelData;

    public LevelManager? LevelManager => levelmanager;

    public Text? LevelText => FindText("level_message");

    public Text? GameOverText => FindText("game_over_text");

    public NearbyRoom? Room
    {
        get => room;
        set => room = value;
    }

    public GameType GameType => gameType;

    public bool Connected => connected;

    public IGameManager? ManagerImpl => managerImpl;

    /// <summary>The change log, in the order the names were first recorded.</summary>
    public IReadOnlyDictionary<string, ItemState> ChangesToShare => changesToShare;

    protected override void Awake()
    {
        // A second manager on the same device destroys itself and returns before it subscribes, so
        // a scene load is not handled twice.
        if (Instance is { } existing && existing != this)
        {
            Destroy(GameObject);
            return;
        }

        instance.Value = this;
        DontDestroyOnLoad(GameObject);
        levelmanager = GetComponent<LevelManager>();
        Device.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed by Awake was never registered; without this test its end would
        // clear the slot of the manager still in use.
        if (instance.Get(Device) == this)
        {
            instance.Set(Device, null);
            Device.Scenes.SceneLoaded -= OnSceneLoaded;
        }
    }

    public void StartPlaying(GameType type)
    {
        Log.Info("Let the " + type + " game begin!");
        gameState = new GameStateData();
        gameType = type;
        connected = false;
        if (type == GameType.MultiplayerRemote)
        {
            Log.Info("Intializing managerImpl as Remote");
            managerImpl = new RemoteGameManager(this);
        }
        else
        {
            managerImpl = new LocalGameManager(this);
        }

        // The rules must be set and initialised before the scene loads: LevelLoaded calls just
        // InitializeLevel on rules it finds, and starts a single-player game when it finds none.
        managerImpl.Initialize();
        Device.Scenes.LoadScene(GameSceneIndex);
    }

    public void StopPlaying()
    {
        // This also empties the registry of named objects and forgets the built level, so records
        // of the next game are not matched against objects of this one.
        levelmanager?.DestroyBoard();
        // Players and level data are cleared only after a networked game; a single player stays
        // registered for the next one.
        if (room is not null)
        {
            NearbyRoom.StopAll();
            room = null;
            PlayerInfo.ClearAllPlayers();
            LevelData.Clear();
        }

        connected = false;
        Device.Scenes.LoadScene(MenuSceneIndex);
    }

    public void StartNextLevel()
    {
        // Reloading the scene leads back to LevelLoaded, which builds the next level. On a joiner
        // this does nothing, since it follows the host's level through ReloadLevel.
        if (gameType is GameType.SinglePlayer or GameType.MultiplayerLocal)
        {
            Device.Scenes.LoadScene(Device.Scenes.ActiveScene.BuildIndex);
        }
    }

    /// <summary>A reload of the game scene, which builds the next level (a joiner moving to the host's level).</summary>
    internal void ReloadLevel() => Device.Scenes.LoadScene(Device.Scenes.ActiveScene.BuildIndex);

    public void GameOver(string text)
    {
        if (GameOverText is { } gameOver)
        {
            gameOver.Value = "Game Over\n" + text;
            gameOver.Enabled = true;
        }
    }

    public GameObject? ShowExit() => levelmanager?.ShowExit();

    public void AddEnemyToList(EnemyController enemy)
    {
        if (managerImpl is null)
        {
            Log.Info("Skipping AddEnemyToList, impl is null");
            return;
        }

        managerImpl.AddEnemyToList(enemy);
    }

    protected override void Update()
    {
        // Only the game scene runs the game; the droids menu and the scenes of other experiences do not.
        if (!Showing(Device, GameSceneIndex))
        {
            return;
        }

        if (managerImpl is null)
        {
            Log.Info("Skipping managerImpl.OnUpdate, impl is null");
        }
        else
        {
            managerImpl.OnUpdate();
        }

        // Scores are refreshed after the rules have run, so a score changed by the rules shows in
        // the same frame.
        UpdateScores();
        // A joiner that is not accepted yet has nobody to send to: its changes wait in the log.
        if (gameType == GameType.MultiplayerLocal || (gameType == GameType.MultiplayerRemote && connected))
        {
            // The timer is tested before it is advanced. With frames of 0.1 it reads 0, 0.1 and
            // 0.2, so the third frame sends and starts again from 0.
            if (sharingTimer >= sharingInterval)
            {
                NotifyChanges();
                sharingTimer = 0f;
            }
            else
            {
                sharingTimer += Time.DeltaTime;
            }
        }
    }

    public void NotifyChanges()
    {
        if (room is null)
        {
            Log.Info("Not a multiplayer game, notification not sent.");
            return;
        }

        // An empty log sends nothing, so the serial number does not advance while nothing changes.
        if (changesToShare.Count == 0)
        {
            return;
        }

        foreach (var change in changesToShare.Values)
        {
            Log.Info("-->" + change.name + " at " + change.Position);
        }

        Log.Info("Sending " + changesToShare.Count + " changes!");
        // The message is built from the log, so this has to come before the log is cleared.
        SendToAll(GetGameStateData(GameStateData.Phase.Updating));
        changesToShare.Clear();
    }

    /// <summary>
    /// A host sends to each other player that has a known endpoint, and a joiner sends to the
    /// room's endpoint alone. Without a room, a recipient or the nearby service, the data is
    /// dropped with a log line.
    /// </summary>
    public void SendToAll(byte[] data)
    {
        if (room is null)
        {
            Log.Info("No Remote endpoints for getting updates!");
            return;
        }

        var recipients = new List<string>();
        if (room.IsLocal)
        {
            var local = NearbyPlayer.LocalDeviceId;
            foreach (var info in PlayerInfo.AllPlayers)
            {
                // The host's own device is left out, as its changes are already applied here; a
                // player without a NearbyPlayer has no endpoint to send to.
                if (!string.Equals(info.DeviceId, local, StringComparison.Ordinal) && info.Player is { } player)
                {
                    recipients.Add(player.EndpointId);
                }
            }
        }
        else
        {
            recipients.Add(room.EndpointId);
        }

        if (recipients.Count == 0)
        {
            Log.Info("No Remote endpoints for getting updates!");
            return;
        }

        if (Device.Services.Get<INearbyConnections>() is not { } nearby)
        {
            Log.Error("Error in SendToAll ()\nno nearby connections service on this device");
            return;
        }

        nearby.SendReliable(recipients, data);
    }

    private void OnSceneLoaded(Scene scene)
    {
        // A build index has meaning only within its scene list, so index 1 of another list must
        // not start a droids level.
        if (scene.BuildIndex != GameSceneIndex || Device.Scenes.ActiveList != Scenes.SceneLists.Droids)
        {
            return;
        }

        // A failure while building the level is logged here and does not reach whoever raised the
        // scene event.
        try
        {
            LevelLoaded();
        }
        catch (Exception ex)
        {
            Log.Error("Error in OnSceneLoaded ()\n" + ex);
        }
    }

    private void LevelLoaded()
    {
        // The cached panel belongs to the scene just left. The order below matters too: the rules
        // build the level before RefreshPlayers looks for the droids.
        scorePanel = null;
        if (managerImpl is null)
        {
            // The game scene opened by itself (not from the menu): play alone.
            Log.Info("The game scene opened without a game; playing alone");
            if (PlayerInfo.LocalPlayer is null)
            {
                PlayerInfo.AddPendingPlayer(new NearbyPlayer(Prefs.GetString("playername", "Me") is { Length: > 0 } name ? name : "Me"), Prefs.GetInt("char", 0));
            }

            gameState = new GameStateData();
            gameType = GameType.SinglePlayer;
            managerImpl = new LocalGameManager(this);
            managerImpl.Initialize();
        }

        if (room is not null)
        {
            Log.Info("Setting Room level callbacks");
            room.MessageHandler = (_, data) => UpdateGameStateFromData(data);
            room.PlayerHandler = OnPlayerEvent;
            if (gameType == GameType.MultiplayerLocal)
            {
                // The room calls this when it needs the data, so the message holds the state of
                // that moment and not of the level load. The Connecting phase also adds a record
                // for each player's droid.
                room.ConnectionData = () => GetGameStateData(GameStateData.Phase.Connecting);
            }

            // The manager outlives scene loads and connected stays set, so a joiner that reloads
            // for a new level does not ask to join again.
            if (gameType == GameType.MultiplayerRemote && !connected)
            {
                SendJoinRequest();
            }
        }

        managerImpl?.InitializeLevel();
        scorePanel = GameObject.Find("Scores");
        RefreshPlayers();
        if (LevelText is { } levelText)
        {
            levelText.Value = "Level " + Level;
        }
    }

    private void SendJoinRequest()
    {
        // Both the local PlayerInfo and its NearbyPlayer must exist, because the request is made
        // from the two.
        if (PlayerInfo.LocalPlayer is not { Player: { } localPlayer } info)
        {
            Log.Error("Error in SendJoinRequest ()\nthe local player is not registered");
            return;
        }

        room!.JoinRoom(localPlayer, info.SerializedData, OnRoomJoined);
    }

    private void OnRoomJoined(ConnectionResponse response)
    {
        Log.Info("OnRoomJoined Called status: " + response.ResponseStatus);
        switch (response.ResponseStatus)
        {
            case ResponseStatus.Accepted:
                NearbyRoom.StopRoomDiscovery();
                // The payload is a game message like any other. It is applied before connected is
                // set, which lets Update begin to send the changes that waited in the log.
                UpdateGameStateFromData(response.Payload);
                connected = true;
                break;
            case ResponseStatus.ErrorAlreadyConnected:
                // The existing connection is closed first, and then the same request is sent
                // again.
                room?.Disconnect();
                SendJoinRequest();
                break;
            default:
                GameOver("Error joining room: " + response.ResponseStatus);
                break;
        }
    }

    private void OnPlayerEvent(NearbyPlayer? player, bool present)
    {
        Log.Info("Player " + (player?.Name ?? "(unknown)") + " " + (present ? "Arrived" : "Left"));
        // The departed player is compared with the room's host by device id here and by endpoint
        // below. A null player passes only the second check, which takes it for the host.
        if (!present && player is not null && room is not null
            && string.Equals(player.DeviceId, room.Address.DeviceId, StringComparison.Ordinal))
        {
            connected = false;
        }

        // A joiner whose host went away learns it only through the disconnection of the room's endpoint.
        if (!present && room is { IsLocal: false } && (player is null || player.EndpointId == room.EndpointId))
        {
            connected = false;
            GameOver("The host left the game");
        }
    }

    private void RefreshPlayers()
    {
        // The loop walks a copy, so a change to the player registry in the meantime cannot break
        // the enumeration.
        foreach (var info in PlayerInfo.AllPlayers.ToList())
        {
            Log.Info("Got the info player: " + info.Name);
            // Zero counts as not yet scored and becomes 10; a negative score, the mark of a zapped
            // player, is kept. The score is set before OnScoreChanged, which reads it back from
            // PlayerInfo.
            if (info.Score == 0)
            {
                info.Score = 10;
                OnScoreChanged(info.DeviceId);
            }

            var droid = levelmanager?.GetPlayerObject(info.DeviceId);
            if (droid is null)
            {
                Log.Info("No object found for player " + info.DeviceId);
                continue;
            }

            if (droid.GetComponent<PlayerController>() is not { } controller)
            {
                Log.Info("Can't find playercontroller??!?!?");
                continue;
            }

            controller.Player ??= info;
            // A host broadcasts the movement of each droid, a joiner only that of its own.
            controller.BroadcastMovement = info.IsLocal || gameType == GameType.MultiplayerLocal;
        }
    }

    private void UpdateScores()
    {
        var players = PlayerInfo.AllPlayers;
        var everyoneZapped = true;
        foreach (var info in players)
        {
            var row = ScoreRow(info);
            if (row is null)
            {
                // A player without a row still counts towards the end of the game.
                everyoneZapped &= info.Score < 0;
                continue;
            }

            if (info.ScoreText is { } scoreText)
            {
                scoreText.Value = info.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                Log.Info("The score row of " + info.Name + " is not set up");
            }

            everyoneZapped &= info.Score < 0;
        }

        // One score of zero or more keeps the game going: 10 and -1 give false, -1 and -3 give
        // true.
        if (everyoneZapped)
        {
            GameOver("Everyone is Zapped!");
        }
    }

    /// <summary>
    /// Searches the scene on each call, so no text of an earlier scene is kept; null when the
    /// object or its Text is missing.
    /// </summary>
    private static Text? FindText(string name) => GameObject.Find(name)?.GetComponent<Text>();
}
