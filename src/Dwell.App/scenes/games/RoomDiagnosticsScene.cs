/*
 * Assembles the room diagnostics scene in a single Build call. It creates the RoomDiagnostics
 * component first, then the panels around the viewer, and hands the component the texts, buttons
 * and panel it will update each frame. The button labels declared here double as keys:
 * RoomDiagnostics enables buttons by them and the autopilot finds its targets by them.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Gaze;
using Dwell.App.Scenes;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Games;

/// <summary>
/// A look into the games services: the sign-in state and the room straight ahead, the controls on the right
/// (sign in or out, quick match, invite, inbox, ping, leave), received messages on the left, the log behind.
/// </summary>
public static class RoomDiagnosticsScene
{
    public const string Name = SceneNames.RoomDiagnostics;

    /// <summary>The button labels, which are also the buttons' object names.</summary>
    public const string SignInButton = "Sign in";
    public const string SignOutButton = "Sign out";
    /// <summary>
    /// The 2 counts both players; RoomDiagnostics.QuickMatch asks for one opponent.
    /// </summary>
    public const string QuickMatchButton = "Quick match (2)";
    public const string InviteButton = "Invite players";
    public const string InboxButton = "Inbox";
    public const string PingButton = "Send ping";
    public const string LeaveButton = "Leave room";
    public const string MenuButton = "Back to the menu";

    public static void Build(Device device)
    {
        var palette = Palette.Dusk;
        SceneKit.Lighting(device, palette);
        SceneKit.Room("Control room", palette, 12, 12, 4.5f);
        var rig = GazeRig.Create(new Vector3(0, 1.6f, 0));
        rig.Camera.BackgroundColor = palette.Sky;
        // Added before the controls, because each button's listener is bound to this component.
        var diagnostics = new GameObject("RoomDiagnostics").AddComponent<RoomDiagnostics>();

        var status = SceneKit.Panel("Status", "Room diagnostics", new Vector3(0, 1.7f, 2.6f), palette, new Vector2(1100, 420));
        // Starts empty; RoomDiagnostics.Update writes the status into it.
        diagnostics.StatusText = SceneKit.Words(status, string.Empty, new Vector2(0, -40), new Vector2(1040, 320), 34, palette.Text, TextAnchor.UpperLeft);

        (string, Action<Button>)[] controls =
        [
            (SignInButton, b => b.OnClick.AddListener(diagnostics, d => d.SignIn())),
            (SignOutButton, b => b.OnClick.AddListener(diagnostics, d => d.SignOut())),
            (QuickMatchButton, b => b.OnClick.AddListener(diagnostics, d => d.QuickMatch())),
            (InviteButton, b => b.OnClick.AddListener(diagnostics, d => d.Invite())),
            (InboxButton, b => b.OnClick.AddListener(diagnostics, d => d.OpenInbox())),
            (PingButton, b => b.OnClick.AddListener(diagnostics, d => d.SendPing())),
            (LeaveButton, b => b.OnClick.AddListener(diagnostics, d => d.Leave())),
            (MenuButton, b => b.OnClick.AddListener(diagnostics, d => d.BackToMenu())),
        ];
        // Positive angles lie to the right of straight ahead and negative ones to the left, so 55
        // here mirrors the messages at -55.
        var (controlsPanel, buttons) = SceneKit.Menu("Controls", "Controls", SceneKit.Around(55f, 2.6f, 1.5f), palette, controls, step: 94);
        // Without this list no button would be switched on or off, and the autopilot would find
        // nothing to click.
        diagnostics.Buttons = buttons;
        diagnostics.ControlsPanel = controlsPanel.GameObject;

        var messages = SceneKit.Panel("Messages", "Messages received", SceneKit.Around(-55f, 2.6f, 1.6f), palette, new Vector2(900, 760));
        diagnostics.MessagesText = SceneKit.Words(messages, "None yet.", new Vector2(0, -40), new Vector2(860, 640), 30, palette.Text, TextAnchor.UpperLeft);

        // At -110 degrees the log is past the viewer's left shoulder, out of the forward view.
        ConsolePanel.Create(SceneKit.Around(-110f, 3f, 1.7f));
        // The empty fallback means no autopilot is created; Start reads this value, so it must be
        // set before then.
        diagnostics.Autopilot = Shell.ShellScenes.Setting(device, RoomDiagnosticsAutopilot.Setting, string.Empty);
    }
}
