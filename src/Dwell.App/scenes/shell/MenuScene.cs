/*
 * Builds a room with two menu panels placed at the same spot, of which a single uiController is
 * meant to show one at a time. Build makes the controller first, because the button callbacks
 * capture it, then gives it the notice text and both panels, and finally calls mainMenu(). Rows
 * that leave for another scene use a disabled loader instead of the controller.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Scenes;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Shell;

/// <summary>The multiplayer menu: a main panel and a panel of multiplayer experiences switched by the UI controller.</summary>
public static class MenuScene
{
    public const string Name = SceneNames.Menu;

    /// <summary>The scenes the experiences open with.</summary>
    public static IReadOnlyList<(string Label, string Scene)> Experiences { get; } =
    [
        ("Team match", SceneNames.MatchLobby),
        ("Shared room", SceneNames.CinemaOrvel2P),
        ("Joystick room", SceneNames.JoystickRoom),
        ("Paint room", SceneNames.PaintLobby),
        ("Droids", SceneNames.DroidsMenu),
        ("Quiz race", SceneNames.QuizMenu),
        ("Room diagnostics", SceneNames.RoomDiagnostics),
    ];

    public static void Build(Device device)
    {
        var palette = Palette.Dusk;
        SceneKit.Lighting(device, palette);
        Furnishing.Dress(SceneKit.Room("Lounge", palette, 12, 12, 4.5f, roof: true), palette, 12, 12, 4.5f);
        SceneKit.Viewer(palette, new Vector3(0, 1.6f, 0));
        var controller = new GameObject("uiController").AddComponent<uiController>();
        // The setting wins when the settings service exists and returns a string; otherwise the
        // default link is used.
        controller.projectLink = ShellScenes.Setting(device, uiController.ProjectLinkSetting, uiController.DefaultProjectLink);

        (string, Action<Button>)[] main =
        [
            ("Multiplayer", b => b.OnClick.AddListener(controller, c => c.multiplayerMenu())),
            ("Project page", b => b.OnClick.AddListener(controller, c => c.tessaProjectLink())),
            ("Back to the hub", b => b.OnClick.AddListener(ShellScenes.Loader(WalkScene.Name), m => m.ButtonClick())),
            ("Exit", b => b.OnClick.AddListener(controller, c => c.exitGame())),
        ];
        SceneKit.Sign("About", "Together", "The menu is on your right: team match, shared rooms, droids and the quiz race.", new Vector3(0, 1.7f, 3f), palette, 760);
        var mainPanel = SceneKit.Menu("MainMenu", "Menu", SceneKit.Around(35f, 2.8f, 1.6f), palette, main, footer: 110).Canvas;
        // The 110 repeats the footer passed to Menu above, so change both together. Half the
        // height down from the centre is the bottom edge, and adding 70 lifts the notice into the
        // footer, below the four rows.
        var height = SceneKit.PanelHeight(main.Length) + 110;
        controller.notice = SceneKit.Words(mainPanel, string.Empty, new Vector2(0, (-height / 2f) + 70), new Vector2(520, 110), 24, palette.Accent);

        // Each row captures its own entry, so each button gets a loader for its own scene. The
        // loader is made when the row's callback runs, not while this list is built.
        var rows = Experiences.Select(e => (e.Label, (Action<Button>)(b => b.OnClick.AddListener(ShellScenes.Loader(e.Scene), m => m.ButtonClick())))).ToList();
        rows.Add(("Back", b => b.OnClick.AddListener(controller, c => c.mainMenu())));
        var multiPanel = SceneKit.Menu("MultiplayerMenu", "Multiplayer", SceneKit.Around(35f, 2.8f, 1.6f), palette, rows).Canvas;

        // Both panels must be assigned before mainMenu() runs, as it is the same call the Back row
        // uses to return from the second panel.
        controller.mainMenuObj = mainPanel.GameObject;
        controller.multiplayerMenuObj = multiPanel.GameObject;
        controller.mainMenu();
        ConsolePanel.Create(SceneKit.Around(-60f, 3f, 1.7f));
        new GameObject("Back").AddComponent<Walk>();
    }

}
