using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Games;
using Dwell.Platform.Games.Screens;

namespace Dwell.App.Match;

/// <summary>
/// A bot player on its own headless device: it works the real lobby as a person would, by clicking its buttons and
/// the service's screens. A guest accepts the next invitation; a host creates a room and invites every player it is
/// told to wait for. Both even the teams, the host starts when they are even, and everyone presses ready.
/// </summary>
public sealed partial class MatchBot : Behaviour
{
    /// <summary>Seconds between the bot's moves, so the room's messages have time to travel.</summary>
    public const float ThinkInterval = 0.4f;

    /// <summary>Seconds the teams may stay uneven before the next member of the bigger team takes a turn to switch.</summary>
    public const float SwitchTurn = 1.5f;

    private float _wait;
    private float _unevenFor;
    private int _lastTurn = -1;
    private string _teamTable = string.Empty;
    private bool _signingIn;
    private bool _roomAsked;

    public enum Role
    {
        /// <summary>Accepts the next invitation.</summary>
        Guest,

        /// <summary>Creates a room and invites others.</summary>
        Host,
    }

    public Role role;

    /// <summary>Host: the mode, room size and map of the room it creates.</summary>
    public uint mode = MultiplayerController.GAMEMODE_TEAM;

    public int roomCapacity = 2;

    public int map = MultiplayerController.MAP_PAINTBALL;

    /// <summary>Host: the display names to invite; empty invites whoever the picker lists first.</summary>
    public List<string> invitees = [];

    private IGamesClient? Client => Device.Services.Get<IGamesClient>();

    /// <summary>The setting that lets a window work its own lobby, for trying windows without a person at each.</summary>
    public const string AutoSetting = "match-auto";

    /// <summary>A bot on a headless device of its own, starting at the lobby.</summary>
    internal static MatchBot Create(Device device, Role role)
    {
        var bot = Attach(role);
        MatchScenes.LoadLobby(device);
        return bot;
    }

    /// <summary>The current device gets a bot brain that outlives scene loads.</summary>
    internal static MatchBot Attach(Role role)
    {
        var go = new GameObject("MatchBot");
        DontDestroyOnLoad(go);
        var bot = go.AddComponent<MatchBot>();
        bot.role = role;
        return bot;
    }

    /// <summary>
    /// Diagnostics only: "host team 4 2" (role, mode, room size, bots to add first) or "guest" makes the current
    /// device work its own lobby like a bot; null with a warning for anything else.
    /// </summary>
    internal static MatchBot? FromSetting(Device device, string script)
    {
        var words = (script ?? string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words is ["guest"])
        {
            return Attach(Role.Guest);
        }

        if (words.Length == 4 && words[0] == "host" && words[1] is "team" or "deathmatch"
            && int.TryParse(words[2], System.Globalization.CultureInfo.InvariantCulture, out var size) && size is >= 2 and <= 4
            && int.TryParse(words[3], System.Globalization.CultureInfo.InvariantCulture, out var bots) && bots is >= 0 and < 4)
        {
            var bot = Attach(Role.Host);
            bot.mode = words[1] == "team" ? MultiplayerController.GAMEMODE_TEAM : MultiplayerController.GAMEMODE_DEATHMATCH;
            bot.roomCapacity = size;
            for (var i = 0; i < bots; i++)
            {
                MatchBots.Of(device).AddBot();
            }

            return bot;
        }

        device.Log.Warning($"{AutoSetting}: unknown script \"{script}\" (\"guest\" or \"host team|deathmatch SIZE BOTS\"); nothing is automated");
        return null;
    }

    protected override void Update()
    {
        if (MultiplayerController.instance is { isGameStart: true } playing)
        {
            if (!_inRound)
            {
                // The others get their bearings before the first shot and the first grenade of a round.
                _inRound = true;
                _firstShotAt = Time.TimeSinceStart + FirstShotAfter;
                _nextGrenadeThought = Time.TimeSinceStart + FirstGrenadeAfter;
                _sighted = null;
            }

            PlayRound(playing);
            return;
        }

        _inRound = false;

        _wait -= Time.DeltaTime;
        if (_wait > 0f || Client is not { } client)
        {
            return;
        }

        _wait = ThinkInterval;
        if (!client.IsAuthenticated)
        {
            SignIn(client);
            return;
        }

        var ui = RoomSetupUiController.instance;
        var match = MultiplayerController.instance;
        if (ui is null || match is null || match.isGameStart || match.localGamePlayerNumber != -1)
        {
            return;
        }

        switch (ui.uiState)
        {
            case RoomSetupUiController.STATE_LOGIN:
                ui.OnAuthenticated(true);
                break;
            case RoomSetupUiController.STATE_INDEX when role == Role.Guest:
                AcceptInvitation(client);
                break;
            case RoomSetupUiController.STATE_INDEX when !_roomAsked:
                Click(ui, "Create a room");
                break;
            case RoomSetupUiController.STATE_SELECT_MAP:
                Click(ui, global::Dwell.App.Scenes.Match.MatchLobbyScene.Maps[Math.Clamp(map, 1, 3) - 1].Label);
                break;
            case RoomSetupUiController.STATE_SELECT_MODE:
                Click(ui, mode == MultiplayerController.GAMEMODE_TEAM ? "Team match" : "Deathmatch");
                break;
            case RoomSetupUiController.STATE_SELECT_ROOM_SIZE when role == Role.Host:
                Invite(client, ui);
                break;
            case RoomSetupUiController.STATE_SELECT_TEAM:
                EvenTeams(match, ui);
                break;
            case RoomSetupUiController.STATE_VR_READY:
                Click(ui, "Ready");
                break;
        }
    }

    private void SignIn(IGamesClient client)
    {
        if (_signingIn)
        {
            return;
        }

        _signingIn = true;
        client.Authenticate(ok =>
        {
            _signingIn = false;
            if (!ok)
            {
                // A name taken by someone else: the next try has another one.
                var name = $"{GamesIdentity.GetDisplayName(Device)}x";
                GamesIdentity.SetDisplayName(Device, name.Length <= 24 ? name : GamesIdentity.FriendlyName(Device.Random));
                _wait = 1f;
            }
        }, silent: true);
    }

    private void AcceptInvitation(IGamesClient client)
    {
        if (client.Screens.Current is InboxScreen inbox)
        {
            if (inbox.Invitations.Count > 0)
            {
                Log($"accepting the invitation of {inbox.Invitations[0].InviterDisplayName}");
                inbox.Accept(inbox.Invitations[0].InvitationId);
            }
        }
        else if (client.PendingInvitations.Count > 0 && client.Screens.Current is null && !client.IsRoomConnected())
        {
            Click(RoomSetupUiController.instance!, "Invitations");
        }
    }

    private void Invite(IGamesClient client, RoomSetupUiController ui)
    {
        if (client.Screens.Current is InvitationPickerScreen picker)
        {
            if (picker.Loading)
            {
                return;
            }

            var wanted = picker.Players.Where(p => invitees.Count == 0 || invitees.Contains(p.DisplayName)).Take(roomCapacity - 1).ToList();
            if (wanted.Count < roomCapacity - 1)
            {
                // Someone to invite has not signed in yet.
                picker.Refresh();
                return;
            }

            foreach (var p in wanted.Where(p => !picker.IsSelected(p.PlayerId)))
            {
                picker.Toggle(p.PlayerId);
            }

            Log($"inviting {string.Join(", ", wanted.Select(p => p.DisplayName))}");
            picker.Confirm();
            return;
        }

        if (!_roomAsked && client.Screens.Current is null)
        {
            var label = mode == MultiplayerController.GAMEMODE_TEAM ? $"Team of {roomCapacity}" : $"Deathmatch of {roomCapacity}";
            _roomAsked = Click(ui, label);
        }
    }

    /// <summary>
    /// While one team is bigger, its members take turns from the highest room player number down, one every
    /// <see cref="SwitchTurn"/> seconds, so that people and bots never all switch at once.
    /// </summary>
    private void EvenTeams(MultiplayerController match, RoomSetupUiController ui)
    {
        var table = string.Join(",", match.playersTeamNumber);
        if (table != _teamTable)
        {
            // Every device sees the change at about the same time: the turns start again from the top.
            _teamTable = table;
            _unevenFor = 0f;
            _lastTurn = -1;
        }

        if (match.IsTeamBalance())
        {
            if (match.localRoomPlayerNumber == 0)
            {
                Click(ui, "Start");
            }

            return;
        }

        var team1 = match.playersTeamNumber.Count(t => t == 1);
        var team2 = match.playersTeamNumber.Count(t => t == 2);
        var bigger = team1 > team2 ? 1 : 2;
        var members = Enumerable.Range(0, match.playersTeamNumber.Length).Where(i => match.playersTeamNumber[i] == bigger).OrderDescending().ToList();
        var turn = (int)(_unevenFor / SwitchTurn) % members.Count;
        _unevenFor += ThinkInterval;
        if (turn != _lastTurn)
        {
            _lastTurn = turn;
            if (members[turn] == match.localRoomPlayerNumber)
            {
                Click(ui, "Switch team");
            }
        }
    }

    private bool Click(RoomSetupUiController ui, string name)
    {
        var button = ui.GameObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == name && b.IsActive() && b.IsInteractable());
        if (button is null)
        {
            return false;
        }

        Log($"clicking \"{name}\"");
        button.OnClick.Invoke();
        return true;
    }

    private void Log(string text) => Device.Log.Info($"[bot] {text}");
}
