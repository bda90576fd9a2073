/*
 * Runs the room diagnostics scene on simulated devices that share one in-process room service, and
 * checks matchmaking, invitations, pings, status text and dwell clicks. AddDevice builds a device,
 * installs the service's client on it and loads the scene; Pump advances the service and the
 * devices in lockstep, and PumpUntil repeats that until a condition holds. A test acts by invoking
 * a button or turning the viewer, then pumps before it reads the effect. The last tests call the
 * message formatting and the message list directly.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Gaze;
using Dwell.App.Scenes;
using Dwell.App.Scenes.Games;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform;
using Dwell.Platform.Games;
using Dwell.Platform.Games.InProcess;
using Dwell.Platform.Games.Screens;
using Dwell.Platform.Server;
using Dwell.Platform.Vr;

namespace Dwell.App.Tests.Games;

/// <summary>Two devices at the room diagnostics scene over the in-process service, driven by their buttons and by gaze.</summary>
public sealed class RoomDiagnosticsTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// A fill window of 0.2 s is 12 frames of 1/60 s, far inside the 1200 frames PumpUntil allows
    /// by default.
    /// </summary>
    private readonly InProcessRoomService _service = new(new RoomServerSettings { NamesFile = null, MatchFillWindowSeconds = 0.2 }, seed: 3);
    private readonly List<TestDevice> _devices = [];

    public void Dispose()
    {
        // Devices go in reverse order of creation, and before the service that their clients came
        // from.
        for (var i = _devices.Count - 1; i >= 0; i--)
        {
            _devices[i].Dispose();
        }

        _service.Dispose();
    }

    private TestDevice AddDevice(string displayName, string autopilot = "")
    {
        // The seed is the device's one-based position, so two devices in one test never share a
        // seed.
        var t = new TestDevice(displayName.Replace(' ', '-'), seed: _devices.Count + 1);
        _devices.Add(t);
        // Stored before the client is installed, so the name is already in the preferences when
        // the client starts.
        t.Device.Preferences.SetString(GamesIdentity.DisplayNameKey, displayName);
        var client = _service.Install(t.Device);
        GamesScreenViews.Attach(t.Device, client.Screens);
        if (autopilot.Length > 0)
        {
            // The lookup passed in answers null to everything, so the script set below is the only
            // value supplied.
            var settings = new Settings(_ => null);
            settings.Set(RoomDiagnosticsAutopilot.Setting, autopilot);
            t.Device.Services.Set(settings);
        }

        SceneCatalog.Register(t.Device);
        // Loading comes last, so that the client, the screen views and any script are in place
        // when the scene is built.
        t.Device.Scenes.LoadNow(RoomDiagnosticsScene.Name);
        return t;
    }

    private void Pump(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The service moves first, so that what it delivers in a frame can be handled by the
            // devices in that same frame.
            _service.Advance(Frame);
            foreach (var t in _devices)
            {
                t.Step(Frame);
            }
        }
    }

    private bool PumpUntil(Func<bool> condition, int maxFrames = 1200)
    {
        // The condition is tested before each frame, so one that already holds costs no frame, and
        // once more after the last. The default of 1200 frames is 20 s of simulated time.
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Pump();
        }

        return condition();
    }

    /// <summary>
    /// Looks at root objects only; Single fails the test unless exactly one of them carries the
    /// component.
    /// </summary>
    private static RoomDiagnostics Scene(TestDevice t) =>
        t.Device.RootObjects.Select(o => o.GetComponent<RoomDiagnostics>()).Single(d => d is not null)!;

    private static IGamesClient Client(TestDevice t) => t.Device.Services.Require<IGamesClient>();

    /// <summary>
    /// Runs the click listeners directly, without gaze and without asking whether the button is
    /// interactable. Tests that care about that ask Clickable.
    /// </summary>
    private static void Click(TestDevice t, string button)
    {
        var b = t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>()).Single(x => x.Name == button);
        b.OnClick.Invoke();
    }

    private static string StatusText(TestDevice t) => Scene(t).StatusText!.Value;

    private static bool Clickable(TestDevice t, string button) => Scene(t).Buttons.Single(b => b.Name == button).IsInteractable();

    [Fact]
    public void TwoDevicesQuickMatchByTheSceneButtonsSeeEachOtherAndExchangePingsBothWays()
    {
        var a = AddDevice("Brave Otter 11");
        var b = AddDevice("Quiet Lynx 22");
        Assert.True(PumpUntil(() => Client(a).IsAuthenticated && Client(b).IsAuthenticated));

        Assert.False(Clickable(a, RoomDiagnosticsScene.PingButton));
        Click(a, RoomDiagnosticsScene.QuickMatchButton);
        Pump(2);
        Assert.IsType<WaitingRoomScreenView>(a.Device.FindSystem<GamesScreenViews>()!.Shown);

        // When the waiting room closes the gaze is back on this button: it must not ask again.
        Assert.False(Clickable(a, RoomDiagnosticsScene.QuickMatchButton));
        Click(b, RoomDiagnosticsScene.QuickMatchButton);
        Assert.True(PumpUntil(() => Client(a).IsRoomConnected() && Client(b).IsRoomConnected()));
        Pump(2);
        Assert.Null(a.Device.FindSystem<GamesScreenViews>()!.Panel);
        Assert.Contains("Participants: Brave Otter 11 (you), Quiet Lynx 22", StatusText(a), StringComparison.Ordinal);
        Assert.Contains("Participants: Brave Otter 11, Quiet Lynx 22 (you)", StatusText(b), StringComparison.Ordinal);

        Assert.True(Clickable(a, RoomDiagnosticsScene.PingButton));
        // Joining a room swaps the buttons over: ping becomes clickable and invite stops being so.
        Assert.False(Clickable(b, RoomDiagnosticsScene.InviteButton));
        Click(a, RoomDiagnosticsScene.PingButton);
        Click(b, RoomDiagnosticsScene.PingButton);
        // One press sends the ping both reliably and unreliably, which the receiver lists as an R
        // line and a U line, hence two messages.
        Assert.True(PumpUntil(() => Scene(a).Messages.Count >= 2 && Scene(b).Messages.Count >= 2));
        // The extra frame gives MessagesText, checked below, time to catch up with Messages.
        Pump();
        Assert.Contains("R Quiet Lynx 22: ping 1 reliable", Scene(a).Messages);
        Assert.Contains("U Brave Otter 11: ping 1 unreliable", Scene(b).Messages);
        Assert.Contains("R Brave Otter 11: ping 1 reliable", Scene(b).MessagesText!.Value, StringComparison.Ordinal);

        Click(b, RoomDiagnosticsScene.LeaveButton);
        // Waits on the device that stayed: its count falls from 2 to 1 only once the departure has
        // come through the service.
        Assert.True(PumpUntil(() => Client(a).GetConnectedParticipants().Count == 1));
        Assert.Contains("Room: not in a room", StatusText(b), StringComparison.Ordinal);
        Assert.True(Clickable(b, RoomDiagnosticsScene.QuickMatchButton));
    }

    [Fact]
    public void TheControlsStepAsideWhileAServiceScreenStandsInFrontOfThem()
    {
        var a = AddDevice("Brave Otter 11");
        Assert.True(PumpUntil(() => Client(a).IsAuthenticated));
        var controls = Scene(a).ControlsPanel!;
        Assert.True(controls.ActiveSelf);
        // The device is alone, so no match completes and the waiting room stands until LeaveRoom
        // closes it.
        Click(a, RoomDiagnosticsScene.QuickMatchButton);
        Assert.True(PumpUntil(() => a.Device.FindSystem<GamesScreenViews>()!.Panel is not null, 30));
        Pump(2);
        Assert.False(controls.ActiveSelf);

        Client(a).LeaveRoom();
        Assert.True(PumpUntil(() => a.Device.FindSystem<GamesScreenViews>()!.Panel is null, 120));
        Pump(2);
        Assert.True(controls.ActiveSelf);
    }

    [Fact]
    public void TheAutopilotInvitesAndAcceptsThroughTheScreensAndPings()
    {
        var inviter = AddDevice("Lucky Fox 33", "invite");
        var invitee = AddDevice("Sunny Seal 44", "accept");
        // The scripts do all the pressing here. Four messages are two pings with an R and a U line
        // each, and 60 * 30 frames give them 30 s.
        Assert.True(PumpUntil(() => Scene(inviter).Messages.Count >= 4 && Scene(invitee).Messages.Count >= 4, 60 * 30));
        // The comparison includes the order: the inviter is listed first.
        Assert.Equal(Client(inviter).GetConnectedParticipants().Select(p => p.DisplayName), ["Lucky Fox 33", "Sunny Seal 44"]);
        Assert.Contains("R Sunny Seal 44: ping 1 reliable", Scene(inviter).Messages);
        Assert.Contains("R Lucky Fox 33: ping 2 reliable", Scene(invitee).Messages);
    }

    /// <summary>
    /// An empty script and an unknown one must behave alike, except that the unknown one leaves a
    /// warning in the log.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("somersault")]
    public void AnIdleGazeAtTheSceneClicksNothing(string autopilot)
    {
        var t = AddDevice("Calm Ibis 55", autopilot);
        // 600 frames are 10 s, long enough for a dwell to complete if the resting gaze lay on a
        // live button.
        Pump(600);
        Assert.DoesNotContain(t.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.True(Client(t).IsAuthenticated);
        Assert.Null(Client(t).Screens.Current);
        Assert.Contains("Room: not in a room", StatusText(t), StringComparison.Ordinal);
        Assert.Equal(autopilot.Length > 0, t.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("unknown script", StringComparison.Ordinal)));
    }

    /// <summary>Turns the viewer towards a button and waits, as a user resting the gaze on it would.</summary>
    private void GazeAt(TestDevice t, Button button, Func<bool> done) =>
        Assert.True(PumpUntilGazed(t, button, done, 400), $"gazing at \"{button.Name}\" did nothing");

    /// <summary>
    /// Aims the camera at the button's centre and returns whether done came true within the frame
    /// limit. It does not assert, because one caller expects false.
    /// </summary>
    private bool PumpUntilGazed(TestDevice t, Button button, Func<bool> done, int frames)
    {
        var camera = Camera.MainOf(t.Device)!;
        var corners = new Vector3[4];
        button.RectTransform.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonally opposite, so their mean is the centre.
        var centre = (corners[0] + corners[2]) / 2f;
        // The viewer turns the camera inside its parent, so the direction is brought into the
        // parent's space before it becomes angles.
        var local = Vector3.Transform(centre - camera.Transform.Parent!.Position, Quaternion.Inverse(camera.Transform.Parent.Rotation));
        var e = Quat.ToEuler(Quat.LookRotation(local));
        var viewer = VrViewer.Of(t.Device);

        // First back to the words straight ahead, as a gaze passes between two buttons.
        viewer.Recenter();
        Pump(10);
        // Angles above 180 become negative: 350 turns into -10, a small turn the other way instead
        // of nearly a full circle.
        viewer.Turn(e.Y > 180 ? e.Y - 360 : e.Y, e.X > 180 ? e.X - 360 : e.X);
        return PumpUntil(done, frames);
    }

    [Fact]
    public void ADwellClickOpensTheInvitationPickerAndGazePicksAndInvitesOnIt()
    {
        var gazer = AddDevice("Witty Owl 66");
        var other = AddDevice("Proud Yak 77");
        Assert.True(PumpUntil(() => Client(gazer).IsAuthenticated && Client(other).IsAuthenticated));
        var views = gazer.Device.FindSystem<GamesScreenViews>()!;
        var invite = gazer.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>()).Single(x => x.Name == RoomDiagnosticsScene.InviteButton);
        // Waits for the loaded player list and the panel as well as the view, because the next
        // steps read both.
        GazeAt(gazer, invite, () => views.Shown is InvitationPickerScreenView && !Client(gazer).Screens.InvitationPicker.Loading && views.Panel is not null);
        Pump(2);

        var otherId = Client(gazer).Screens.InvitationPicker.Players.Single().PlayerId;
        // Reads views.Panel anew on each call, and fails unless exactly one button on it has the
        // name.
        Button OnPanel(string name) => views.Panel!.Canvas.GameObject.GetComponentsInChildren<Button>().Single(x => x.Name == name);
        GazeAt(gazer, OnPanel(InvitationPickerScreenView.PickButtonPrefix + otherId), () => Client(gazer).Screens.InvitationPicker.Selected.Count == 1);
        Pump(2);
        // Success is read on the other device, which proves that the invitation went through the
        // service.
        GazeAt(gazer, OnPanel(InvitationPickerScreenView.InviteButton), () => Client(other).PendingInvitations.Count == 1);
        Assert.Equal("Witty Owl 66", Client(other).PendingInvitations[0].InviterDisplayName);
    }

    [Fact]
    public void WhileAScreenIsOpenASceneButtonBesideItTakesNoDwellClick()
    {
        var t = AddDevice("Bold Puffin 88");
        t.Device.Scenes.Register("Bare", _ =>
        {
            GazeRig.Create(new Vector3(0, 1.6f, 0));
            // With the eye at 1.6 m, this panel is 1.3 m higher and 2.2 m ahead, about 30 degrees
            // up, clear of the view straight ahead.
            var canvas = SceneKit.Panel("Beside", "Beside", new Vector3(0, 2.9f, 2.2f), Palette.Dusk, new Vector2(600, 300));
            SceneKit.Button(canvas, "Touch me", Vector2.Zero, b => b.OnClick.AddListener(() => t.Device.Preferences.SetString("touched", "yes")));
        });
        t.Device.Scenes.LoadNow("Bare");
        Pump(5);
        var button = t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>()).Single(x => x.Name == "Touch me");
        bool Touched() => t.Device.Preferences.GetString("touched") == "yes";

        // A sign-in that is not silent puts a screen up, and it stays open until Cancel below.
        Client(t).Authenticate(_ => { }, silent: false);
        Pump(2);
        Assert.NotNull(t.Device.FindSystem<GamesScreenViews>()!.Panel);
        // The same aim and limit succeed once the screen is closed, so a failure here comes from
        // the open screen and not from a missed button.
        Assert.False(PumpUntilGazed(t, button, Touched, 300));

        Client(t).Screens.SignIn.Cancel();
        Pump(2);
        Assert.True(PumpUntilGazed(t, button, Touched, 300), "with the screen closed the button takes the click");
    }

    /// <summary>
    /// Bytes that are not valid UTF-8, such as 0xFF and 0xFE, each become U+FFFD, while control
    /// characters such as 0x0A each become a question mark, so a peer cannot break the line.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x70, 0x69, 0x6E, 0x67 }, "ping")]
    [InlineData(new byte[] { 0x61, 0xFF, 0xFE, 0x62 }, "a\uFFFD\uFFFDb")]
    [InlineData(new byte[] { 0x61, 0x0A, 0x1B, 0x62 }, "a??b")]
    [InlineData(new byte[0], "")]
    public void APeerSBytesAreShownAsOnePrintableLine(byte[] data, string shown) =>
        Assert.Equal(shown, RoomDiagnostics.Printable(data));

    [Fact]
    public void ALongMessageIsCutAndTheListKeepsTheNewest()
    {
        var t = AddDevice("Jolly Gecko 99");
        var scene = Scene(t);
        // The limit counts the text alone: the three dots come on top of MaxShownLength.
        Assert.Equal(new string('x', RoomDiagnostics.MaxShownLength) + "...", RoomDiagnostics.Printable(System.Text.Encoding.UTF8.GetBytes(new string('x', 500))));
        // Three messages more than the list holds push out m0, m1 and m2, leaving m3 first. Even
        // numbers are sent as reliable, so m3 shows U, and the final R relies on MaxMessages being
        // even. The unknown sender is shown by its id.
        for (var i = 0; i < RoomDiagnostics.MaxMessages + 3; i++)
        {
            scene.OnRealTimeMessageReceived(i % 2 == 0, "p-unknown", System.Text.Encoding.UTF8.GetBytes($"m{i}"));
        }

        Assert.Equal(RoomDiagnostics.MaxMessages, scene.Messages.Count);
        Assert.Equal("U p-unknown: m3", scene.Messages[0]);
        Assert.Equal($"R p-unknown: m{RoomDiagnostics.MaxMessages + 2}", scene.Messages[^1]);
    }
}
