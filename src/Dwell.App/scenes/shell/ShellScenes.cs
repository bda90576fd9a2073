using Dwell.Engine;

namespace Dwell.App.SceneBuilders.Shell;

/// <summary>The app shell's scenes and their list (the index order of a reload).</summary>
public static class ShellScenes
{
    public const string ListName = "main";

    public static readonly string[] List =
    [
        StartScene.Name, TitleScene.Name, NoNetScene.Name, WalkScene.Name, QualitySettingScene.Name,
        BasketballScene.Name, MenuScene.Name, SchoolSceneMenuScene.Name, AnimationPreviewScene.Name,
    ];

    public static void Register(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        device.Scenes.Register(StartScene.Name, StartScene.Build);
        device.Scenes.Register(TitleScene.Name, TitleScene.Build);
        device.Scenes.Register(NoNetScene.Name, NoNetScene.Build);
        device.Scenes.Register(WalkScene.Name, WalkScene.Build);
        device.Scenes.Register(QualitySettingScene.Name, QualitySettingScene.Build);
        device.Scenes.Register(BasketballScene.Name, BasketballScene.Build);
        device.Scenes.Register(MenuScene.Name, MenuScene.Build);
        device.Scenes.Register(SchoolSceneMenuScene.Name, SchoolSceneMenuScene.Build);
        device.Scenes.Register(AnimationPreviewScene.Name, AnimationPreviewScene.Build);
        device.Scenes.DefineList(ListName, List);
        device.Scenes.UseList(ListName);
    }

    /// <summary>
    /// A scene loader for a button. Disabled, so it only loads when clicked: as a behaviour of its own a menu
    /// button would also quit on a held back key, which is not every scene's back rule.
    /// </summary>
    internal static Dwell.App.Shell.MenuButton Loader(string scene)
    {
        var button = new GameObject("Load " + scene).AddComponent<Dwell.App.Shell.MenuButton>();
        button.SceneName = scene;
        button.Enabled = false;
        return button;
    }

    internal static string Setting(Device device, string name, string fallback) =>
        device.Services.Get<Platform.Settings>()?.GetString(name, fallback) ?? fallback;
}
