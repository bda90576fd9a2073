using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Shell;
using Dwell.Engine;

namespace Dwell.App.Scenes.Shell;

/// <summary>
/// What a planned scene opens: a small room that says the scene is on its way, with a button back to the hub.
/// Releasing back also returns to the hub.
/// </summary>
public static class ComingSoonScene
{
    public const string BackButton = "Back to the hub";

    public static void Build(Device device, string sceneName)
    {
        var palette = Palette.Dusk;
        SceneKit.Lighting(device, palette);
        SceneKit.Room("Waiting room", palette, 8, 8, 3.5f, roof: true);
        SceneKit.Viewer(palette, new Vector3(0, 1.6f, 0));
        var canvas = SceneKit.Panel("ComingSoonPanel", "Coming soon", new Vector3(0, 1.7f, 2.6f), palette, new Vector2(980, 520));
        SceneKit.Words(canvas, $"\"{sceneName}\" is not built yet.\nIt will open here once it is.", new Vector2(0, 70), new Vector2(920, 160), 34, palette.Text);
        var back = ShellScenes.Loader(SceneNames.Walk);
        SceneKit.Button(canvas, BackButton, new Vector2(0, -150), b => b.OnClick.AddListener(back, m => m.ButtonClick()), 460, 100, 40);
        new GameObject("Back").AddComponent<Walk>();
        device.Log.Info($"scene \"{sceneName}\" is planned; showing the coming-soon room");
    }
}
