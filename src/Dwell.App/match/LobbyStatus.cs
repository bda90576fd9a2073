/*
 * Keeps the lobby's texts and size buttons in step with the games service, the bots and the match
 * by recomputing them every frame in Update. Button handlers change only the chosen mode, the
 * screen or the match, and the next Update shows the result. The text and button properties are
 * filled from outside, and a text left null is skipped.
 */
using System.Text;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Games;

namespace Dwell.App.Match;

/// <summary>
/// The lobby's words and small helpers around the screens: who is signed in and how many bots, the room's
/// players and who is ready, the room sizes of the chosen mode, bots on request, and the way back to the menu.
/// </summary>
public sealed class LobbyStatus : Behaviour
{
    public const string MenuScene = "Menu";

    /// <summary>
    /// Starts as team, so the size screen has a mode before ChooseMode is called.
    /// </summary>
    private uint _mode = MultiplayerController.GAMEMODE_TEAM;

    public RoomSetupUiController? Ui { get; set; }

    public Text? SignInText { get; set; }

    public Text? IndexText { get; set; }

    public Text? InboxLabel { get; set; }

    public Text? SizeText { get; set; }

    public Text? TeamText { get; set; }

    public Text? ReadyText { get; set; }

    public Text? StartText { get; set; }

    public IReadOnlyList<GameObject> TeamSizeButtons { get; set; } = [];

    public IReadOnlyList<GameObject> DeathmatchSizeButtons { get; set; } = [];

    /// <summary>The mode button: the room sizes of that mode, on the size screen.</summary>
    public void ChooseMode(uint mode)
    {
        _mode = mode;
        Ui?.SetUiState(RoomSetupUiController.STATE_SELECT_ROOM_SIZE);
    }

    /// <summary>A headless player in this process that signs in and accepts the next invitation.</summary>
    public void AddBot() => MatchBots.Of(Device).AddBot();

    public void BackToMenu()
    {
        // A room number of -1 counts as being in no room. Otherwise the room is left before the
        // scene changes.
        if (MultiplayerController.instance is { } match && match.localRoomPlayerNumber != -1)
        {
            match.LeaveRoom();
        }

        Device.Scenes.LoadScene(MenuScene);
    }

    /// <summary>The ready button: tells the others, then waits on the start screen.</summary>
    public void Ready(MultiplayerControllerMapper mapper)
    {
        ArgumentNullException.ThrowIfNull(mapper);
        mapper.SendReady();
        // Checked after SendReady, so the start screen is not shown if the game is already running
        // or a game number has been given by then.
        if (MultiplayerController.instance is { localRoomPlayerNumber: >= 0 } match && !match.isGameStart && match.localGamePlayerNumber == -1)
        {
            Ui?.SetUiState(RoomSetupUiController.STATE_START_GAME);
        }
    }

    protected override void Update()
    {
        if (Device.Input.GetKeyUp(Key.Escape) && Ui is { } ui)
        {
            // Login and index are the outermost screens, so Escape leaves the lobby from them;
            // elsewhere it goes back one screen.
            if (ui.uiState is RoomSetupUiController.STATE_LOGIN or RoomSetupUiController.STATE_INDEX)
            {
                BackToMenu();
            }
            else
            {
                ui.PreviousScreen();
            }
        }

        // Looked up again each frame, as the service, the match and the bots may each be absent.
        var client = Device.Services.Get<IGamesClient>();
        var match = MultiplayerController.instance;
        var bots = MatchBots.Find(Device);
        SetText(SignInText, client is null
            ? "This device has no games service."
            : $"Sign in with the games service to meet other players.\nYour name: {client.UserDisplayName}");
        SetText(IndexText, Index(client, bots));
        // The count appears only above zero: two pending give "Invitations (2)", while none, or no
        // client, gives plain "Invitations".
        SetText(InboxLabel, client?.PendingInvitations.Count is > 0 and var n ? $"Invitations ({n})" : "Invitations");
        SetText(SizeText, $"{(_mode == MultiplayerController.GAMEMODE_TEAM ? "Team match" : "Deathmatch")}.\nThe invitation screen lists the players signed in{Bots(bots)}.");
        // Exactly one set of size buttons shows, because both loops test the same _mode.
        foreach (var b in TeamSizeButtons)
        {
            b.SetActive(_mode == MultiplayerController.GAMEMODE_TEAM);
        }

        foreach (var b in DeathmatchSizeButtons)
        {
            b.SetActive(_mode == MultiplayerController.GAMEMODE_DEATHMATCH);
        }

        // Without a match these three texts keep what they last showed.
        if (match is not null)
        {
            SetText(TeamText, Teams(match));
            SetText(ReadyText, Room(match, "Press Ready when you are."));
            SetText(StartText, Room(match, "The game starts when every player is ready."));
        }
    }

    private static string Index(IGamesClient? client, MatchBots? bots)
    {
        if (client is null)
        {
            return string.Empty;
        }

        var sb = new StringBuilder();
        sb.Append(client.IsAuthenticated ? $"Signed in as {client.UserDisplayName}." : "Not signed in.").Append('\n');
        sb.Append("Create a room and invite players, or accept an invitation.").Append('\n');
        // Drops the separator Bots puts in front and makes a sentence of the rest: ", bots: A, B"
        // becomes "Bots: A, B."; an empty result gives the hint instead.
        sb.Append(Bots(bots).TrimStart(',', ' ') is { Length: > 0 } b ? char.ToUpperInvariant(b[0]) + b[1..] + "." : "Alone? Add a bot, then invite it.");
        return sb.ToString();
    }

    /// <summary>
    /// The leading comma lets the result follow straight on in the size screen's sentence; with no
    /// bots it adds nothing.
    /// </summary>
    private static string Bots(MatchBots? bots) => bots is null || bots.Count == 0 ? string.Empty : $", bots: {string.Join(", ", bots.Names)}";

    /// <summary>
    /// Only room player 0 is told to act; the others just learn whom they wait for.
    /// </summary>
    private static string Teams(MultiplayerController match) =>
        match.localRoomPlayerNumber == 0
            ? match.IsTeamBalance() ? "The teams are even: press Start." : "Even the teams to start."
            : "Room player 0 starts when the teams are even.";

    private static string Room(MultiplayerController match, string hint)
    {
        var sb = new StringBuilder(hint).Append("\n\n");
        // One line per name slot; a slot without a name shows "...".
        for (var i = 0; i < match.playersName.Length; i++)
        {
            // The ready and team arrays may be shorter than the names: a missing entry reads as
            // not ready, and a missing team or one of 0 or less is left out.
            var ready = i < match.playersReady.Length && match.playersReady[i];
            var you = i == match.localRoomPlayerNumber ? " (you)" : string.Empty;
            var team = i < match.playersTeamNumber.Length && match.playersTeamNumber[i] > 0 ? $"team {match.playersTeamNumber[i]}, " : string.Empty;
            sb.Append($"{match.playersName[i] ?? "..."}{you}: {team}{(ready ? "ready" : "not ready")}").Append('\n');
        }

        return sb.ToString();
    }

    private static void SetText(Text? text, string value)
    {
        // Runs every frame, so the text is assigned only when its value differs.
        if (text != null && text!.Value != value)
        {
            text.Value = value;
        }
    }
}
