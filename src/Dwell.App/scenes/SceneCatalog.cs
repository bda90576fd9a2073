/*
 * Holds one table of scenes, Entries, from which the rest is derived. Lists groups its names by
 * scene list, Find and IndexOf look entries up, and Register hands builders and lists to the
 * device, which makes loading by name or by index possible. A scene added to the table therefore
 * needs no second registration here. The table is fixed once the class is initialised, and no
 * scene is built until the device runs its builder.
 */
using Dwell.App.Room;
using Dwell.App.Scenes.Games;
using Dwell.App.Scenes.Gaze;
using Dwell.App.Scenes.Room;
using Dwell.App.Scenes.Shell;
using Dwell.Engine;

namespace Dwell.App.Scenes;

/// <summary>
/// Every scene of the app, declared once: its name, its scene list and, when it is built, its builder. The order
/// of the entries of one list is that list's index order. A planned scene opens a "coming soon" room with a way
/// back, so a button that leads to it never dead-ends.
/// </summary>
public static class SceneCatalog
{
    /// <summary>The scene the window opens at.</summary>
    public const string StartScene = SceneNames.Start;

    /// <summary>
    /// Must stay declared above Lists, whose initialiser reads it: static initialisers run in
    /// textual order, so the other way round Lists would meet a null. Most rows only store a
    /// method, while calls such as WalkCourseScene.Builder run here, once, to make the builder for
    /// their arguments. Position matters within a list: a row put before MatchVillage in the match
    /// list would move that map from index 2 to 3 and break loads by number. Rows of different
    /// lists do not affect each other's indices.
    /// </summary>
    public static IReadOnlyList<SceneEntry> Entries { get; } =
    [
        // The shell.
        Built(SceneNames.Start, Shell.StartScene.Build, SceneLists.Main),
        Built(SceneNames.Title, TitleScene.Build, SceneLists.Main),
        Built(SceneNames.NoNet, NoNetScene.Build, SceneLists.Main),
        Built(SceneNames.Walk, WalkScene.Build, SceneLists.Main),
        Built(SceneNames.QualitySetting, QualitySettingScene.Build, SceneLists.Main),
        Built(SceneNames.Basketball, BasketballScene.Build, SceneLists.Main),
        Built(SceneNames.Menu, MenuScene.Build, SceneLists.Main),
        Built(SceneNames.SchoolSceneMenu, SchoolSceneMenuScene.Build, SceneLists.Main),
        Built(SceneNames.AnimationPreview, AnimationPreviewScene.Build, SceneLists.Main),

        // Tools and demos.
        Built(SceneNames.DesktopTest, DesktopTestScene.Build, SceneLists.Main),
        Built(SceneNames.UiDemo, UiDemoScene.Build, SceneLists.Main),
        Built(SceneNames.PhysicsDemo, PhysicsDemoScene.Build, SceneLists.Main),
        Built(SceneNames.RoomDiagnostics, RoomDiagnosticsScene.Build, SceneLists.Main),

        // Video.
        Built(SceneNames.CinemaVRWalk, Cinema.CinemaVRWalkScene.Build, SceneLists.Main),
        Built(SceneNames.BrowseVideo, Cinema.BrowseVideoScenes.BuildSmall, SceneLists.Main),
        Built(SceneNames.BrowseVideo2, Cinema.BrowseVideoScenes.BuildWide, SceneLists.Main),
        Built(SceneNames.BrowseVideo3, Cinema.BrowseVideoScenes.BuildGrand, SceneLists.Main),
        Built(SceneNames.LoftPlayer, Cinema.LoftPlayerScene.Build, SceneLists.Main),
        Built(SceneNames.Avp4Player, Cinema.Avp4PlayerScene.Build, SceneLists.Main),
        Built(SceneNames.NovaLyraHomeTheater, Cinema.HomeTheaterScenes.BuildSeated, SceneLists.Main),
        Built(SceneNames.NovaLyraHomeTheaterCamHigh, Cinema.HomeTheaterScenes.BuildHigh, SceneLists.Main),
        Built(SceneNames.VRNovaDance2, Cinema.NovaDanceScene.Build, SceneLists.Main),

        // Gaze demos.
        Built(SceneNames.GazeLab, GazeLabScene.Build, SceneLists.Main),
        Built(SceneNames.WaypointTour, WaypointTourScene.Build, SceneLists.Main),
        Built(SceneNames.WalkToFloor, WalkToFloorScene.Build, SceneLists.Main),
        Built(SceneNames.WalkingStyles, WalkingStylesScene.Build, SceneLists.Main),
        Built(SceneNames.AutowalkCourse, WalkCourseScene.Builder(WalkStyle.Autowalk), SceneLists.Main),
        Built(SceneNames.AutoflyCourse, WalkCourseScene.Builder(WalkStyle.Autofly), SceneLists.Main),
        Built(SceneNames.LookWalkCourse, WalkCourseScene.Builder(WalkStyle.LookWalk), SceneLists.Main),
        Built(SceneNames.LookWalkRPGCourse, WalkCourseScene.Builder(WalkStyle.LookWalkRPG), SceneLists.Main),
        Built(SceneNames.AdvancedWalkCourse, WalkCourseScene.Builder(WalkStyle.AdvancedWalk), SceneLists.Main),
        Built(SceneNames.GamepadWalkCourse, WalkCourseScene.Builder(WalkStyle.Gamepad), SceneLists.Main),
        Built(SceneNames.InteractiveWalkCourse, WalkCourseScene.Builder(WalkStyle.InteractiveAutowalk), SceneLists.Main),
        Built(SceneNames.CharacterWalk, CharacterWalkScene.Build, SceneLists.Main),

        // The shared room.
        Built(SceneNames.Player, PlayerScene.Build, SceneLists.Main),
        Built(SceneNames.Player1, SharedRoomScene.Builder<OrvelNetworkManager>("Shared room"), SceneLists.Main),
        Built(SceneNames.Player2, SharedRoomScene.Builder<OrvelNetworkManager2PV1>("Shared room: walk by tilting your head", walkByHeadTilt: true), SceneLists.Main),
        Built(SceneNames.Player3, SharedRoomScene.Builder<OrvelNetworkManager4P>("Shared room"), SceneLists.Main),
        Built(SceneNames.Player4, SharedRoomScene.Builder<OrvelNetworkManager4PV1>("Shared room: second lobby"), SceneLists.Main),
        Built(SceneNames.Player5, SharedRoomScene.Builder<OrvelNetworkManager6P>("Shared room"), SceneLists.Main),
        Built(SceneNames.CinemaOrvel1P, SharedRoomScene.CinemaBuilder<OrvelNetworkManager2P>("Shared cinema"), SceneLists.Main),
        Built(SceneNames.CinemaOrvel2P, SharedRoomScene.CinemaBuilder<OrvelNetworkManager2PV1>("Shared cinema: second lobby"), SceneLists.Main),
        Built(SceneNames.CinemaOrvel3P, SharedRoomScene.CinemaBuilder<OrvelNetworkManager4P>("Shared cinema"), SceneLists.Main),
        Built(SceneNames.CinemaOrvel4P, SharedRoomScene.CinemaBuilder<OrvelNetworkManager4PV1>("Shared cinema: second lobby"), SceneLists.Main),
        Built(SceneNames.CinemaOrvel5P, SharedRoomScene.CinemaBuilder<OrvelNetworkManager6PV1>("Shared cinema"), SceneLists.Main),
        Built(SceneNames.AvatarChooser, AvatarChooserScene.Build, SceneLists.Main),
        Built(SceneNames.JoystickRoom, JoystickRoomScene.Build, SceneLists.Main),
        Built(SceneNames.PaintLobby, PaintRoomScenes.BuildLobby, SceneLists.Main),
        Built(SceneNames.MultiplayerTesting, PaintRoomScenes.BuildArena, SceneLists.Main),

        // The team match, in index order.
        Built(SceneNames.MatchLobby, Match.MatchLobbyScene.Build, SceneLists.Match),
        Built(SceneNames.MatchPaintball, Match.MatchMapScene.BuildPaintball, SceneLists.Match),
        Built(SceneNames.MatchVillage, Match.MatchMapScene.BuildVillage, SceneLists.Match),
        Built(SceneNames.MatchVillage2, Match.MatchMapScene.BuildVillage2, SceneLists.Match),

        // The droids game, in index order.
        Built(SceneNames.DroidsMenu, Droids.DroidsMenuScene.Build, SceneLists.Droids),
        Built(SceneNames.DroidsGame, Droids.DroidsGameScene.Build, SceneLists.Droids),

        // The quiz race.
        Built(SceneNames.QuizMenu, Quiz.QuizMenuScene.Build, SceneLists.Main),
    ];

    /// <summary>The lists in the order they first appear, each with its scenes in index order.</summary>
    public static IReadOnlyList<(string List, IReadOnlyList<string> Scenes)> Lists { get; } =
        [.. Entries.GroupBy(e => e.List, StringComparer.Ordinal).Select(g => (g.Key, (IReadOnlyList<string>)[.. g.Select(e => e.Name)]))];

    /// <summary>
    /// The match is exact, including case and spaces: "2 Player" finds an entry, "2 player" gives
    /// null. An unknown or null name also gives null, and if a name were declared twice the first
    /// entry would win.
    /// </summary>
    public static SceneEntry? Find(string name) => Entries.FirstOrDefault(e => string.Equals(e.Name, name, StringComparison.Ordinal));

    /// <summary>The scene's index in its own list.</summary>
    public static int IndexOf(SceneEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        // First throws when no list has the entry's list name, so an entry made outside the
        // catalogue must at least use a known list. For MatchVillage this picks the match list,
        // whose names are MatchLobby, MatchPaintball, MatchVillage and MatchVillage2, and the loop
        // returns 2.
        var scenes = Lists.First(l => l.List == entry.List).Scenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (scenes[i] == entry.Name)
            {
                return i;
            }
        }

        // Reached only by an entry that names a known list but whose scene is not in it; callers
        // must not use the result as an index unchecked.
        return -1;
    }

    /// <summary>Registers every scene and list on the device and selects the main list.</summary>
    public static void Register(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        foreach (var entry in Entries)
        {
            // The fallback lambda below runs later, when the scene is opened, and captures this
            // name so that the room knows which scene it stands in for.
            var name = entry.Name;
            // A null builder marks a planned scene. It is still registered under its own name, so
            // loading it works like loading a built one.
            device.Scenes.Register(name, entry.Builder ?? (d => ComingSoonScene.Build(d, name)));
        }

        foreach (var (list, scenes) in Lists)
        {
            // The spread makes a new array, so the device does not receive the catalogue's own
            // collection. The position of a name in it is the index that IndexOf reports.
            device.Scenes.DefineList(list, [.. scenes]);
        }

        // Comes after the loop because the main list has to be defined before it can be selected.
        // From here a load by index means an entry of the main list until another list is
        // selected.
        device.Scenes.UseList(SceneLists.Main);

        // Back presses are followed from the first frame, so the first one is placed in its scene.
        device.GetSystem<Dwell.App.Shell.BackPress>();
    }

    /// <summary>
    /// Takes the builder before the list so that rows read as name, builder, list; the record's own
    /// order is name, list, builder.
    /// </summary>
    private static SceneEntry Built(string name, Action<Device> builder, string list) => new(name, list, builder);

    private static SceneEntry Planned(string name, string list) => new(name, list, null);
}
