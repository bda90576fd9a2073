/*
 * Builds the whole quiz race scene in one pass: hall, viewer, track, then four panels stacked on
 * one world-space board. Each panel gets its own event component, and its buttons call methods on
 * that component, while texts and buttons the component changes later are handed to it as fields.
 * Once the panels are wired they are all switched off and passed to a PanelMgr on the event
 * system, which holds the references needed to switch between them. Last come the optional bots,
 * which depend on the device's settings. The private helpers create and place the widgets and set
 * the gamepad links between buttons.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Quiz;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Quiz;

/// <summary>
/// The quiz race: a stepped four-lane track across the hall with the cars on it, and in front of the viewer one
/// panel board that shows the sign-in, main menu, invitation or playing panel.
/// </summary>
public static class QuizMenuScene
{
    public const string Name = SceneNames.QuizMenu;

    /// <summary>The car colours, in the order of <see cref="RaceManager.CarNames"/>.</summary>
    public static readonly Color[] CarColors = [new(1f, 0.55f, 0.1f), new(0.62f, 0.95f, 0.2f), new(0.9f, 0.16f, 0.16f), new(0.1f, 0.85f, 0.95f)];

    /// <summary>
    /// The cars' X at the start and at the end of the race. The lanes are 10.4 long and centred on
    /// X = 0, so they reach 5.2 each way and leave one unit of road beyond either value.
    /// </summary>
    public const float TrackStartX = -4.2f;
    public const float TrackEndX = 4.2f;

    /// <summary>
    /// Size in canvas units, shared by the board and every panel on it. The title's width and
    /// height are derived from it, but the other positions in this class are fixed numbers, so a
    /// change here means checking them too.
    /// </summary>
    private static readonly Vector2 BoardSize = new(1150, 600);

    public static void Build(Device device)
    {
        var palette = Palette.Court;
        SceneKit.Lighting(device, palette, sunPitch: 55f, sunYaw: 20f);
        SceneKit.Room("Race hall", palette, 24, 26, 8f);
        SceneKit.Viewer(palette, new Vector3(0, 1.6f, 0));
        QuizTrack.Build(palette, CarColors, TrackStartX, TrackEndX);

        // The board's forward axis points along +Z, from the viewer at the origin towards the
        // board and beyond.
        var facing = Quat.LookRotation(Vector3.UnitZ);
        var board = UiFactory.CreateWorldCanvas("QuizBoard", BoardSize, new Vector3(0, 0.98f, 2.3f), facing, SceneKit.PanelScale);

        var gameMenu = Panel(board, "GameMenu", "Quiz race", palette);
        var signIn = gameMenu.AddComponent<GameMenuEvents>();
        Words(gameMenu, "Race up to three others: every right answer moves your car.\nSign in to start.", new Vector2(0, 90), new Vector2(1000, 140), 34, palette.Text);
        Button(gameMenu, QuizButtons.Play, new Vector2(0, -50), b => b.OnClick.AddListener(signIn, g => g.OnPlayClicked()));
        // Loader() runs once, while the button is being wired, not on each click. The main menu's
        // hub button makes a second loader of its own.
        Button(gameMenu, QuizButtons.Hub, new Vector2(0, -160), b => b.OnClick.AddListener(Loader(), l => l.ButtonClick()));

        var mainMenu = Panel(board, "MainMenu", "Quiz race", palette);
        var menu = mainMenu.AddComponent<MainMenuEvents>();
        var quick = Button(mainMenu, QuizButtons.QuickMatch, new Vector2(-260, 110), b => b.OnClick.AddListener(menu, m => m.OnQuickMatch()));
        var invite = Button(mainMenu, QuizButtons.Invite, new Vector2(260, 110), b => b.OnClick.AddListener(menu, m => m.OnInvite()));
        var inbox = Button(mainMenu, QuizButtons.Inbox, new Vector2(-260, 0), b => b.OnClick.AddListener(menu, m => m.OnInboxClicked()));
        var signOut = Button(mainMenu, QuizButtons.SignOut, new Vector2(260, 0), b => b.OnClick.AddListener(menu, m => m.OnSignoutClicked()));
        var hub = Button(mainMenu, QuizButtons.Hub, new Vector2(0, -110), b => b.OnClick.AddListener(Loader(), l => l.ButtonClick()));
        // The argument order must match the positions above: top row left and right, second row
        // left and right, then the wide one. A swapped pair would make the gamepad step to the
        // wrong side.
        Grid(quick, invite, inbox, signOut, hub);
        // The panel starts with alpha 0 and inactive. Its label is a child, so the GameObject
        // given to statusText switches background and words together.
        var status = UiFactory.CreatePanel("Status", mainMenu.Transform, new Vector2(1000, 64), new Color(0.75f, 0.16f, 0.12f, 0f));
        status.RaycastTarget = false;
        status.RectTransform.AnchoredPosition = new Vector2(0, -200);
        UiFactory.CreateLabel(status.Transform, string.Empty, 34, palette.Text, TextAnchor.MiddleCenter);
        status.GameObject.SetActive(false);
        menu.statusText = status.GameObject;
        menu.progressText = Words(mainMenu, string.Empty, new Vector2(0, -255), new Vector2(1000, 44), 28, SceneKit.Shade(palette.Text, 0.8f));

        var invitationPanel = Panel(board, "InvitationPanel", "Challenge!", palette);
        var invitation = invitationPanel.AddComponent<InvitationEvents>();
        invitation.message = Words(invitationPanel, string.Empty, new Vector2(0, 80), new Vector2(1000, 120), 40, palette.Text);
        Button(invitationPanel, QuizButtons.Accept, new Vector2(-260, -90), b => b.OnClick.AddListener(invitation, i => i.OnAccept()));
        Button(invitationPanel, QuizButtons.Decline, new Vector2(260, -90), b => b.OnClick.AddListener(invitation, i => i.OnDecline()));

        var playingPanel = Panel(board, "PlayingPanel", string.Empty, palette);
        var playing = playingPanel.AddComponent<PlayingEvents>();
        playing.CorrectClip = QuizSounds.Correct();
        playing.WrongClip = QuizSounds.Wrong();
        playing.QuestionClip = QuizSounds.Question();
        playing.questionText = Words(playingPanel, string.Empty, new Vector2(-90, 200), new Vector2(900, 110), 64, palette.Text);
        playing.pointText = Words(playingPanel, string.Empty, new Vector2(455, 200), new Vector2(200, 80), 40, palette.Accent);
        (string Hint, Color HintColor)[] hints = [("A", new(0.3f, 0.75f, 0.3f)), ("B", new(0.85f, 0.28f, 0.25f)), ("X", new(0.25f, 0.5f, 0.95f)), ("Y", new(0.95f, 0.78f, 0.2f))];
        // Fills two rows of two: i = 0 and 1 give x = -265 and 265 at y = 55, i = 2 and 3 the same
        // x at y = -75. The hints array has four entries and the Grid call below reads answers 0
        // to 3, so this layout needs AnswerCount to be four.
        for (var i = 0; i < QuizQuestion.AnswerCount; i++)
        {
            var at = new Vector2(i % 2 == 0 ? -265 : 265, i < 2 ? 55 : -75);
            // The lambda hands the pressed button's own GameObject to CheckAnswer, which is how
            // one handler serves all the answers. The labels are numbered from 1, while the
            // answers array is indexed from 0.
            var answer = Button(playingPanel, QuizButtons.AnswerPrefix + (i + 1), at, b => b.OnClick.AddListener(playing, p => p.CheckAnswer(b.GameObject)), width: 500, height: 110, fontSize: 52);
            GamepadHint(answer, hints[i].Hint, hints[i].HintColor);
            playing.answers[i] = answer;
        }

        var quit = Button(playingPanel, QuizButtons.Quit, new Vector2(0, -205), b => b.OnClick.AddListener(playing, p => p.OnQuit()), width: 360, height: 80);
        // Must come after the loop, which fills the answers array these links are made from.
        Grid(playing.answers[0]!, playing.answers[1]!, playing.answers[2]!, playing.answers[3]!, quit);
        quit.GetComponent<Image>()!.Color = new Color(0.2f, 0.24f, 0.34f);
        // The button is created with QuizButtons.Quit, then the text shown on it is replaced by
        // PlayingEvents.QuitLabel.
        var quitLabel = quit.GetComponentInChildren<Text>()!;
        quitLabel.Value = PlayingEvents.QuitLabel;
        quitLabel.Color = Color.White;
        playing.quitButton = quit;
        var legend = playingPanel.AddComponent<RaceLegend>();
        legend.legendText = Words(playingPanel, string.Empty, new Vector2(0, -268), new Vector2(1100, 40), 26, SceneKit.Shade(palette.Text, 0.85f));

        // All four panels fill the same rectangle, so two active at once would cover each other.
        // They are hidden only now, after their components and references are in place.
        foreach (var panel in new[] { gameMenu, mainMenu, invitationPanel, playingPanel })
        {
            panel.SetActive(false);
        }

        // Uses the current event system, or one found by name if none is current yet. One of the
        // two must exist by now, because the next line adds a component to it without a null
        // check.
        var eventSystem = EventSystem.Current?.GameObject ?? GameObject.Find("EventSystem");
        var mgr = eventSystem!.AddComponent<PanelMgr>();
        mgr.firstPanel = gameMenu;
        mgr.gameMenu = gameMenu;
        mgr.mainMenu = mainMenu;
        mgr.invitationPanel = invitationPanel;
        mgr.playingPanel = playingPanel;
        eventSystem.AddComponent<GamepadNavigation>();
        new GameObject("Back").AddComponent<QuizBack>();

        // A missing setting means no autopilot at all. A setting that Follow turns down is logged
        // as a warning and the bot's object is destroyed again, so the scene goes on under the
        // player's own control.
        var autopilot = device.Services.Get<Platform.Settings>()?.GetString(QuizBot.AutopilotSetting);
        if (autopilot is not null)
        {
            var pilot = new GameObject("QuizAutopilot").AddComponent<QuizBot>();
            pilot.ThinkSeconds = 2.5f;
            pilot.ResultSeconds = 8f;
            if (pilot.Follow(autopilot, out var problem))
            {
                device.Log.Info($"[quiz] autopilot \"{autopilot}\": this window's panels are pressed by a bot");
            }
            else
            {
                device.Log.Warning(problem);
                EngineObject.Destroy(pilot.GameObject);
            }
        }

        // Zero or less creates no object. This count is separate from the autopilot above, so both
        // can be active in one scene.
        var bots = QuizBots.FromSettings(device);
        if (bots > 0)
        {
            new GameObject("QuizBots").AddComponent<QuizBots>().Count = bots;
        }
    }

    /// <summary>
    /// Makes a full-board background and returns its GameObject, still active. An empty title skips
    /// the heading, as the playing panel does to leave room for its question. Otherwise the heading
    /// is placed at y = 600 / 2 - 60 = 240. The background ignores raycasts, so only the widgets on
    /// it take the pointer.
    /// </summary>
    private static GameObject Panel(Canvas board, string name, string title, Palette palette)
    {
        var background = UiFactory.CreatePanel(name, board.Transform, BoardSize, palette.Panel);
        background.RaycastTarget = false;
        if (title.Length > 0)
        {
            var heading = UiFactory.CreateText("Title", background.Transform, new Vector2(BoardSize.X - 40, 80), title, 56, palette.Text, TextAnchor.MiddleCenter);
            heading.RectTransform.AnchoredPosition = new Vector2(0, (BoardSize.Y / 2f) - 60);
        }

        return background.GameObject;
    }

    private static Text Words(GameObject panel, string text, Vector2 at, Vector2 size, int fontSize, Color color)
    {
        var t = UiFactory.CreateText("Text", panel.Transform, size, text, fontSize, color, TextAnchor.MiddleCenter);
        t.RectTransform.AnchoredPosition = at;
        return t;
    }

    /// <summary>
    /// Calls wire once, after the button is placed, with the button itself as argument. That lets a
    /// caller attach a listener that refers to the button before this method has returned it.
    /// </summary>
    private static Button Button(GameObject panel, string label, Vector2 at, Action<Button> wire, float width = 480, float height = 90, int fontSize = 38)
    {
        var button = UiFactory.CreateButton(label, panel.Transform, new Vector2(width, height), label, fontSize);
        button.GetComponent<RectTransform>()!.AnchoredPosition = at;
        wire(button);
        return button;
    }

    /// <summary>Gamepad steps between two rows of two buttons and one wide button under them.</summary>
    private static void Grid(Button topLeft, Button topRight, Button bottomLeft, Button bottomRight, Button below)
    {
        // A null link means that there is no step in that direction.
        static Navigation Links(Selectable? up, Selectable? down, Selectable? left, Selectable? right) => new(NavigationMode.Explicit, up, down, left, right);
        topLeft.Navigation = Links(null, bottomLeft, null, topRight);
        topRight.Navigation = Links(null, bottomRight, topLeft, null);
        bottomLeft.Navigation = Links(topLeft, below, null, bottomRight);
        bottomRight.Navigation = Links(topRight, below, bottomLeft, null);
        // Both lower buttons lead down to this one, but up from here goes to the left one, even if
        // the player came from the right.
        below.Navigation = Links(bottomLeft, null, null, null);
    }

    /// <summary>A coloured badge with the gamepad button's letter at the left end of an answer button.</summary>
    private static void GamepadHint(Button answer, string letter, Color color)
    {
        // The badge's offset is taken from the answer button's real width: 500 gives x = -250 + 50
        // = -200.
        var size = answer.GetComponent<RectTransform>()!.SizeDelta;
        var badge = UiFactory.CreatePanel("Hint " + letter, answer.Transform, new Vector2(64, 64), color);
        badge.RaycastTarget = false;
        badge.RectTransform.AnchoredPosition = new Vector2((-size.X / 2f) + 50, 0);
        // Badge and letter are separate objects and both carry the tag, so a search by tag finds
        // each of them. Only their graphic components are disabled below, the objects stay active,
        // and both components must be enabled for the hint to be seen.
        badge.GameObject.Tag = PlayingEvents.GamepadTag;
        var text = UiFactory.CreateLabel(badge.Transform, letter, 40, Color.White, TextAnchor.MiddleCenter, inset: 0f);
        text.GameObject.Tag = PlayingEvents.GamepadTag;
        badge.Enabled = false;
        text.Enabled = false;
    }

    /// <summary>
    /// Creates a new object on each call, with a MenuButton that already knows its target scene.
    /// The caller has to connect its ButtonClick to a button's click.
    /// </summary>
    private static Dwell.App.Shell.MenuButton Loader()
    {
        var button = new GameObject("Load menu").AddComponent<Dwell.App.Shell.MenuButton>();
        button.SceneName = SceneNames.Menu;
        button.Enabled = false;
        return button;
    }
}
