/*
 * Builds the lobby's board: a title strip, eight screens named ui0 to ui7 stacked in the same
 * place, and a shared back button. Each screen method lays out its widgets, wires the buttons to
 * LobbyStatus or MultiplayerControllerMapper, and stores on LobbyStatus the texts and button lists
 * that change later. The controller and mapper are therefore created before the screens.
 * RoomSetupUiController joins the board last, once the screens exist, and is handed to
 * LobbyStatus, through which some of the buttons reach it.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Match;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Match;

/// <summary>
/// The team match's lobby: one board of screens in front of the viewer, switched by the lobby controller and
/// worked by gaze. Successive screens keep their buttons apart, so a resting gaze never clicks the next screen.
/// </summary>
public static class MatchLobbyScene
{
    /// <summary>Button labels, which are also the buttons' object names.</summary>
    public const string SignInButton = "Sign in";
    public const string CreateButton = "Create a room";
    public const string InboxButton = "Invitations";
    /// <summary>
    /// This label and MenuButton are each used on two screens, so an object name alone does not
    /// single out one button; the screen it sits on must be known too.
    /// </summary>
    public const string AddBotButton = "Add a bot";
    public const string MenuButton = "Back to the menu";
    public const string TeamModeButton = "Team match";
    public const string DeathmatchButton = "Deathmatch";
    public const string SwitchButton = "Switch team";
    public const string StartButton = "Start";
    public const string ReadyButton = "Ready";
    public const string BackButton = "Back";

    /// <summary>
    /// The label is the caption and the number is what SelectMap receives. The buttons run from top
    /// to bottom in this order, so reordering entries moves buttons without changing which map each
    /// one picks.
    /// </summary>
    public static readonly (string Label, int Map)[] Maps = [("Paintball arena", 1), ("Village", 2), ("Second village", 3)];

    public const float Width = 1400;
    public const float Height = 900;
    private const float ScreenHeight = 760;
    /// <summary>
    /// Button centres for the two columns. At the default width of 440 the left column spans x -600
    /// to -160 and the right one 160 to 600, so a gaze resting on a button in one column meets none
    /// in the other.
    /// </summary>
    private const float LeftColumn = -380;
    private const float RightColumn = 380;

    public static void Build(Device device)
    {
        var palette = Palette.Dusk;
        SceneKit.Lighting(device, palette);
        SceneKit.Room("Lobby", palette, 14, 14, 5f);
        var rig = SceneKit.Viewer(palette, new Vector3(0, 1.6f, 0));
        var controller = new GameObject("MultiplayerController").AddComponent<MultiplayerController>();
        // Templates go only to the controller that is the shared instance. If another one already
        // holds that place, the component just added is skipped.
        if (ReferenceEquals(MultiplayerController.instance, controller))
        {
            MatchCharacterTemplates.Attach(controller);
        }

        var mapper = new GameObject("MultiplayerControllerMapper").AddComponent<MultiplayerControllerMapper>();

        var board = UiFactory.CreateWorldCanvas("RoomSetupUi", new Vector2(Width, Height), new Vector3(0, 1.7f, 2.3f), Quaternion.Identity, SceneKit.PanelScale);
        var lobby = board.GameObject.AddComponent<LobbyStatus>();
        var title = UiFactory.CreatePanel("Title", board.Transform, new Vector2(Width, 110), palette.Panel);
        title.RectTransform.AnchoredPosition = new Vector2(0, (Height / 2f) - 55);
        title.RaycastTarget = false;
        UiFactory.CreateLabel(title.Transform, "Team match", 60, palette.Accent, TextAnchor.MiddleCenter);

        var screens = UiFactory.CreateRect("Screens", board.Transform, new Vector2(Width, ScreenHeight));
        // Ten units below the title: 450 - 110 - 380 - 10 gives a centre of -50, so the screens
        // span y 330 down to -430 on a board that ends at -450.
        screens.AnchoredPosition = new Vector2(0, (Height / 2f) - 110 - (ScreenHeight / 2f) - 10);
        SignInScreen(screens, palette, lobby);
        IndexScreen(screens, palette, lobby, mapper);
        ModeScreen(screens, palette, lobby);
        SizeScreen(screens, palette, lobby, mapper);
        TeamScreen(screens, palette, lobby, mapper);
        ReadyScreen(screens, palette, lobby, mapper);
        StartScreen(screens, palette, lobby);
        MapScreen(screens, palette, mapper);
        // A sibling of the screens rather than a child of one, so a single button serves them all.
        // It spans x -680 to -440, a corner the screens' own buttons must leave free.
        var back = UiFactory.CreateRect("backBtns", screens.Transform, new Vector2(Width, ScreenHeight));
        Button(back, BackButton, new Vector2(-560, -330), b => b.OnClick.AddListener(lobby, l => l.Ui!.PreviousScreen()), 240);

        var ui = board.GameObject.AddComponent<RoomSetupUiController>();
        ui.viewerMain = rig.Root;
        // The button listeners read lobby.Ui when they are clicked, not when they are wired, so
        // setting it this late is enough. A click before this line would meet a null.
        lobby.Ui = ui;
        ConsolePanel.Create(SceneKit.Around(-70f, 3f, 1.7f), shown: false);
        var auto = Shell.ShellScenes.Setting(device, MatchBot.AutoSetting, string.Empty);
        // A setting with no text starts no bot, and a MatchBot already present is kept, so
        // building the lobby again does not add a second one.
        if (auto.Length > 0 && EngineObject.FindObjectOfType<MatchBot>() is null)
        {
            MatchBot.FromSetting(device, auto);
        }
    }

    /// <summary>
    /// Makes the panel that a screen's widgets hang from. The heading is created first and so is
    /// child 0, which TeamScreen relies on; anything added ahead of it here would be moved in its
    /// place. The panel ignores raycasts, so the gaze lands on buttons and not on the backdrop.
    /// </summary>
    private static Image Screen(RectTransform screens, string name, Palette palette, string heading)
    {
        var screen = UiFactory.CreatePanel(name, screens.Transform, new Vector2(Width, ScreenHeight), palette.Panel);
        screen.RaycastTarget = false;
        var text = UiFactory.CreateText("Heading", screen.Transform, new Vector2(Width - 80, 80), heading, 46, palette.Text, TextAnchor.MiddleCenter);
        text.RectTransform.AnchoredPosition = new Vector2(0, (ScreenHeight / 2f) - 60);
        return screen;
    }

    private static Text Words(Image screen, string text, Vector2 at, Vector2 size, Palette palette, int fontSize = 34)
    {
        var t = UiFactory.CreateText("Words", screen.Transform, size, text, fontSize, palette.Text, TextAnchor.UpperLeft);
        t.RectTransform.AnchoredPosition = at;
        return t;
    }

    /// <summary>
    /// Creates the button, places it relative to the parent's centre, then passes it to the wire
    /// callback to attach its listener. The button is returned for callers that need its text or
    /// its object. At 84 high, buttons stacked 100 apart keep a gap of 16.
    /// </summary>
    private static Button Button(Component parent, string label, Vector2 at, Action<Button> wire, float width = 440)
    {
        var button = UiFactory.CreateButton(label, parent.Transform, new Vector2(width, 84), label, 36);
        button.GetComponent<RectTransform>()!.AnchoredPosition = at;
        wire(button);
        return button;
    }

    private static void SignInScreen(RectTransform screens, Palette palette, LobbyStatus lobby)
    {
        var screen = Screen(screens, "ui0", palette, "Sign in to play");
        lobby.SignInText = Words(screen, "Sign in with the games service to meet other players.", new Vector2(-200, 60), new Vector2(800, 240), palette);
        Button(screen, SignInButton, new Vector2(300, -150), b => b.OnClick.AddListener(lobby, l => l.Ui!.LoginGames()));

        // Whoever does not sign in, or cannot, still has a way out.
        Button(screen, MenuButton, new Vector2(-300, -150), b => b.OnClick.AddListener(lobby, l => l.BackToMenu()));
    }

    private static void IndexScreen(RectTransform screens, Palette palette, LobbyStatus lobby, MultiplayerControllerMapper mapper)
    {
        var screen = Screen(screens, "ui1", palette, "What next?");
        Button(screen, CreateButton, new Vector2(LeftColumn, 120), b => b.OnClick.AddListener(lobby, l => l.Ui!.SetUiState(RoomSetupUiController.STATE_SELECT_MAP)));
        // The caption's Text is kept on LobbyStatus so that it can change; the object's name stays
        // InboxButton whatever the caption says.
        lobby.InboxLabel = Button(screen, InboxButton, new Vector2(LeftColumn, 20), b => b.OnClick.AddListener(mapper, m => m.ShowInvite())).GetComponentInChildren<Text>();
        Button(screen, AddBotButton, new Vector2(LeftColumn, -80), b => b.OnClick.AddListener(lobby, l => l.AddBot()));
        Button(screen, MenuButton, new Vector2(LeftColumn, -180), b => b.OnClick.AddListener(lobby, l => l.BackToMenu()));
        lobby.IndexText = Words(screen, string.Empty, new Vector2(300, 40), new Vector2(640, 420), palette);
    }

    private static void ModeScreen(RectTransform screens, Palette palette, LobbyStatus lobby)
    {
        var screen = Screen(screens, "ui2", palette, "Choose a mode");
        Button(screen, TeamModeButton, new Vector2(LeftColumn, 70), b => b.OnClick.AddListener(lobby, l => l.ChooseMode(MultiplayerController.GAMEMODE_TEAM)));
        Button(screen, DeathmatchButton, new Vector2(LeftColumn, -30), b => b.OnClick.AddListener(lobby, l => l.ChooseMode(MultiplayerController.GAMEMODE_DEATHMATCH)));
        Words(screen, "Team match: two teams, three rounds.\nDeathmatch: everyone for themselves, one round.", new Vector2(300, 40), new Vector2(640, 300), palette);
    }

    /// <summary>
    /// Holds the size buttons for both modes on one screen. The two sets share the right column and
    /// overlap at y 120 and 20, so only one of them should be showing at a time; LobbyStatus gets
    /// them as separate lists for that.
    /// </summary>
    private static void SizeScreen(RectTransform screens, Palette palette, LobbyStatus lobby, MultiplayerControllerMapper mapper)
    {
        var screen = Screen(screens, "ui3", palette, "How many players?");
        var team = new List<GameObject>();
        var deathmatch = new List<GameObject>();
        foreach (var (size, y) in new[] { (2, 120f), (4, 20f) })
        {
            // The loop variable is new on each pass, so each listener keeps its own size: the
            // button at y 120 creates a room for 2, the one at y 20 a room for 4.
            team.Add(Button(screen, $"Team of {size}", new Vector2(RightColumn, y), b => b.OnClick.AddListener(mapper, m => m.CreateRoomTeam(size))).GameObject);
        }

        foreach (var (size, y) in new[] { (2, 120f), (3, 20f), (4, -80f) })
        {
            deathmatch.Add(Button(screen, $"Deathmatch of {size}", new Vector2(RightColumn, y), b => b.OnClick.AddListener(mapper, m => m.CreateRoomDeathmatch(size))).GameObject);
        }

        lobby.TeamSizeButtons = team;
        lobby.DeathmatchSizeButtons = deathmatch;
        // Placed at y -180 to stay clear of the mode screen's buttons in this same column, the
        // lower of which ends at y -72.
        Button(screen, AddBotButton, new Vector2(LeftColumn, -180), b => b.OnClick.AddListener(lobby, l => l.AddBot()));
        lobby.SizeText = Words(screen, string.Empty, new Vector2(-300, 60), new Vector2(640, 300), palette);
    }

    private static void TeamScreen(RectTransform screens, Palette palette, LobbyStatus lobby, MultiplayerControllerMapper mapper)
    {
        var screen = Screen(screens, "ui4", palette, "Choose your team");
        // Raises the heading by 15, from 320 to 335. Being 80 high it then ends at y 295, just
        // above the column titles, whose strip starts at 292.
        screen.Transform.GetChild(0).GameObject.GetComponent<Text>()!.RectTransform.AnchoredPosition = new Vector2(0, (ScreenHeight / 2f) - 45);
        // Rows are 110 apart for panels 100 high. The top one reaches y 230, just under the column
        // titles' strip, and the bottom one ends at -200, where the team text begins.
        float[] rows = [180, 70, -40, -150];
        for (var i = 0; i < 4; i++)
        {
            // The left column is named p0, p1, px0, px1 from top to bottom.
            TeamPanel(screen, i < 2 ? $"p{i}" : $"px{i - 2}", new Vector2(-360, rows[i]), palette, new Color(0.25f, 0.45f, 0.85f, 0.9f));
        }

        var columns = UiFactory.CreateRect("Columns", screen.Transform, new Vector2(Width, 60));
        columns.AnchoredPosition = new Vector2(0, 262);
        foreach (var (label, x) in new[] { ("Team 1", -360f), ("Team 2", 360f) })
        {
            var t = UiFactory.CreateText(label, columns.Transform, new Vector2(560, 50), label, 34, palette.Text, TextAnchor.MiddleLeft);
            t.RectTransform.AnchoredPosition = new Vector2(x, 0);
        }

        for (var i = 0; i < 4; i++)
        {
            // The right column continues both series: p2, p3, px2, px3. The index is offset for
            // the p names only, since i is already 2 and 3 for the px ones.
            TeamPanel(screen, i < 2 ? $"p{i + 2}" : $"px{i}", new Vector2(360, rows[i]), palette, new Color(0.85f, 0.35f, 0.25f, 0.9f));
        }

        // Spans x -400 to 40, which leaves 40 units between it and the shared back button on one
        // side and Start on the other.
        Button(screen, SwitchButton, new Vector2(-180, -300), b => b.OnClick.AddListener(mapper, m => m.SwitchTeam()));
        Button(screen, StartButton, new Vector2(300, -300), b => b.OnClick.AddListener(mapper, m => m.SendFinishSelectTeam()));
        lobby.TeamText = Words(screen, string.Empty, new Vector2(0, -225), new Vector2(1200, 50), palette, 30);
        lobby.TeamText.Alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// One player's slot, created with a blank name and a plain white avatar. Its children are
    /// called "Avatar" and "Name" in every slot, so they can only be told apart through the panel's
    /// own name.
    /// </summary>
    private static void TeamPanel(Image screen, string name, Vector2 at, Palette palette, Color tint)
    {
        var panel = UiFactory.CreatePanel(name, screen.Transform, new Vector2(560, 100), tint);
        panel.RectTransform.AnchoredPosition = at;
        panel.RaycastTarget = false;
        var avatar = UiFactory.CreateImage("Avatar", panel.Transform, new Vector2(84, 84), color: Color.White);
        avatar.RectTransform.AnchoredPosition = new Vector2(-225, 0);
        avatar.RaycastTarget = false;
        var text = UiFactory.CreateText("Name", panel.Transform, new Vector2(420, 84), string.Empty, 36, palette.Text, TextAnchor.MiddleLeft);
        text.RectTransform.AnchoredPosition = new Vector2(50, 0);
    }

    private static void ReadyScreen(RectTransform screens, Palette palette, LobbyStatus lobby, MultiplayerControllerMapper mapper)
    {
        var screen = Screen(screens, "ui5", palette, "Ready?");
        lobby.ReadyText = Words(screen, string.Empty, new Vector2(0, 90), new Vector2(1100, 320), palette);
        // The listener is bound to LobbyStatus, and the mapper is captured and passed along as an
        // argument when the button is clicked.
        Button(screen, ReadyButton, new Vector2(0, -200), b => b.OnClick.AddListener(lobby, l => l.Ready(mapper)));
    }

    /// <summary>
    /// Has no buttons of its own, only a text that starts blank and is kept on LobbyStatus.
    /// </summary>
    private static void StartScreen(RectTransform screens, Palette palette, LobbyStatus lobby)
    {
        var screen = Screen(screens, "ui6", palette, "You are ready");
        lobby.StartText = Words(screen, string.Empty, new Vector2(0, 40), new Vector2(1100, 420), palette);
    }

    private static void MapScreen(RectTransform screens, Palette palette, MultiplayerControllerMapper mapper)
    {
        var screen = Screen(screens, "ui7", palette, "Choose a map");
        var y = 120f;
        foreach (var (label, map) in Maps)
        {
            Button(screen, label, new Vector2(RightColumn, y), b => b.OnClick.AddListener(mapper, m => m.SelectMap(map)));
            // Used only while placing the buttons, so changing it does not affect listeners
            // already wired. Three maps land at y 120, 20 and -80; a fourth would sit at -180,
            // still inside the panel, which ends at -380.
            y -= 100;
        }

        Words(screen, "A paintball arena in a hall, a village square, or a village street.", new Vector2(-300, 40), new Vector2(640, 300), palette);
    }
}
