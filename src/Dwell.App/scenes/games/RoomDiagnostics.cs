/*
 * Drives one games client from a panel of buttons and shows its state as text. Start fetches the
 * client and subscribes to invitations; the button handlers then send it requests, passing this
 * object as the room listener, and the client's callbacks record the outcome in a few fields.
 * Update reads those fields and the client each frame to rewrite the texts and to decide which
 * buttons can be clicked. OnDestroy unsubscribes and leaves the room, since the callbacks point at
 * this object.
 */
using System.Text;
using Dwell.App.Scenes;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Games;

namespace Dwell.App.Scenes.Games;

/// <summary>
/// The room diagnostics scene's logic: drives the device's games client from its buttons, listens to the room,
/// shows who is in it, and keeps a running list of the messages received.
/// </summary>
public sealed class RoomDiagnostics : Behaviour, IRoomListener
{
    /// <summary>Messages kept in the list; older ones scroll away.</summary>
    public const int MaxMessages = 14;

    /// <summary>Characters of a message shown; the rest is cut.</summary>
    public const int MaxShownLength = 60;

    private readonly List<string> _messages = [];
    /// <summary>
    /// Null until Start runs, and still null afterwards on a device without the service, so the
    /// handlers reach it through RequireClient.
    /// </summary>
    private IGamesClient? _client;
    /// <summary>
    /// Display text only: no decision reads it, so its wording can change freely.
    /// </summary>
    private string _roomState = "not in a room";
    /// <summary>
    /// True from a quick match, invitation or inbox request until set-up fails, the room is left or
    /// the user signs out. It stays true while connected.
    /// </summary>
    private bool _requestOpen;
    private string _lastEvent = string.Empty;
    private int _pings;
    private RoomDiagnosticsAutopilot? _autopilot;

    public Text? StatusText { get; set; }

    public Text? MessagesText { get; set; }

    public IReadOnlyList<Button> Buttons { get; set; } = [];

    /// <summary>The panel of <see cref="Buttons"/>: put away while a service screen is open, so the screen never stands through it.</summary>
    public GameObject? ControlsPanel { get; set; }

    /// <summary>The automation script to follow (the "room-diagnostics-auto" setting), or empty.</summary>
    public string Autopilot { get; set; } = string.Empty;

    public IReadOnlyList<string> Messages => _messages;

    public int PingsSent => _pings;

    public IGamesClient? Client => _client;

    public void SignIn()
    {
        if (RequireClient(nameof(SignIn)) is { } client)
        {
            // The name is read when the callback runs, after sign-in has finished, not when the
            // button is pressed.
            client.Authenticate(ok => Note(ok ? $"signed in as {client.UserDisplayName}" : "sign-in failed"), silent: false);
        }
    }

    public void SignOut()
    {
        if (RequireClient(nameof(SignOut)) is { } client && client.IsAuthenticated)
        {
            client.SignOut();
            // Reset here as well as in OnLeftRoom, so the buttons come free without relying on a
            // leave callback after sign-out.
            _roomState = "not in a room";
            _requestOpen = false;
            Note("signed out");
        }
    }

    public void QuickMatch()
    {
        if (RequireClient(nameof(QuickMatch)) is { } client)
        {
            // State is set before the client is called, so a callback arriving during the call
            // would not be overwritten by it.
            _roomState = "quick match: waiting for 1 opponent";
            _requestOpen = true;
            // At least one and at most one opponent: a room of two.
            client.CreateQuickGame(1, 1, 0, this);
            client.ShowWaitingRoomUI();
        }
    }

    public void Invite()
    {
        if (RequireClient(nameof(Invite)) is { } client)
        {
            _roomState = "invitation: picking players";
            _requestOpen = true;
            // Between one and three other players, unlike the quick match's fixed one.
            client.CreateWithInvitationScreen(1, 3, 0, this);
        }
    }

    public void OpenInbox()
    {
        if (RequireClient(nameof(OpenInbox)) is { } client)
        {
            // The room text is left alone: it changes only once a room callback arrives.
            _requestOpen = true;
            client.AcceptFromInbox(this);
        }
    }

    /// <summary>One reliable and one unreliable message to everyone else in the room.</summary>
    public void SendPing()
    {
        if (RequireClient(nameof(SendPing)) is not { } client)
        {
            return;
        }

        if (!client.IsRoomConnected())
        {
            Note("not in a connected room; no ping sent");
            return;
        }

        // Counted before sending, so the first ping is number 1 and both messages of a pair carry
        // the same number. The autopilot compares this count with its own limit.
        _pings++;
        client.SendMessageToAll(true, Encoding.UTF8.GetBytes($"ping {_pings} reliable"));
        client.SendMessageToAll(false, Encoding.UTF8.GetBytes($"ping {_pings} unreliable"));
        Note($"sent ping {_pings} (reliable and unreliable)");
    }

    public void Leave()
    {
        if (RequireClient(nameof(Leave)) is { } client)
        {
            // No state changes here; OnLeftRoom resets it when the client reports the departure.
            client.LeaveRoom();
        }
    }

    public void BackToMenu() => SceneLoads.Load(SceneNames.Menu);

    /// <summary>
    /// Not passed to Note, so progress steps neither fill the log nor replace the last event. A
    /// value of 33.3 shows as "33 %".
    /// </summary>
    public void OnRoomSetupProgress(float percent) => _roomState = $"setting up: {percent:0} %";

    public void OnRoomConnected(bool success)
    {
        _roomState = success ? "connected" : "set-up failed";
        // Success keeps the request open, which holds the three room-request buttons off; failure
        // releases them for another try.
        _requestOpen = success;
        Note(success ? "room connected" : "room set-up failed");
    }

    public void OnLeftRoom()
    {
        _roomState = "not in a room";
        _requestOpen = false;
        Note("left the room");
    }

    public void OnParticipantLeft(Participant participant) => Note($"{participant?.DisplayName} left");

    public void OnPeersConnected(string[] participantIds) => Note($"peers connected: {Names(participantIds)}");

    public void OnPeersDisconnected(string[] participantIds) => Note($"peers disconnected: {Names(participantIds)}");

    public void OnRealTimeMessageReceived(bool isReliable, string senderId, ReadOnlySpan<byte> data)
    {
        // Falls back to the raw id when the client or the participant's name is missing.
        var sender = _client?.GetParticipant(senderId)?.DisplayName ?? senderId;
        var line = $"{(isReliable ? "R" : "U")} {sender}: {Printable(data)}";
        _messages.Add(line);
        // Each call adds one line, so dropping one is enough: the 15th message pushes out the
        // first and 14 remain.
        if (_messages.Count > MaxMessages)
        {
            _messages.RemoveAt(0);
        }

        ConsoleLog.SLog("received " + line);
    }

    /// <summary>A peer's bytes as one short line of text: invalid UTF-8 replaced, control characters shown as '?'.</summary>
    public static string Printable(ReadOnlySpan<byte> data)
    {
        var text = Encoding.UTF8.GetString(data);
        // Line breaks are control characters too, so a message cannot split into several lines of
        // the list, which Update joins with "\n". A text of 75 characters gives 60 plus "..."; one
        // of exactly 60 is shown whole.
        var chars = text.Take(MaxShownLength).Select(c => char.IsControl(c) ? '?' : c).ToArray();
        return new string(chars) + (text.Length > MaxShownLength ? "..." : string.Empty);
    }

    protected override void Start()
    {
        _client = Device.Services.Get<IGamesClient>();
        if (_client is null)
        {
            // A picture of the scene (dwell shot) runs without games services; the buttons then only log.
            Device.Log.Warning("Error in RoomDiagnostics.Start ()\nthis device has no games client; the room buttons do nothing");
            return;
        }

        _client.InvitationReceived += OnInvitation;
        if (!_client.IsAuthenticated)
        {
            _client.Authenticate(ok => Note(ok ? $"signed in as {_client.UserDisplayName}" : "silent sign-in failed; try Sign in"), silent: true);
        }

        // Read in Start because the scene assigns Autopilot after adding this component.
        if (Autopilot.Length > 0)
        {
            _autopilot = new RoomDiagnosticsAutopilot(this, Autopilot);
        }
    }

    protected override void Update()
    {
        if (SceneLoads.BackReleased)
        {
            BackToMenu();
        }

        // Runs before UpdateButtons, so it judges buttons by the previous frame's state, and what
        // its clicks change shows in this frame.
        _autopilot?.Step(Time.DeltaTime);
        UpdateButtons();
        var screenOpen = Device.FindSystem<Platform.Games.Screens.GamesScreenViews>()?.Panel is not null;
        // Equal values mean the panel is in the wrong state: active with a screen open, or hidden
        // with none. SetActive is therefore called only on a change.
        if (ControlsPanel != null && ControlsPanel!.ActiveSelf == screenOpen)
        {
            ControlsPanel.SetActive(!screenOpen);
        }

        if (StatusText != null)
        {
            StatusText!.Value = Status();
        }

        if (MessagesText != null)
        {
            MessagesText!.Value = _messages.Count == 0 ? "None yet." : string.Join("\n", _messages);
        }
    }

    protected override void OnDestroy()
    {
        if (_client is not null)
        {
            _client.InvitationReceived -= OnInvitation;

            // The room's callbacks come here: leaving the scene leaves the room.
            _client.LeaveRoom();
        }
    }

    private string Status()
    {
        if (_client is null)
        {
            return "No games client on this device.";
        }

        var sb = new StringBuilder();
        sb.Append(_client.IsAuthenticated ? $"Signed in as {_client.UserDisplayName}" : $"Signed out (name: {_client.UserDisplayName})").Append('\n');
        sb.Append($"Room: {_roomState}").Append('\n');
        var participants = _client.GetConnectedParticipants();
        var self = _client.GetSelf();
        sb.Append("Participants: ");
        // Ids are compared, not names, so two players with the same name are told apart.
        sb.Append(participants.Count == 0 ? "none" : string.Join(", ", participants.Select(p => p.ParticipantId == self?.ParticipantId ? p.DisplayName + " (you)" : p.DisplayName)));
        sb.Append('\n');
        sb.Append($"Invitations waiting: {_client.PendingInvitations.Count}   Pings sent: {_pings}   Received: {_messages.Count}").Append('\n');
        if (_lastEvent.Length > 0)
        {
            sb.Append($"Last: {_lastEvent}");
        }

        return sb.ToString();
    }

    /// <summary>
    /// Only what can be done now is clickable. Above all a room request cannot be repeated while one is under
    /// way: when its waiting room closes, the gaze is back on the button that asked for it.
    /// </summary>
    private void UpdateButtons()
    {
        var client = _client;
        var signedIn = client?.IsAuthenticated == true;
        var connected = signedIn && client!.IsRoomConnected();
        // After Quick match is pressed, free turns false at once although connected is still
        // false. Leave is then clickable, so a request can be given up before the room is
        // connected.
        var free = signedIn && !connected && !_requestOpen;
        foreach (var button in Buttons)
        {
            if (button == null)
            {
                continue;
            }

            // Matched by object name, which is the button's label; names not listed, such as the
            // menu button, stay clickable.
            button.Interactable = button.Name switch
            {
                RoomDiagnosticsScene.SignInButton => client is not null && !signedIn,
                RoomDiagnosticsScene.SignOutButton => signedIn,
                RoomDiagnosticsScene.QuickMatchButton or RoomDiagnosticsScene.InviteButton or RoomDiagnosticsScene.InboxButton => free,
                RoomDiagnosticsScene.PingButton => connected,
                RoomDiagnosticsScene.LeaveButton => signedIn && !free,
                _ => true,
            };
        }
    }

    private void OnInvitation(Invitation invitation, bool autoAccept) =>
        Note($"invitation from {invitation.InviterDisplayName}; open the inbox to answer");

    private string Names(string[] ids) =>
        string.Join(", ", (ids ?? []).Select(id => _client?.GetParticipant(id)?.DisplayName ?? id));

    /// <summary>
    /// Logs the failed operation's name and returns null, so callers can test and use the client in
    /// one pattern.
    /// </summary>
    private IGamesClient? RequireClient(string operation)
    {
        if (_client is null)
        {
            Device.Log.Error($"Error in RoomDiagnostics.{operation} ()\nthis device has no games client");
        }

        return _client;
    }

    /// <summary>
    /// Keeps just the newest event for the status text; earlier ones remain in the log.
    /// </summary>
    private void Note(string text)
    {
        _lastEvent = text;
        ConsoleLog.SLog($"[rooms] {text}");
    }
}
