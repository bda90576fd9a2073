/*
 * Builds a waiting room with no buttons, so moving on is left to the NetworkCheckWWW component
 * that Build adds last. The panel and the turning cube only show that something is going on. The
 * "Try again" button of the no-network room loads this scene, which sets up a new check.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Scenes;
using Dwell.App.Shell;
using Dwell.Engine;

namespace Dwell.App.Scenes.Shell;

/// <summary>The first scene: a quiet room while the connectivity check decides between the title and "NoNet".</summary>
public static class StartScene
{
    public const string Name = SceneNames.Start;

    public static void Build(Device device)
    {
        var palette = Palette.Dusk;
        SceneKit.Lighting(device, palette, 35f);
        SceneKit.Room("Room", palette, 10, 10, 4, roof: true);
        SceneKit.Viewer(palette, new Vector3(0, 1.6f, 0));
        var canvas = SceneKit.Panel("Checking", "Dwell", new Vector3(0, 1.7f, 2.6f), palette, new Vector2(900, 360));
        SceneKit.Words(canvas, "Checking the network...", new Vector2(0, -10), new Vector2(840, 80), 40, palette.Text);
        var spinner = SceneKit.Solid("Spinner", PrimitiveMeshes.Cube(), palette.Accent, new Vector3(0, 1.2f, 2.5f), new Vector3(0.12f, 0.12f, 0.12f));
        spinner.AddComponent<Showcase.Spin>().spinY = 180f;
        var check = new GameObject("NetworkCheck").AddComponent<NetworkCheckWWW>();
        // The address comes from the device's settings, or from the default when there is no
        // settings service or it returns null.
        check.probeUrl = ShellScenes.Setting(device, NetworkCheckWWW.ProbeSetting, NetworkCheckWWW.DefaultProbeUrl);
    }
}
