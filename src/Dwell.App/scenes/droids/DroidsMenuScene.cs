/*
 * Builds the droids menu in one pass: a room around the viewer, a main menu, a room panel and a
 * lobby panel, then the links between them. RoomPanel runs first because it creates the one
 * Multiplayer component; LobbyPanel fills in the rest of that component's fields, and buttons on
 * both panels call its methods. MainMenuEvents receives the panels it works with, and only the
 * main menu is left active. AutoPilot comes last and adds a self-playing pilot only when a setting
 * asks for one.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Droids;
using Dwell.App.Scenes.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Droids;

/// <summary>
/// The droids menu: play alone, create a room or join one. Creating or joining opens the room panel (names, the
/// droid look, the host's two choices) and then the lobby, where the host picks whom to accept (and can add bot
/// players) and a joiner picks a room.
/// </summary>
public static class DroidsMenuScene
{
    public static void Build(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var palette = Palette.Dusk;
        SceneKit.Lighting(device, palette);
        SceneKit.Room("Arcade", palette, 12, 12, 4.5f);
        SceneKit.Viewer(palette, new Vector3(0, 1.6f, 0));
        DroidsTemplates.Loader();

        // Both click targets are made before the rows, because the row actions capture them.
        var menu = new GameObject("MenuEvents").AddComponent<MainMenuEvents>();
        var back = ShellScenes.Loader(SceneNames.Menu);
        (string, Action<Button>)[] rows =
        [
            ("Play alone", b => b.OnClick.AddListener(menu, m => m.Play())),
            ("Create a room", b => b.OnClick.AddListener(menu, m => m.CreateRoom())),
            ("Join a room", b => b.OnClick.AddListener(menu, m => m.JoinRoom())),
            ("Back to the menu", b => b.OnClick.AddListener(back, m => m.ButtonClick())),
        ];
        SceneKit.Sign("About", "Droids", "Steer your droid to the exit, one step a turn: keys, gamepad or touch. Play alone or with phones nearby.", new Vector3(0, 1.7f, 3f), palette, 820);
        // The main menu and the room panel stand at the same spot (35 degrees, 2.8 away, 1.6
        // high), so they would overlap if both were active.
        var main = SceneKit.Menu("DroidsMainMenu", "Droids", SceneKit.Around(35f, 2.8f, 1.6f), palette, rows).Canvas;

        var (roomPanel, createGroup, lobby) = RoomPanel(palette);
        var lobbyPanel = LobbyPanel(palette, lobby);
        // The lobby component exists before its panel does, so this reference can only be set once
        // LobbyPanel has returned.
        lobby.lobbyPanel = lobbyPanel.GameObject;

        menu.mainMenuPanel = main.GameObject;
        menu.multiplayerRoomPanel = roomPanel.GameObject;
        menu.createRoomGroup = createGroup;
        menu.lobby = lobby;
        // The panels are switched off only after the wiring is complete. The Multiplayer component
        // sits on the room panel's own canvas object, so hiding that object affects the component
        // too, while the references to it stay valid.
        main.GameObject.SetActive(true);
        roomPanel.GameObject.SetActive(false);
        lobbyPanel.GameObject.SetActive(false);
        ConsolePanel.Create(SceneKit.Around(-85f, 3f, 1.7f));
        AutoPilot(device);
    }

    /// <summary>
    /// Diagnostics only: with the setting "droids-auto" set to "host" or "join" the window plays itself through
    /// this menu (a host adds "droids-auto-bots" lobby bots and waits for "droids-auto-joiners" players, 1 by
    /// default, in the room "droids-auto-room").
    /// </summary>
    private static void AutoPilot(Device device)
    {
        // A missing setting gives an empty mode, and any value other than "host" or "join" ends
        // the method. It also ends when a BotPilot is found, so that building this menu again does
        // not add a second one beside it.
        var mode = ShellScenes.Setting(device, "droids-auto", string.Empty);
        if (mode is not ("host" or "join") || EngineObject.FindObjectOfType<BotPilot>() is not null)
        {
            return;
        }

        var go = new GameObject("Autopilot");
        // The object stays inactive while the fields below are filled, so the pilot does not wake
        // with half its settings.
        go.SetActive(false);
        var pilot = go.AddComponent<BotPilot>();
        pilot.host = mode == "host";
        pilot.roomName = ShellScenes.Setting(device, "droids-auto-room", "Droid den");
        pilot.playerName = pilot.host ? "Host" : "Joiner";
        // These are indices into DroidsTemplates.Looks: a host plays as look 0 (Sky) and a joiner
        // as look 1 (Ember), which keeps the two apart on the board.
        pilot.avatarIndex = pilot.host ? 0 : 1;
        // Text that is not a number gives 0 bots, and numbers are held to 0 to 7: "9" becomes 7
        // and "-2" becomes 0.
        pilot.botsToAdd = int.TryParse(ShellScenes.Setting(device, "droids-auto-bots", "0"), out var b) ? Math.Clamp(b, 0, 7) : 0;
        // The lower limit is 1 here, so "0" and unreadable text both mean one joiner, and "12"
        // becomes 7.
        pilot.expectedJoiners = int.TryParse(ShellScenes.Setting(device, "droids-auto-joiners", "1"), out var n) ? Math.Clamp(n, 1, 7) : 1;
        go.SetActive(true);
        device.Log.Info("droids-auto: this window plays as " + (pilot.host ? "the host" : "a joiner") + " of \"" + pilot.roomName + "\"");
    }

    /// <summary>
    /// Builds the name fields, look toggles and host choices, storing each control on the
    /// Multiplayer component it adds to the canvas. The host's group is returned separately because
    /// MainMenuEvents needs it as well as the panel.
    /// </summary>
    private static (Canvas Panel, GameObject CreateGroup, Multiplayer Lobby) RoomPanel(Palette palette)
    {
        var size = new Vector2(760, 860);
        var canvas = SceneKit.Panel("MultiplayerRoomPanel", "Room", SceneKit.Around(35f, 2.8f, 1.6f), palette, size);
        var lobby = canvas.GameObject.AddComponent<Multiplayer>();

        SceneKit.Words(canvas, "Room name", new Vector2(-200, 300), new Vector2(300, 50), 30, palette.Text, TextAnchor.MiddleLeft);
        lobby.roomNameField = UiFactory.CreateInputField("RoomName", canvas.Transform, new Vector2(380, 64), "Droid den");
        lobby.roomNameField.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(150, 300);
        SceneKit.Words(canvas, "Your name", new Vector2(-200, 220), new Vector2(300, 50), 30, palette.Text, TextAnchor.MiddleLeft);
        lobby.playerNameField = UiFactory.CreateInputField("PlayerName", canvas.Transform, new Vector2(380, 64), "Me");
        lobby.playerNameField.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(150, 220);

        SceneKit.Words(canvas, "Your droid", new Vector2(0, 150), new Vector2(600, 50), 30, palette.Text);
        // One shared group ties the look toggles together, so picking one look clears the previous
        // one.
        var looks = new GameObject("Looks").AddComponent<ToggleGroup>();
        looks.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        lobby.charGroup = looks;
        // The toggles keep the order of Looks, so a toggle's position is also its avatar index;
        // the first starts ticked. Their x positions are -255, -85, 85 and 255, centred on the
        // 760-wide panel. A fifth look would land at 425, outside the panel's half width of 380.
        lobby.charToggles = [.. DroidsTemplates.Looks.Select((look, i) =>
        {
            var toggle = UiFactory.CreateToggle("Look " + look.Name, canvas.Transform, new Vector2(160, 56), look.Name, i == 0, looks, 28);
            toggle.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-255 + (i * 170), 85);
            // The tick takes the droid's colour. It is found by object name, and First throws if
            // the toggle has no image called "Checkmark".
            toggle.GetComponentsInChildren<Image>().First(img => img.GameObject.Name == "Checkmark").Color = look.Color;
            return toggle;
        })];

        // The two choices that concern only a host share one parent, so they can be shown or
        // hidden together.
        var group = UiFactory.CreateRect("CreateRoomGroup", canvas.Transform, new Vector2(700, 150)).GameObject;
        group.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -20);
        lobby.autoConnect = UiFactory.CreateToggle("AutoConnect", group.Transform, new Vector2(640, 56), "Accept every player at once", false);
        lobby.autoConnect.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 36);
        lobby.allowJoinDuringGame = UiFactory.CreateToggle("AllowJoinDuringGame", group.Transform, new Vector2(640, 56), "Players may join a running game", false);
        lobby.allowJoinDuringGame.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -36);

        SceneKit.Button(canvas, "Start", new Vector2(-170, -200), b => b.OnClick.AddListener(lobby, l => l.StartMultiplayer()), 300, 84);
        SceneKit.Button(canvas, "Cancel", new Vector2(170, -200), b => b.OnClick.AddListener(lobby, l => l.CancelMultiplayer()), 300, 84);
        return (canvas, group, lobby);
    }

    /// <summary>
    /// Builds the lobby panel around an existing Multiplayer component, giving it the status line,
    /// the list area and the means to make rows.
    /// </summary>
    private static Canvas LobbyPanel(Palette palette, Multiplayer lobby)
    {
        var size = new Vector2(700, 860);
        var canvas = SceneKit.Panel("LobbyPanel", "Lobby", SceneKit.Around(-38f, 2.8f, 1.6f), palette, size);
        SceneKit.Words(canvas, "Tick whom to let in (a host) or the room to join.", new Vector2(0, 330), new Vector2(640, 50), 26, palette.Text);
        lobby.statusText = SceneKit.Words(canvas, string.Empty, new Vector2(0, 285), new Vector2(640, 44), 30, palette.Accent);
        var list = UiFactory.CreateRect("LobbyList", canvas.Transform, new Vector2(620, 400));
        list.AnchoredPosition = new Vector2(0, 50);
        list.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.25f);
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(10, 10, 10, 10);
        layout.Spacing = 8;
        layout.ChildForceExpandHeight = false;
        // Rows keep their own height of 60. With 8 between rows and 10 of padding at both ends,
        // five rows take 352 of the list's 400, while six would take 420.
        layout.ChildControlHeight = false;
        lobby.lobbyListArea = list.GameObject;
        lobby.roomChoices = canvas.GameObject.AddComponent<ToggleGroup>();
        // Makes one unticked row, using the label as both object name and text. It starts in no
        // toggle group; the group is handed over separately in roomChoices, so ticking several
        // players stays possible.
        lobby.listItemTemplate = (parent, label) => UiFactory.CreateToggle(label, parent, new Vector2(600, 60), label, false, null, 30);

        var bots = canvas.GameObject.AddComponent<DroidsBots>();
        SceneKit.Button(canvas, "Start game", new Vector2(-170, -210), b => b.OnClick.AddListener(lobby, l => l.EnterRoom()), 300, 84);
        SceneKit.Button(canvas, "Add a bot", new Vector2(170, -210), b => b.OnClick.AddListener(bots, x => x.AddBot()), 300, 84);
        SceneKit.Button(canvas, "Cancel", new Vector2(0, -310), b => b.OnClick.AddListener(lobby, l => l.CancelMultiplayer()), 300, 84);
        return canvas;
    }
}
