using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Droids;

/// <summary>
/// Plays a device through the droids menu as a person would, with the menu's own buttons: a host creates a room
/// and starts once enough players ask to join; a joiner looks for the room by name and joins it. Then its
/// <see cref="DroidsBot"/> steers the droid. It lives across scene loads.
/// </summary>
public sealed class BotPilot : Behaviour
{
    public string playerName = "Bot";
    public string roomName = "Droids";
    public bool host;

    /// <summary>The droid look to pick in the room panel.</summary>
    public int avatarIndex;

    /// <summary>A host starts the game once this many players have asked to join.</summary>
    public int expectedJoiners = 1;

    /// <summary>A host adds this many lobby bots once its room is open.</summary>
    public int botsToAdd;

    private bool asked;
    private bool entered;

    public bool Entered => entered;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        if (GetComponent<DroidsBot>() is null)
        {
            GameObject.AddComponent<DroidsBot>();
        }
    }

    protected override void Update()
    {
        if (entered || !GameManager.Showing(Device, GameManager.MenuSceneIndex))
        {
            return;
        }

        if (FindObjectOfType<MainMenuEvents>() is not { } menu || FindObjectOfType<Multiplayer>(includeInactive: true) is not { } lobby)
        {
            return;
        }

        if (!asked)
        {
            asked = true;
            if (host)
            {
                menu.CreateRoom();
            }
            else
            {
                menu.JoinRoom();
            }

            if (lobby.roomNameField is not null)
            {
                lobby.roomNameField.Text = roomName;
            }

            if (lobby.playerNameField is not null)
            {
                lobby.playerNameField.Text = playerName;
            }

            for (var i = 0; i < lobby.charToggles.Length; i++)
            {
                lobby.charToggles[i].IsOn = i == avatarIndex;
            }

            lobby.StartMultiplayer();
            if (host && FindObjectOfType<DroidsBots>(includeInactive: true) is { } bots)
            {
                for (var i = 0; i < botsToAdd; i++)
                {
                    bots.AddBot();
                }
            }

            return;
        }

        if (host)
        {
            var waiting = lobby.lobbyListArea?.GetComponentsInChildren<Toggle>().Length ?? 0;
            if (waiting >= expectedJoiners)
            {
                entered = true;
                lobby.EnterRoom();
            }

            return;
        }

        foreach (var (endpointId, item) in lobby.DiscoveredRooms)
        {
            if (item && item.GetComponentInChildren<Text>()?.Value == roomName && NearbyRoom.LookupRoomByEndpoint(endpointId) is not null)
            {
                item.IsOn = true;
                entered = true;
                lobby.EnterRoom();
                return;
            }
        }
    }
}
