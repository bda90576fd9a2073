using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Room;
using Dwell.App.Shell;
using Dwell.Engine;

namespace Dwell.App.Scenes.Room;

/// <summary>The avatar models on a stage: the one chosen here is the one the shared rooms spawn and announce.</summary>
public static class AvatarChooserScene
{
    public static void Build(Device device)
    {
        var palette = Palette.Dusk;
        SceneKit.Lighting(device, palette);
        SceneKit.Room("Dressing room", palette, 10, 10, 4f, roof: true);
        var viewer = new Vector3(0, 1.6f, 0);
        SceneKit.Viewer(palette, viewer);
        var templates = AvatarTemplates.Create(walkByHeadTilt: false);

        // The rooms publish the same names when they open; publishing here lets the choice work on a first visit.
        OrvelNetworkManager.PublishTemplates(templates);
        AvatarChooser.Build(palette, new Vector3(0f, 0f, 3.2f), viewer, templates);
        var back = Scenes.Shell.ShellScenes.Loader(SceneNames.Player);
        SceneKit.Menu("Done", "Done?", SceneKit.Around(60f, 3f, 1.5f), palette,
            [("To the rooms", b => b.OnClick.AddListener(back, m => m.ButtonClick()))]);
        new GameObject("Back").AddComponent<Walk>();
    }
}
