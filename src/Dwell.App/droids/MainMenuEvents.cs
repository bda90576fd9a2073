/*
 * Links the droids menu's buttons and the back button to GameManager and the lobby. Single play
 * registers the local player and starts at once, while the two room buttons share one panel and
 * tell the lobby through its joining flag which way to go. Update watches the back button and
 * leaves one stage per press: the running game, then an open room, then the menu.
 */
using Dwell.Engine;

namespace Dwell.App.Droids;

/// <summary>The droids menu's buttons: single play, create a room, join a room, back to the menu.</summary>
public sealed class MainMenuEvents : Behaviour
{
    public GameObject? mainMenuPanel;
    public GameObject? multiplayerRoomPanel;
    public GameObject? createRoomGroup;
    public Multiplayer? lobby;

    protected override void Awake()
    {
        if (mainMenuPanel is not null)
        {
            mainMenuPanel.SetActive(true);
            multiplayerRoomPanel?.SetActive(false);
        }
    }

    /// <summary>The viewer's back button: from the game back to the droids menu, from the menu back to the multiplayer menu.</summary>
    protected override void Update()
    {
        if (!Shell.SceneLoads.BackReleased)
        {
            return;
        }

        if (GameManager.Showing(Device, GameManager.GameSceneIndex))
        {
            MainMenu();
        }
        else
        {
            if (GameManager.Instance?.Room is not null)
            {
                // CancelMultiplayer clears the room, so the next press gets past this check and
                // loads the menu scene.
                lobby?.CancelMultiplayer();
                return;
            }

            Shell.SceneLoads.Load(Scenes.SceneNames.Menu);
        }
    }

    public void Play()
    {
        var name = Prefs.GetString(Multiplayer.PlayerNameKey, string.Empty);
        if (string.IsNullOrEmpty(name))
        {
            name = "Me";
        }

        var avatarIndex = Prefs.GetInt(Multiplayer.AvatarIndexKey, 0);
        // Registered before StartPlaying, so the player is already known when the game starts.
        PlayerInfo.AddPendingPlayer(new NearbyPlayer(name), avatarIndex);
        GameManager.Instance?.StartPlaying(GameType.SinglePlayer);
    }

    public void MainMenu() => GameManager.Instance?.StopPlaying();

    public void CreateRoom() => OpenRoomPanel(joining: false);

    public void JoinRoom() => OpenRoomPanel(joining: true);

    private void OpenRoomPanel(bool joining)
    {
        mainMenuPanel?.SetActive(false);
        multiplayerRoomPanel?.SetActive(true);
        createRoomGroup?.SetActive(!joining);
        if (lobby is not null)
        {
            lobby.joining = joining;
        }
    }
}
