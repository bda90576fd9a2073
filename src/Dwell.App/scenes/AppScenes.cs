using Dwell.App.SceneBuilders.Games;
using Dwell.App.SceneBuilders.Shell;
using Dwell.Engine;

namespace Dwell.App.SceneBuilders;

/// <summary>Every scene of the app, registered on a device in one place.</summary>
internal static class AppScenes
{
    /// <summary>The scene the window opens at.</summary>
    public const string StartScene = Dwell.App.SceneBuilders.Shell.StartScene.Name;

    public static void Register(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        device.Scenes.Register(DesktopTestScene.Name, DesktopTestScene.Build);
        UiDemoScene.Register(device);
        PhysicsDemoScene.Register(device);
        ShellScenes.Register(device);
        RoomDiagnosticsScene.Register(device);
        Match.MatchScenes.RegisterAll(device);
    }
}
