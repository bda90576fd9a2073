/*
 * Takes players from the typed names to a running game with others. StartMultiplayer stores the
 * choices and, by the joining flag, looks for rooms or creates one; EnterRoom then completes
 * either way and starts the game. The toggles under lobbyListArea hold the selection, and their
 * object names are the ids that EnterRoom looks up: device ids for a host, endpoint ids for a
 * joiner. CancelMultiplayer drops the room and stops the nearby traffic.
 */
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Nearby;

namespace Dwell.App.Droids;

/// <summary>
/// The droids lobby: a host sees who asks to join and picks whom to accept; a joiner sees the rooms nearby and
/// picks one. Names and the droid look are kept in the stored preferences.
/// </summary>
public sealed class Multiplayer : Behaviour
{
    public const string RoomNameKey = "roomname";
    public const string PlayerNameKey = "playername";
    public const string AvatarIndexKey = "char";

    public InputField? roomNameField;
    public InputField? playerNameField;
    public ToggleGroup? charGroup;
    public Toggle[] charToggles = [];
    public Toggle? autoConnect;
    public Toggle? allowJoinDuringGame;
    public Text? statusText;
    public GameObject? lobbyPanel;
    public GameObject? lobbyListArea;
    public ToggleGroup? roomChoices;

    /// <summary>Makes one list item (a toggle with a label) under a parent; the scene supplies it.</summary>
    public Func<Transform, string, Toggle>? listItemTemplate;

    public bool joining;
    public string statusMsg = string.Empty;

    /// <summary>
    /// Keeps the list item by endpoint id, so that the item can be destroyed when its room
    /// disappears.
    /// </summary>
    private readonly Dictionary<string, Toggle> discoveredRooms = new(StringComparer.Ordinal);
    private string localPlayerName = string.Empty;
    private int localAvatarIndex;

    public IReadOnlyDictionary<string, Toggle> DiscoveredRooms => discoveredRooms;

    /// <summary>
    /// Set by StartMultiplayer and read in the callback given to Initialize, which may run later
    /// than that.
    /// </summary>
    private bool started;

    /// <summary>When created: the nearby client is prepared and left with nothing running from before.</summary>
    protected override void Awake()
    {
        if (Device.Services.Get<INearbyConnections>() is { } nearby)
        {
            nearby.Initialize(client =>
            {
                Log.Info("Nearby connections initialized");

                // Someone quick may have made or looked for a room before the client was ready: keep that.
                if (!started)
                {
                    client.StopAllConnections();
                }
            });
        }
        else
        {
            Log.Warning("Error in Multiplayer ()\nno nearby connections service on this device: rooms cannot be made or found");
        }
    }

    /// <summary>When the panel first shows: the stored names and droid look are filled in.</summary>
    protected override void Start()
    {
        // The room name's key stands for both names, because StartMultiplayer stores them
        // together; without it the fields keep what the scene gave them.
        if (Prefs.HasKey(RoomNameKey))
        {
            if (roomNameField is not null)
            {
                roomNameField.Text = Prefs.GetString(RoomNameKey, string.Empty);
            }

            if (playerNameField is not null)
            {
                playerNameField.Text = Prefs.GetString(PlayerNameKey, string.Empty);
            }
        }

        var chosen = Prefs.GetInt(AvatarIndexKey, 0);
        for (var i = 0; i < charToggles.Length; i++)
        {
            charToggles[i].IsOn = i == chosen;
        }
    }

    protected override void Update()
    {
        if (statusText is not null)
        {
            // Copied on each update, so the other methods only have to set statusMsg.
            statusText.Value = statusMsg;
        }
    }

    protected override void OnDisable() => HideLobbyPanel();

    public void StartMultiplayer()
    {
        var roomName = roomNameField?.Text ?? string.Empty;
        localPlayerName = playerNameField?.Text ?? string.Empty;
        // FindIndex gives -1 when no toggle is on or the array is empty; Math.Max turns that into
        // look 0.
        localAvatarIndex = Math.Max(0, Array.FindIndex(charToggles, t => t.IsOn));
        if (string.IsNullOrWhiteSpace(localPlayerName))
        {
            localPlayerName = "Me";
        }

        if (string.IsNullOrWhiteSpace(roomName))
        {
            // Built after the player name has its own fallback: "Ann" gives "Ann's room", and two
            // blank fields give "Me's room".
            roomName = localPlayerName + "'s room";
        }

        Prefs.SetString(RoomNameKey, roomName);
        Prefs.SetString(PlayerNameKey, localPlayerName);
        Prefs.SetInt(AvatarIndexKey, localAvatarIndex);
        Prefs.Save();
        // Must be set before discovery or room creation begins, or a late client callback would
        // stop what was just started.
        started = true;
        if (joining)
        {
            StartDiscovery();
        }
        else
        {
            CreateRoom(roomName, allowJoinDuringGame?.IsOn ?? false, autoConnect?.IsOn ?? false);
        }
    }

    public void EnterRoom()
    {
        if (GameManager.Instance is not { } manager)
        {
            Log.Error("Error in EnterRoom ()\nno droids game manager");
            return;
        }

        if (joining)
        {
            var chosen = ListToggles().FirstOrDefault(t => t.IsOn);
            var room = chosen is null ? null : NearbyRoom.LookupRoomByEndpoint(chosen.GameObject.Name);
            // Assigned even when null, so pressing start without a valid choice also clears a room
            // picked earlier.
            manager.Room = room;
            if (room is null)
            {
                statusMsg = "You must select a room to start!";
                return;
            }

            manager.StartPlaying(GameType.MultiplayerRemote);
            return;
        }

        if (manager.Room is not { } hosted)
        {
            statusMsg = "Create a room first";
            return;
        }

        // A room that accepts joiners by itself leaves nothing to pick, so the list is not read.
        if (!hosted.AutoJoin)
        {
            var toggles = ListToggles();
            Log.Info("Checking " + toggles.Count + " players");
            foreach (var toggle in toggles)
            {
                var label = toggle.GetComponentInChildren<Text>()?.Value ?? toggle.GameObject.Name;
                if (toggle.IsOn)
                {
                    Log.Info("Accepting " + label);
                    // The item carries the device id but AcceptRequest needs the endpoint id, so
                    // the player is looked up to get from one to the other.
                    if (NearbyPlayer.FindByDeviceId(toggle.GameObject.Name) is { } player)
                    {
                        hosted.AcceptRequest(player.EndpointId);
                    }
                    else
                    {
                        Log.Error("Cannot find NearbyPlayer for " + label);
                    }
                }
                else
                {
                    Log.Info("Removing " + label);
                    // An unticked player is taken out again before the game starts, undoing what
                    // OnPlayerFound registered.
                    PlayerInfo.RemovePendingPlayer(toggle.GameObject.Name);
                }
            }
        }

        // An always open room stays open because LocalGameManager goes on waiting for players in
        // it when a level begins.
        if (!hosted.AlwaysOpen)
        {
            hosted.CloseRoom();
        }

        StartLocalGame(manager);
    }

    public void CancelMultiplayer()
    {
        if (GameManager.Instance is { } manager)
        {
            // The room is cleared here as well as stopped, since MainMenuEvents takes a room that
            // is still set as something to cancel.
            manager.Room = null;
            NearbyRoom.StopAll();
            manager.StopPlaying();
        }
        else
        {
            NearbyRoom.StopAll();
        }
    }

    public void ShowLobbyPanel() => lobbyPanel?.SetActive(true);

    public void HideLobbyPanel() => lobbyPanel?.SetActive(false);

    /// <summary>A player asks to join the room of this host's lobby.</summary>
    public void OnPlayerFound(string endpointId, byte[] data)
    {
        // The device id is required because it names the list item; a request that yields no
        // player or no id adds nothing.
        if (PlayerInfo.AddPendingPlayer(endpointId, null, data) is not { DeviceId: { } deviceId } info)
        {
            return;
        }

        var item = AddListItem(deviceId, info.Name);
        // Ticked from the start, so the host accepts whoever is not unticked before EnterRoom.
        item.IsOn = true;
    }

    /// <summary>A room appears in or disappears from the joiner's lobby; one item per endpoint id, the latest finding kept.</summary>
    public void OnRoomFound(NearbyRoom room, bool available)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (available)
        {
            var item = AddListItem(room.EndpointId, room.Name);
            // The shared group lets a joiner pick one room at a time; a host's items get no group,
            // so several players can be ticked.
            item.Group = roomChoices;
            Log.Info("Room found: " + room.Name);
            // AddListItem has already destroyed an older item for this endpoint, so the entry must
            // point to the new one.
            discoveredRooms[room.EndpointId] = item;
        }
        else if (discoveredRooms.Remove(room.EndpointId, out var item))
        {
            Destroy(item.GameObject);
        }
    }

    private void StartDiscovery()
    {
        statusMsg = "Looking for Games...";
        PlayerInfo.AddPendingPlayer(new NearbyPlayer(localPlayerName), localAvatarIndex);
        NearbyRoom.FindRooms(OnRoomFound);
        ShowLobbyPanel();
    }

    private void CreateRoom(string roomName, bool alwaysOpen, bool autoJoin)
    {
        if (GameManager.Instance is not { } manager)
        {
            Log.Error("Error in CreateRoom ()\nno droids game manager");
            return;
        }

        var room = NearbyRoom.CreateRoom(roomName);
        room.AutoJoin = autoJoin;
        room.AlwaysOpen = alwaysOpen;
        manager.Room = room;

        // Acceptances made here, before the game scene exists, carry the host's state as it is now.
        room.ConnectionData = () => manager.GetGameStateData(GameManager.GameStateData.Phase.Connecting, withState: true);
        // With nobody to pick and no room to close the lobby has no use, and LocalGameManager
        // waits for the joiners itself. Auto-join alone still comes to the lobby, because
        // EnterRoom has to close that room before the game.
        if (autoJoin && alwaysOpen)
        {
            Log.Info("Starting Game!");
            StartLocalGame(manager);
            return;
        }

        statusMsg = "Waiting for players...";
        room.WaitForPlayers(OnPlayerFound);
        Log.Info(statusMsg);
        ShowLobbyPanel();
    }

    private void StartLocalGame(GameManager manager)
    {
        // The host's own player is added here because both ways into a hosted game, with and
        // without the lobby, pass through this method.
        PlayerInfo.AddPendingPlayer(new NearbyPlayer(localPlayerName), localAvatarIndex);
        Log.Info("Starting Game!");
        manager.StartPlaying(GameType.MultiplayerLocal);
    }

    /// <summary>
    /// Builds a new list on each call, so AddListItem can destroy items while it loops; without a
    /// list area it is empty.
    /// </summary>
    private List<Toggle> ListToggles() =>
        lobbyListArea is null ? [] : [.. lobbyListArea.GetComponentsInChildren<Toggle>()];

    private Toggle AddListItem(string objectName, string label)
    {
        // One item per name: a second finding replaces the first.
        foreach (var old in ListToggles().Where(t => t.GameObject.Name == objectName))
        {
            // Hidden first, so the old item does not show beside its replacement even if Destroy
            // takes effect later.
            old.GameObject.SetActive(false);
            Destroy(old.GameObject);
        }

        var parent = lobbyListArea?.Transform ?? Transform;
        var toggle = listItemTemplate?.Invoke(parent, label) ?? UiFactory.CreateToggle(objectName, parent, new System.Numerics.Vector2(560, 64), label);
        // Set here for both sources, since the template is given only the label; EnterRoom and the
        // duplicate check above depend on this name.
        toggle.GameObject.Name = objectName;
        lobbyListArea?.GetComponent<LayoutGroup>()?.SetLayoutDirty();
        return toggle;
    }
}
