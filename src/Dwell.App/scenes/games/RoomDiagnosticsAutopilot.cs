using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Games.Screens;

namespace Dwell.App.Scenes.Games;

/// <summary>
/// Diagnostic-only automation of the room diagnostics scene, for trying two windows without a person at each:
/// it clicks the scene's and the service screens' own buttons (as a dwell click would), so everything goes the
/// normal way through the games client and the room server. Scripts: "quick" (quick match, then pings),
/// "invite" (invites the first player the picker offers, then pings), "accept" (accepts the first
/// invitation from the inbox, then pings).
/// </summary>
public sealed class RoomDiagnosticsAutopilot
{
    /// <summary>The setting that names the script.</summary>
    public const string Setting = "room-diagnostics-auto";

    public const int Pings = 5;
    public const float PingInterval = 1.5f;

    private readonly RoomDiagnostics _scene;
    private readonly string _script;
    private float _wait = 1f;
    private bool _requested;

    public RoomDiagnosticsAutopilot(RoomDiagnostics scene, string script)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _script = (script ?? string.Empty).Trim().ToUpperInvariant();
        if (_script is not ("QUICK" or "INVITE" or "ACCEPT"))
        {
            scene.Device.Log.Warning($"{Setting}: unknown script \"{script}\" (quick, invite or accept); nothing is automated");
            _script = string.Empty;
        }
        else
        {
            scene.Device.Log.Info($"[autopilot] {_script.ToLowerInvariant()}: clicking this scene's buttons by itself");
        }
    }

    public void Step(float deltaTime)
    {
        _wait -= deltaTime;
        var client = _scene.Client;
        if (_script.Length == 0 || client is null || !client.IsAuthenticated || _wait > 0)
        {
            return;
        }

        _wait = 0.5f;
        if (client.IsRoomConnected())
        {
            if (_scene.PingsSent < Pings && Click(RoomDiagnosticsScene.PingButton))
            {
                _wait = PingInterval;
            }

            return;
        }

        var views = _scene.Device.FindSystem<GamesScreenViews>();
        switch (_script)
        {
            case "QUICK" when !_requested:
                _requested = Click(RoomDiagnosticsScene.QuickMatchButton);
                break;
            case "INVITE":
                Invite(views);
                break;
            case "ACCEPT":
                Accept(views, client.PendingInvitations.Count);
                break;
        }
    }

    private void Invite(GamesScreenViews? views)
    {
        if (!_requested)
        {
            // Time for the other window to sign in.
            _wait = 3f;
            _requested = Click(RoomDiagnosticsScene.InviteButton);
            return;
        }

        if (views?.Shown is InvitationPickerScreenView picker && picker.Model is InvitationPickerScreen model && !model.Loading)
        {
            if (model.Players.Count == 0)
            {
                _wait = 1f;
                ClickOnScreen(views, InvitationPickerScreenView.RefreshButton);
            }
            else if (model.Selected.Count == 0)
            {
                ClickOnScreen(views, InvitationPickerScreenView.PickButtonPrefix + model.Players[0].PlayerId);
            }
            else
            {
                ClickOnScreen(views, InvitationPickerScreenView.InviteButton);
            }
        }
    }

    private void Accept(GamesScreenViews? views, int pending)
    {
        if (views?.Shown is InboxScreenView inbox && inbox.Model is InboxScreen model && model.Invitations.Count > 0)
        {
            ClickOnScreen(views, InboxScreenView.AcceptButtonPrefix + model.Invitations[0].InvitationId);
        }
        else if (pending > 0 && views?.Shown is null)
        {
            Click(RoomDiagnosticsScene.InboxButton);
        }
    }

    private bool Click(string name) => Press(_scene.Buttons.FirstOrDefault(b => b != null && b.Name == name), name);

    private bool ClickOnScreen(GamesScreenViews views, string name) =>
        Press(views.Panel?.Canvas.GameObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == name), name);

    private bool Press(Button? button, string name)
    {
        if (button is null || !button.IsActive() || !button.IsInteractable())
        {
            return false;
        }

        _scene.Device.Log.Info($"[autopilot] clicking \"{name}\"");
        button.OnClick.Invoke();
        return true;
    }
}
