/*
 * Assembles a playable shared room around a network manager of the caller's chosen type. Builder
 * and CinemaBuilder only return delegates; the work happens in Build once a device is passed in.
 * Build first makes the lounge and registers the camera rig, then creates the manager and fills in
 * its fields step by step: spawn points and avatar templates, the lobby viewer, the lobby screens,
 * and the room panel. Buttons call back into that manager, so it has to exist before any menu is
 * made. The cinema variant runs the same Build and then lets SharedCinema alter the manager it
 * returns.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Gaze;
using Dwell.App.Room;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Room;

/// <summary>
/// A shared room: a lounge with nine spawn points in a ring, four avatar models, the lobby panel (quick
/// match, invite, inbox, fill with bots, back) seen from a lobby camera, and the room panel on the wall for
/// once the room is connected. The manager configuration decides the room size.
/// </summary>
public static class SharedRoomScene
{
    public const string QuickMatchButton = "Quick match";
    public const string InviteButton = "Invite friends";
    public const string InboxButton = "Inbox";
    public const string BotsButton = "Fill with bots";
    public const string BackButton = "Back to the hub";
    public const string WaveButton = "Wave to everyone";
    public const string FlyButton = "Fly (hold)";
    public const string LeaveButton = "Leave the room";
    /// <summary>
    /// SharedCinema looks for the sign by this name under the lobby group and hides it while a
    /// video shows. If the lookup finds nothing, that step is skipped silently.
    /// </summary>
    public const string SignName = "RoomSign";

    /// <summary>The operation peers may call here: a wave that every other device shows.</summary>
    public const string WaveOperation = "Wave";

    public static Action<Device> Builder<TManager>(string title, bool walkByHeadTilt = false)
        where TManager : OrvelNetworkManager => device => Build<TManager>(device, title, walkByHeadTilt);

    /// <summary>The same room with a cinema screen on its far wall, whose play, pause and stop reach every viewer.</summary>
    public static Action<Device> CinemaBuilder<TManager>(string title)
        where TManager : OrvelNetworkManager => device => SharedCinema.Add(Build<TManager>(device, title, walkByHeadTilt: false));

    public static TManager Build<TManager>(Device device, string title, bool walkByHeadTilt)
        where TManager : OrvelNetworkManager
    {
        ArgumentNullException.ThrowIfNull(device);
        var palette = Palette.Dusk;
        SceneKit.Lighting(device, palette);
        var room = SceneKit.Room("Lounge", palette, 16, 16, 4.5f, roof: true);
        Solidify(room);
        VrCameraRig.Register(device);
        Furniture(palette);

        var manager = new GameObject("OrvelNetworkManager").AddComponent<TManager>();
        manager.spawnPosition = SpawnPoints();
        manager.spawnTemplates = AvatarTemplates.Create(walkByHeadTilt);

        var lobby = SceneKit.Viewer(palette, new Vector3(0, 1.6f, -5.5f));
        // The dwell click can be absent, hence the check. Click and event system go under the
        // lobby root, which is handed to the manager as its UICamera, so they share that root's
        // active state.
        if (lobby.GazeClick is not null)
        {
            lobby.GazeClick.Transform.SetParent(lobby.Root.Transform, worldPositionStays: false);
        }

        lobby.EventSystem.Transform.SetParent(lobby.Root.Transform, worldPositionStays: false);
        manager.UICamera = lobby.Root;
        manager.showhideES = lobby.EventSystem.GameObject;

        var eye = lobby.Root.Transform.Position;
        // With the eye at z -5.5, yaw 0 and distance 3 put the sign at (0, 1.75, -2.5).
        var sign = SceneKit.Panel(SignName, title, FromLobby(eye, 0f, 3f, 1.75f), palette, new Vector2(900, 300));
        FaceFrom(sign.Transform, eye);
        // The manager's limits are one lower than the head count shown: a minimum of 1 and a
        // maximum of 2 read as "Rooms of 2 to 3 players".
        SceneKit.Words(sign, $"Rooms of {manager.minPlayers + 1} to {manager.maxPlayersUpto8 + 1} players.\nPick an avatar on the left, then open a room on the right.", new Vector2(0, -30), new Vector2(840, 180), 30, palette.Text);
        var bots = new GameObject("RoomBots").AddComponent<RoomBots>();
        // Takes the name of whichever scene is active now, so Build has to run while the room's
        // own scene is the active one.
        bots.sceneName = device.Scenes.ActiveScene.Name;
        var back = Scenes.Shell.ShellScenes.Loader(SceneNames.Walk);
        var lobbyPanel = SceneKit.Menu("Lobby", "Open a room", FromLobby(eye, 42f, 2.8f, 1.55f), palette,
        [
            (QuickMatchButton, b => b.OnClick.AddListener(manager, m => m.OnQuickMatch())),
            (InviteButton, b => b.OnClick.AddListener(manager, m => m.OnInviteFriend())),
            (InboxButton, b => b.OnClick.AddListener(manager, m => m.InboxBtn())),
            (BotsButton, b => b.OnClick.AddListener(bots, r => r.FillWithBots())),
            (BackButton, b => b.OnClick.AddListener(back, m => m.ButtonClick())),
        ]).Canvas;
        FaceFrom(lobbyPanel.Transform, eye);
        var lobbyGroup = new GameObject("Lobby screens");
        // Sign and menu share one parent so that the manager can hold both as a single object.
        // Keeping world positions preserves the placement and facing worked out above.
        sign.Transform.SetParent(lobbyGroup.Transform, worldPositionStays: true);
        lobbyPanel.Transform.SetParent(lobbyGroup.Transform, worldPositionStays: true);
        manager.showhideCanvas = lobbyGroup;
        // The chooser receives the manager's own avatar templates, so spawnTemplates has to be set
        // before this call.
        manager.showhideSelector = AvatarChooser.Build(palette, FromLobby(eye, -45f, 3.4f, 0f), eye, manager.spawnTemplates);

        var roomPanel = SceneKit.Menu("RoomControls", "In the room", new Vector3(0f, 1.7f, 7.7f), palette,
        [
            (WaveButton, b => b.OnClick.AddListener(manager, m => Wave(m))),
            (FlyButton, b => HoldToFly(b, manager)),
            (LeaveButton, b => b.OnClick.AddListener(manager, m => m.OnLeftRoom())),
            (BackButton, b => b.OnClick.AddListener(back, m => m.ButtonClick())),
        ]).Canvas;
        roomPanel.GameObject.AddComponent<RoomPanelFollow>();
        roomPanel.Transform.LocalScale *= 0.6f;
        manager.showhideESG = roomPanel.GameObject;
        // The room panel starts hidden, as its buttons are meant for a connected room; the manager
        // holds it through showhideESG.
        roomPanel.GameObject.SetActive(false);
        // Completes the wave's round trip: a peer's Wave button sends this operation name, and the
        // action registered under it here runs ShowWave. Sender and receiver must use the same
        // constant.
        manager.AddPeerOperation(WaveOperation, () => ShowWave(manager));
        ConsolePanel.Create(new Vector3(-7.7f, 1.8f, 0f));
        // The autopilot exists only when its setting holds at least one character; that text
        // becomes its mode.
        if (Scenes.Shell.ShellScenes.Setting(device, RoomAutopilot.Setting, string.Empty) is { Length: > 0 } auto)
        {
            new GameObject("RoomAutopilot").AddComponent<RoomAutopilot>().mode = auto;
        }

        new GameObject("Back").AddComponent<Walk>();
        return manager;
    }

    /// <summary>Spawn points in a ring around the room's centre, each facing it.</summary>
    public static Transform[] SpawnPoints()
    {
        var points = new Transform[OrvelNetworkManager.SlotCount];
        for (var i = 0; i < points.Length; i++)
        {
            // Slots are spread evenly, starting behind the centre at yaw 180. With nine slots the
            // step is 40 degrees, so slot 1 stands at yaw 220 and is turned to 400, the same as
            // 40, which looks back at the centre.
            var yaw = 180f + (i * 360f / points.Length);
            var spawn = new GameObject("Spawn " + i);
            spawn.Transform.Position = SceneKit.Around(yaw, 3.2f, 0.02f);
            spawn.Transform.Rotation = Quat.Euler(0f, yaw + 180f, 0f);
            points[i] = spawn.Transform;
        }

        return points;
    }

    private static void Wave(OrvelNetworkManager manager)
    {
        manager.SendMethodName(WaveOperation);
        Log.Info("you waved to everyone");
    }

    private static void ShowWave(OrvelNetworkManager manager) => Dwell.App.Shell.ConsoleLog.SLog("someone in the room waves to you");

    private static void HoldToFly(Button button, OrvelNetworkManager manager)
    {
        var trigger = button.GameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown).AddListener(manager, (m, _) => m.moveBtn());
        trigger.Add(EventTriggerType.PointerUp).AddListener(manager, (m, _) => m.moveBtnUp());
        // Sliding off the button ends the hold just as releasing does, so flying does not go on
        // once the pointer has left. An exit can also come without a press, or before the release,
        // so moveBtnUp has to cope with extra calls.
        trigger.Add(EventTriggerType.PointerExit).AddListener(manager, (m, _) => m.moveBtnUp());
    }

    /// <summary>The floor and walls stop the avatars: they walk on one and slide along the others.</summary>
    public static void Solidify(GameObject room)
    {
        ArgumentNullException.ThrowIfNull(room);
        foreach (var part in new[] { "Floor", "Wall N", "Wall S", "Wall E", "Wall W" })
        {
            // Pieces are found by name, and one that is missing is passed over without an error,
            // so renaming a wall would leave it without this collider.
            room.Transform.Find(part)?.GameObject.AddComponent<BoxCollider>();
        }
    }

    /// <summary>
    /// Only the eye's X and Z are used, so height is measured from the floor and not from eye
    /// level.
    /// </summary>
    private static Vector3 FromLobby(Vector3 eye, float yaw, float distance, float height) =>
        new Vector3(eye.X, 0f, eye.Z) + SceneKit.Around(yaw, distance, height);

    /// <summary>
    /// Points the panel's forward axis away from the viewer, which leaves its readable side towards
    /// them. Dropping Y keeps the panel upright; it must not sit straight above or below the
    /// viewer, as no direction would remain.
    /// </summary>
    private static void FaceFrom(Transform panel, Vector3 viewer)
    {
        var away = panel.Position - viewer;
        panel.Rotation = Quat.LookRotation(new Vector3(away.X, 0f, away.Z));
    }

    private static void Furniture(Palette palette)
    {
        SceneKit.Solid("Rug", PrimitiveMeshes.Cylinder(), SceneKit.Shade(palette.Wall, 0.8f), new Vector3(0, 0.01f, 0), new Vector3(7.5f, 0.01f, 7.5f));
        for (var i = 0; i < 4; i++)
        {
            // Yaws 45, 135, 225 and 315 put a sofa towards each corner, about 4.4 m out along both
            // axes and well beyond the 3.2 m spawn ring. Each lamp hangs 1.8 m above its sofa's
            // centre, at 2.25 m.
            var at = SceneKit.Around(45f + (i * 90f), 6.2f, 0.45f);
            SceneKit.Solid("Sofa " + i, PrimitiveMeshes.Cube(), SceneKit.Shade(palette.Wall, 0.7f), at, new Vector3(1.8f, 0.9f, 0.9f));
            SceneKit.Solid("Lamp " + i, PrimitiveMeshes.Sphere(), new Color(1f, 0.9f, 0.65f), at + new Vector3(0, 1.8f, 0), Vector3.One * 0.35f, shader: ShaderNames.Unlit);
        }
    }
}
