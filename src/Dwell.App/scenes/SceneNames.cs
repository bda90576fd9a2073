namespace Dwell.App.Scenes;

/// <summary>
/// Every scene name the app knows. Buttons, menus and scene lists use these constants; the catalogue says which
/// scenes are built and which are planned.
/// </summary>
public static class SceneNames
{
    // The shell.
    public const string Start = "Start";
    public const string Title = "Title";
    public const string NoNet = "NoNet";
    public const string Walk = "Walk";
    public const string QualitySetting = "QualitySetting";
    public const string Basketball = "Basketball";
    public const string Menu = "Menu";
    public const string SchoolSceneMenu = "SchoolSceneMenu";
    public const string AnimationPreview = "AnimationPreview";

    // Tools and demos of the engine and services.
    public const string DesktopTest = "DesktopTest";
    public const string UiDemo = "UiDemo";
    public const string PhysicsDemo = "PhysicsDemo";
    public const string RoomDiagnostics = "RoomDiagnostics";

    // Video: cinemas, players, the dance and the home theatre.
    public const string CinemaVRWalk = "CinemaVRWalk";
    public const string BrowseVideo = "Browse_Video";
    public const string BrowseVideo2 = "Browse_Video_2";
    public const string BrowseVideo3 = "Browse_Video_3";
    public const string LoftPlayer = "LoftPlayer";
    public const string Avp4Player = "Avp4Player";
    public const string NovaLyraHomeTheater = "Nova_Lyra_Home_Theater";
    public const string NovaLyraHomeTheaterCamHigh = "Nova_Lyra_Home_Theater_Cam_High";
    public const string VRNovaDance2 = "VR_Nova_Dance_2";

    // Gaze demos.
    public const string GazeLab = "GazeLab";
    public const string WaypointTour = "WaypointTour";
    public const string WalkToFloor = "WalkToFloor";
    public const string WalkingStyles = "WalkingStyles";
    public const string AutowalkCourse = "AutowalkCourse";
    public const string AutoflyCourse = "AutoflyCourse";
    public const string LookWalkCourse = "LookWalkCourse";
    public const string LookWalkRPGCourse = "LookWalkRPGCourse";
    public const string AdvancedWalkCourse = "AdvancedWalkCourse";
    public const string GamepadWalkCourse = "GamepadWalkCourse";
    public const string InteractiveWalkCourse = "InteractiveWalkCourse";
    public const string CharacterWalk = "CharacterWalk";

    // The shared room.
    public const string Player = "Player";
    public const string Player1 = "1 Player";
    public const string Player2 = "2 Player";
    public const string Player3 = "3 Player";
    public const string Player4 = "4 Player";
    public const string Player5 = "5 Player";
    public const string CinemaOrvel1P = "Cinema Orvel 1P";
    public const string CinemaOrvel2P = "Cinema Orvel 2P";
    public const string CinemaOrvel3P = "Cinema Orvel 3P";
    public const string CinemaOrvel4P = "Cinema Orvel 4P";
    public const string CinemaOrvel5P = "Cinema Orvel 5P";
    public const string AvatarChooser = "AvatarChooser";
    public const string JoystickRoom = "JoystickRoom";
    public const string PaintLobby = "PaintLobby";
    public const string MultiplayerTesting = "multiplayer testing";

    // The team match: the lobby and its three maps.
    public const string MatchLobby = "MatchLobby";
    public const string MatchPaintball = "MatchPaintball";
    public const string MatchVillage = "MatchVillage";
    public const string MatchVillage2 = "MatchVillage2";

    // The droids game.
    public const string DroidsMenu = "DroidsMenu";
    public const string DroidsGame = "DroidsGame";

    // The quiz race.
    public const string QuizMenu = "QuizMenu";
}
