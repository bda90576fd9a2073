/*
 * Builds the room shown after a failed network check, with two buttons that each click a
 * MenuButton on an object of its own. These MenuButtons stay enabled, so their Update also quits
 * the app when back is held.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Scenes;
using Dwell.App.Shell;
using Dwell.Engine;

namespace Dwell.App.Scenes.Shell;

/// <summary>Says the network check failed; try again, or go on offline to the title.</summary>
public static class NoNetScene
{
    public const string Name = SceneNames.NoNet;

    public static void Build(Device device)
    {
        var palette = Palette.Alarm;
        SceneKit.Lighting(device, palette, 40f);
        SceneKit.Room("Room", palette, 10, 10, 4, roof: true);
        SceneKit.Viewer(palette, new Vector3(0, 1.6f, 0));
        var canvas = SceneKit.Panel("NoNetPanel", "No network", new Vector3(0, 1.7f, 2.8f), palette, new Vector2(1000, 560));
        SceneKit.Words(canvas, "The network check could not reach the internet.\nMultiplayer needs a network; everything else works offline.", new Vector2(0, 100), new Vector2(940, 140), 30, palette.Text);
        // Trying again means loading the start scene, which builds a new network check; nothing is
        // probed from here.
        var retry = new GameObject("Retry").AddComponent<MenuButton>();
        retry.SceneName = StartScene.Name;
        var offline = new GameObject("Offline").AddComponent<MenuButton>();
        offline.SceneName = TitleScene.Name;
        // At 400 wide and 230 either side of the centre, the buttons leave a gap of 60 between
        // them.
        SceneKit.Button(canvas, "Try again", new Vector2(-230, -170), b => b.OnClick.AddListener(retry, m => m.ButtonClick()), 400, 100, 40);
        SceneKit.Button(canvas, "Go on offline", new Vector2(230, -170), b => b.OnClick.AddListener(offline, m => m.ButtonClick()), 400, 100, 40);
    }
}
