using Dwell.Engine;

namespace Dwell.App.Scenes.Shell;

/// <summary>Helpers the shell's scene builders share.</summary>
public static class ShellScenes
{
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
