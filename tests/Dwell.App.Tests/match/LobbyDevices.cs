/*
 * Runs several devices in one process against one shared in-process room service, so a test can
 * play out the match lobby frame by frame. The constructor builds, registers and signs in the
 * devices; MeetInRoom then takes them from invitation to room, and StartGame calls it before going
 * on to the first round. Time moves only through Step, which StepUntil repeats until a condition
 * holds. Devices and Logs share their index, and device 0 acts as room player 0 throughout.
 */
using Dwell.App.Match;
using Dwell.Engine;
using Dwell.Platform.Games;
using Dwell.Platform.Games.InProcess;
using Dwell.Platform.Server;

namespace Dwell.App.Tests.Match;

/// <summary>
/// Devices at the match lobby over the in-process room service, each with its log captured, stepped together on
/// manual time. Room player 0 creates the room through the invitation screen and the others accept from their inbox.
/// </summary>
internal sealed class LobbyDevices : IDisposable
{
    public const float Frame = 1f / 30f;

    /// <summary>
    /// Device i is named "Player i+1" and seeded with seed + i, so count 3 with seed 1 gives seeds
    /// 1, 2 and 3. The distinct names matter, because MeetInRoom finds guests by name.
    /// </summary>
    public LobbyDevices(int count, int seed = 1)
    {
        Service = new InProcessRoomService(new RoomServerSettings { NamesFile = null }, seed) { AvatarBaseUrl = "none:" };
        for (var i = 0; i < count; i++)
        {
            var log = new CaptureLogSink();
            var name = $"Player {i + 1}";
            var device = new Device(new DeviceOptions { Name = name, Seed = seed + i, LogSinks = [log] });
            device.Preferences.SetString(GamesIdentity.DisplayNameKey, name);
            Service.Install(device);
            // Bots added from this device get clients of the same room service, with invitations
            // accepted automatically.
            device.Services.Set(new BotClientSource(d => Service.CreateClient(d, new GamesClientOptions { AutoAcceptInvitations = true })));
            global::Dwell.App.Scenes.SceneCatalog.Register(device);
            using (device.Enter())
            {
                MatchScenes.LoadLobby(device);
            }

            Devices.Add(device);
            Logs.Add(log);
        }

        Step(2);
        foreach (var d in Devices)
        {
            On(d, () => Client(d).Authenticate(_ => { }, silent: true));
        }

        // Sign-in is requested with an empty callback, so polling IsAuthenticated is what shows
        // that it finished.
        Assert.True(StepUntil(() => Devices.All(d => Client(d).IsAuthenticated)));
    }

    public InProcessRoomService Service { get; }

    public List<Device> Devices { get; } = [];

    public List<CaptureLogSink> Logs { get; } = [];

    public Device this[int i] => Devices[i];

    public static IGamesClient Client(Device d) => d.Services.Require<IGamesClient>();

    public static MultiplayerController Controller(Device d) => On(d, () => MultiplayerController.instance!);

    public static RoomSetupUiController Ui(Device d) => On(d, () => RoomSetupUiController.instance!);

    /// <summary>
    /// Enters the device around the call because lookups such as MultiplayerController.instance are
    /// static and must be read with the right device entered. The scope is left even when f throws.
    /// </summary>
    public static T On<T>(Device d, Func<T> f)
    {
        using (d.Enter())
        {
            return f();
        }
    }

    public static void On(Device d, Action a)
    {
        using (d.Enter())
        {
            a();
        }
    }

    /// <summary>
    /// The service advances before the devices, by the same frame time, and the devices then step
    /// in list order.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Service.Advance(Frame);
            foreach (var d in Devices)
            {
                d.Step(Frame);
            }
        }
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no time, and once
    /// more at the end. The default of 3000 frames is 100 seconds of manual time.
    /// </summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Step();
        }

        return done();
    }

    /// <summary>Room player 0 creates a room of every device and the others accept; returns once every device shows its mode's screen.</summary>
    public void MeetInRoom(uint mode)
    {
        var host = Devices[0];
        On(host, () => Controller(host).CreateRoomWithInvite(Devices.Count, mode));
        var picker = Client(host).Screens.InvitationPicker;
        // The picker lists the other players without the host, hence one fewer than the devices.
        Assert.True(StepUntil(() => picker.IsOpen && !picker.Loading && picker.Players.Count == Devices.Count - 1));
        foreach (var other in Devices.Skip(1))
        {
            picker.Toggle(picker.Players.Single(p => p.DisplayName == other.Name).PlayerId);
        }

        On(host, picker.Confirm);
        // Guests accept one after another in device order; tests rely on the device index being
        // the room player number.
        foreach (var guest in Devices.Skip(1))
        {
            Assert.True(StepUntil(() => Client(guest).PendingInvitations.Count == 1));
            On(guest, () => Controller(guest).ShowInvite());
            var inbox = Client(guest).Screens.Inbox;
            On(guest, () => inbox.Accept(inbox.Invitations[0].InvitationId));
        }

        // Team mode stops at team selection first, while other modes go straight to the ready
        // screen.
        var screen = mode == MultiplayerController.GAMEMODE_TEAM ? RoomSetupUiController.STATE_SELECT_TEAM : RoomSetupUiController.STATE_VR_READY;
        Assert.True(StepUntil(() => Devices.All(d => Ui(d).uiState == screen)), "every device reaches its mode's screen");
    }

    /// <summary>Meets, evens the teams, presses ready everywhere and waits until the first round runs on every device.</summary>
    public void StartGame(uint mode)
    {
        MeetInRoom(mode);
        if (mode == MultiplayerController.GAMEMODE_TEAM)
        {
            // Everyone starts in team 1, so moving the second half evens the teams: of four
            // devices, 2 and 3 switch, giving 1, 1, 2, 2. Each switch must show in the host's
            // table before the next is sent.
            for (var i = Devices.Count / 2; i < Devices.Count; i++)
            {
                var d = Devices[i];
                On(d, () => Controller(d).SwitchTeam());
                Assert.True(StepUntil(() => Controller(Devices[0]).playersTeamNumber[i] == 2));
            }

            On(Devices[0], () => Controller(Devices[0]).SendFinishSelectTeam());
            Assert.True(StepUntil(() => Devices.All(d => Ui(d).uiState == RoomSetupUiController.STATE_VR_READY)));
        }

        foreach (var d in Devices)
        {
            On(d, () => Controller(d).SendReady());
        }

        Assert.True(StepUntil(() => Devices.All(d => Controller(d).isGameStart && !Controller(d).IsComponentsNull())), "the first round runs everywhere");
    }

    /// <summary>The index of the first line of this device's log that contains <paramref name="fragment"/>, or -1.</summary>
    public int LineOf(int device, string fragment) =>
        Logs[device].Lines.ToList().FindIndex(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Devices go before the service that their clients use.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in Devices)
        {
            d.Dispose();
        }

        Service.Dispose();
    }
}
