/*
 * Runs the lobby as a state machine. SetUiState hides all screens, shows the one for the requested
 * state and records it in uiState, which PreviousScreen reads to decide where back leads. Awake
 * claims the device's single instance slot and OnDestroy gives it up. Start has to look up the
 * screen objects before it sets a state, because Show and Hide silently skip null references.
 * RefreshTeam fills the team panels from the MultiplayerController's arrays, and a successful
 * sign-in through the games client moves on to the index.
 */
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Games;

namespace Dwell.App.Match;

/// <summary>
/// The lobby's screens, switched by one controller: sign-in, index, map, mode, room size, teams, ready and start.
/// Its object holds the title as child 0 and the screens under child 1 (screens 0 to 7, then the back buttons).
/// </summary>
public sealed class RoomSetupUiController : Behaviour
{
    /// <summary>
    /// The values index Screens directly, and FindUiElements takes ui0 to ui7 from the children
    /// with the same numbers, so a value cannot change alone.
    /// </summary>
    public const int STATE_LOGIN = 0;
    public const int STATE_INDEX = 1;
    public const int STATE_SELECT_MODE = 2;
    public const int STATE_SELECT_ROOM_SIZE = 3;
    public const int STATE_SELECT_TEAM = 4;
    public const int STATE_VR_READY = 5;
    public const int STATE_START_GAME = 6;
    public const int STATE_SELECT_MAP = 7;

    /// <summary>
    /// Slot numbers index Panels. The order is interleaved: P2 is slot 4, after PX0 and PX1, not
    /// slot 2.
    /// </summary>
    public const int TEAM_INDEX_P0 = 0;
    public const int TEAM_INDEX_P1 = 1;
    public const int TEAM_INDEX_PX0 = 2;
    public const int TEAM_INDEX_PX1 = 3;
    public const int TEAM_INDEX_P2 = 4;
    public const int TEAM_INDEX_P3 = 5;
    public const int TEAM_INDEX_PX2 = 6;
    public const int TEAM_INDEX_PX3 = 7;

    /// <summary>
    /// Holds one controller per device, so devices sharing a process do not see each other's lobby.
    /// </summary>
    private static readonly DeviceLocal<RoomSetupUiController?> InstanceState = new();

    public GameObject? viewerMain;
    public int uiState;
    public GameObject? title;
    public GameObject? backBtns;
    public GameObject? ui0;
    public GameObject? ui1;
    public GameObject? ui2;
    public GameObject? ui3;
    public GameObject? ui4;
    public GameObject? ui5;
    public GameObject? ui6;
    public GameObject? ui7;
    public GameObject? p0;
    public GameObject? p1;
    public GameObject? p2;
    public GameObject? p3;
    public GameObject? px0;
    public GameObject? px1;
    public GameObject? px2;
    public GameObject? px3;
    public GameObject? switchTeamBtn;
    public GameObject? startBtn;

    /// <summary>The device's live lobby controller, or null.</summary>
    public static RoomSetupUiController? instance
    {
        // A controller that fails the engine's truth test is returned as null, so callers need
        // only a null check.
        get => Device.Current is { } d && InstanceState.Get(d) is { } c && c ? c : null;
        private set => InstanceState.Value = value;
    }

    /// <summary>
    /// Built anew on each read, so it reflects the fields as FindUiElements last set them; entries
    /// may be null.
    /// </summary>
    private GameObject?[] Screens => [ui0, ui1, ui2, ui3, ui4, ui5, ui6, ui7];

    /// <summary>Team panels by slot: 0 p0, 1 p1, 2 px0, 3 px1, 4 p2, 5 p3, 6 px2, 7 px3.</summary>
    private GameObject?[] Panels => [p0, p1, px0, px1, p2, p3, px2, px3];

    public void SetUiState(int state)
    {
        // Everything is hidden first so that no two screens overlap. An out-of-range state
        // therefore leaves a blank lobby, with uiState still at its former value.
        ResetUi();
        if (state is < STATE_LOGIN or > STATE_SELECT_MAP)
        {
            MatchLog.SLogError("Error: Not found ui state (" + state + ")");
            return;
        }

        Show(Screens[state]);
        if (state is not (STATE_LOGIN or STATE_START_GAME))
        {
            Show(backBtns);
        }

        // The team, ready and start screens go without the title.
        if (state is STATE_LOGIN or STATE_INDEX or STATE_SELECT_MODE or STATE_SELECT_ROOM_SIZE or STATE_SELECT_MAP)
        {
            Show(title);
        }

        // Panels start hidden and RefreshTeam shows the occupied ones. This class does not show
        // the start button again, so whoever permits a start has to.
        if (state == STATE_SELECT_TEAM)
        {
            SetActive(Panels, false);
            Hide(startBtn);
        }

        uiState = state;
    }

    public void ResetUi()
    {
        SetActive(Screens, false);
        Hide(backBtns);
        Hide(title);
    }

    public void Show(GameObject? uiItem)
    {
        if (uiItem)
        {
            uiItem!.SetActive(true);
        }
    }

    public void Hide(GameObject? uiItem)
    {
        if (uiItem)
        {
            uiItem!.SetActive(false);
        }
    }

    public void SetActive(IEnumerable<GameObject?> objects, bool active)
    {
        ArgumentNullException.ThrowIfNull(objects);
        foreach (var o in objects)
        {
            if (o)
            {
                o!.SetActive(active);
            }
        }
    }

    /// <summary>The back button: leaves any room, then one screen back.</summary>
    public void PreviousScreen()
    {
        var match = MultiplayerController.instance;
        // Either sign of a room is enough: a player number other than -1 on this device, or a room
        // still connected at the service.
        if (match is not null && (match.localRoomPlayerNumber != -1 || Client?.IsRoomConnected() == true))
        {
            // Leaving only the service's room would keep this device's place in the old one, and it would never ask for one again.
            match.LeaveRoom();
        }
        else
        {
            Client?.LeaveRoom();
        }

        // Back does not follow the numeric order: from room size (3) it goes to mode (2), map (7),
        // index (1) and then sign-in (0), where it stays.
        switch (uiState)
        {
            case STATE_LOGIN or STATE_INDEX:
                SetUiState(STATE_LOGIN);
                break;
            case STATE_SELECT_MODE:
                SetUiState(STATE_SELECT_MAP);
                break;
            case STATE_SELECT_ROOM_SIZE:
                SetUiState(STATE_SELECT_MODE);
                break;
            // The room has just been left, so the screens that follow joining lead to the index
            // instead of one step back.
            case STATE_SELECT_TEAM or STATE_VR_READY or STATE_START_GAME or STATE_SELECT_MAP:
                SetUiState(STATE_INDEX);
                break;
            default:
                MatchLog.SLogError("Error: Not found ui state (" + uiState + ")");
                break;
        }
    }

    /// <summary>The sign-in button: the service's sign-in screen, then the index.</summary>
    public void LoginGames()
    {
        if (Client is not { } client)
        {
            MatchLog.SLogError("Error in LoginGames ()\nthis device has no games client");
            return;
        }

        client.Authenticate(OnAuthenticated, silent: false);
    }

    internal void OnAuthenticated(bool success)
    {
        if (success)
        {
            MatchLog.SLog("Authentication succeeded");
            // The answer can arrive after the lobby is gone; then it is only logged and no screen
            // is touched.
            if (this)
            {
                SetUiState(STATE_INDEX);
            }
        }
        else
        {
            MatchLog.SLog("Authentication failed");
        }
    }

    public void ResetCameraRotation()
    {
        MatchLog.SLog("ResetCameraRotation ()");
        if (viewerMain is not { } rig || rig.Transform.ChildCount == 0)
        {
            return;
        }

        var e = Quat.ToEuler(rig.Transform.Rotation);
        var child = Quat.ToEuler(rig.Transform.GetChild(0).LocalRotation);
        // Turns the rig against the child's yaw so that the two cancel: with a level rig and the
        // child at 30 degrees, the rig gets -30 and the view faces yaw 0. The rig's own pitch and
        // roll are kept.
        rig.Transform.Rotation = Quat.Euler(e.X, -child.Y, e.Z);
    }

    public void RefreshTeam()
    {
        // Hiding all panels first clears the slots that players have moved out of.
        SetActive(Panels, false);
        if (MultiplayerController.instance is not { } match)
        {
            return;
        }

        // The arrays run in parallel by player, and the value in tempGamePlayerNum is the panel
        // slot: with [0, 4], the second player's name goes to p2. The loop stops at the shorter of
        // the two arrays, and a missing avatar entry becomes null.
        for (var i = 0; i < match.tempGamePlayerNum.Length && i < match.playersName.Length; i++)
        {
            var slot = match.tempGamePlayerNum[i];
            SetNameAndAvatar(slot, match.playersName[i] ?? string.Empty, i < match.playersAvatar.Length ? match.playersAvatar[i] : null);
            Show(GetNameAndAvatarPanel(slot));
        }
    }

    /// <summary>
    /// Expects an Image on the panel's child 0 and a Text on child 1; if either is missing, nothing
    /// is changed.
    /// </summary>
    public void SetNameAndAvatar(int gamePlayerNum, string name, Texture2D? avatar)
    {
        var panel = GetNameAndAvatarPanel(gamePlayerNum);
        if (panel is null || panel.Transform.ChildCount < 2)
        {
            return;
        }

        var image = panel.Transform.GetChild(0).GameObject.GetComponent<Image>();
        var text = panel.Transform.GetChild(1).GameObject.GetComponent<Text>();
        if (image is null || text is null)
        {
            return;
        }

        text.Value = name;

        // A player whose picture did not load still shows the name, over a plain tile.
        image.Sprite = avatar is null ? null : new Sprite(avatar, new Rect(0, 0, avatar.Width, avatar.Height), System.Numerics.Vector2.Zero);
    }

    /// <summary>
    /// A slot outside 0 to 7 gives null, which Show and SetNameAndAvatar both accept.
    /// </summary>
    public GameObject? GetNameAndAvatarPanel(int gamePlayerNum) =>
        gamePlayerNum is >= 0 and < 8 ? Panels[gamePlayerNum] : null;

    /// <summary>
    /// Objects are found by position, not by name, so reordering children in the scene breaks these
    /// links without an error.
    /// </summary>
    public void FindUiElements()
    {
        var root = Transform;
        title = Child(root, 0);
        var screens = Child(root, 1);
        if (screens is null)
        {
            MatchLog.SLogError("Error in FindUiElements ()\nthe lobby has no screens under child 1");
            return;
        }

        ui0 = Child(screens.Transform, 0);
        ui1 = Child(screens.Transform, 1);
        ui2 = Child(screens.Transform, 2);
        ui3 = Child(screens.Transform, 3);
        ui4 = Child(screens.Transform, 4);
        ui5 = Child(screens.Transform, 5);
        ui6 = Child(screens.Transform, 6);
        ui7 = Child(screens.Transform, 7);
        backBtns = Child(screens.Transform, 8);
        if (ui4 is { } team)
        {
            // Children 0 and 5 of the team screen are skipped: the first four panels are children
            // 1 to 4, the other four 6 to 9, and the buttons 10 and 11.
            p0 = Child(team.Transform, 1);
            p1 = Child(team.Transform, 2);
            px0 = Child(team.Transform, 3);
            px1 = Child(team.Transform, 4);
            p2 = Child(team.Transform, 6);
            p3 = Child(team.Transform, 7);
            px2 = Child(team.Transform, 8);
            px3 = Child(team.Transform, 9);
            switchTeamBtn = Child(team.Transform, 10);
            startBtn = Child(team.Transform, 11);
        }
    }

    /// <summary>Readies the games client: its diagnostic lines on.</summary>
    public void StartGamesServices()
    {
        if (Client is { } client)
        {
            client.DebugLogEnabled = true;
        }
        else
        {
            MatchLog.SLogWarning("StartGamesServices (): this device has no games client; the lobby cannot sign in");
        }
    }

    protected override void Awake()
    {
        // A second lobby on the same device destroys its whole object and leaves the first one in
        // charge.
        if (instance is { } live && !ReferenceEquals(live, this))
        {
            Destroy(GameObject);
            return;
        }

        instance = this;
    }

    protected override void Start()
    {
        // Keeps a duplicate rejected in Awake from touching the screens or the games client.
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        StartGamesServices();
        FindUiElements();
        SetUiState(STATE_LOGIN);

        // Back from a map the head may be turned anywhere: the board is straight ahead again.
        Platform.Vr.VrViewer.Of(Device).Recenter();

        // Back from a match the user is still signed in: no need to sign in again.
        if (Client?.IsAuthenticated == true)
        {
            SetUiState(STATE_INDEX);
        }
    }

    protected override void OnDestroy()
    {
        // Only the owner clears the slot, otherwise a destroyed duplicate would unregister the
        // live lobby. The slot is read directly because the instance property can hide an object
        // that is being destroyed.
        if (ReferenceEquals(InstanceState.Get(Device), this))
        {
            InstanceState.Set(Device, null);
        }
    }

    /// <summary>
    /// Looked up on each use and null on a device without a games client, so callers check it.
    /// </summary>
    private IGamesClient? Client => Device.Services.Get<IGamesClient>();

    /// <summary>
    /// A missing child gives null, which Show and Hide skip.
    /// </summary>
    private static GameObject? Child(Transform parent, int index) =>
        index < parent.ChildCount ? parent.GetChild(index).GameObject : null;
}
