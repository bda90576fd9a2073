/*
 * Builds a classroom with two menus, most of whose rows are made by Load. Load puts an enabled
 * MenuButton on the row's own button, which both loads the scene on a click and quits the app when
 * back is held. The two player rows call a shared SceneMenuScript instead.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Scenes;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Shell;

/// <summary>The demo scene menu: buttons to the demo scenes and the two players' scenes; holding back quits.</summary>
public static class SchoolSceneMenuScene
{
    public const string Name = SceneNames.SchoolSceneMenu;

    public static void Build(Device device)
    {
        var palette = Palette.Court;
        SceneKit.Lighting(device, palette);
        Furnishing.Dress(SceneKit.Room("Classroom", palette, 12, 10, 4, roof: true), palette, 12, 10, 4, furniture: false);
        for (var i = 0; i < 3; i++)
        {
            // The index gives x positions of -2.5, 0 and 2.5. A height of 0.8 centred at 0.4 rests
            // the desks on the floor, and the negative z puts them on the far side of the viewer
            // from the panels.
            SceneKit.Solid("Desk " + i, PrimitiveMeshes.Cube(), palette.Accent, new Vector3((i - 1) * 2.5f, 0.4f, -2.5f), new Vector3(1.4f, 0.8f, 0.7f));
        }

        SceneKit.Viewer(palette, new Vector3(0, 1.6f, 0));
        var menu = new GameObject("SceneMenu").AddComponent<SceneMenuScript>();
        (string, Action<Button>)[] rows =
        [
            ("Basketball", Load(BasketballScene.Name)),
            ("Animation preview", Load(AnimationPreviewScene.Name)),
            ("Physics demo", Load(SceneNames.PhysicsDemo)),
            ("UI demo", Load(SceneNames.UiDemo)),
            ("Graphics quality", Load(QualitySettingScene.Name)),
            ("Desktop test", Load(SceneNames.DesktopTest)),
            ("The hub", Load(WalkScene.Name)),
            ("Loft player", b => b.OnClick.AddListener(menu, m => m.OnLoftPlayer())),
            ("AVP 4 player", b => b.OnClick.AddListener(menu, m => m.OnAvp4Player())),
        ];
        SceneKit.Sign("About", "Demo scenes", "Demos on the right, gaze and walking on the left.\nHolding back leaves the app.", new Vector3(0, 1.7f, 3f), palette, 760);
        SceneKit.Menu("SchoolMenu", "Demo scenes", SceneKit.Around(35f, 2.8f, 1.6f), palette, rows);
        SceneKit.Menu("GazeMenu", "Gaze and walking", SceneKit.Around(-35f, 2.8f, 1.6f), palette,
        [
            ("Gaze lab", Load(SceneNames.GazeLab)),
            ("Waypoint tour", Load(SceneNames.WaypointTour)),
            ("Walk to the floor", Load(SceneNames.WalkToFloor)),
            ("Walking styles", Load(SceneNames.WalkingStyles)),
        ]);
    }

    /// <summary>
    /// Returns a callback and creates nothing until that callback is run with a button. Unlike
    /// ShellScenes.Loader it leaves the MenuButton enabled, and that is what makes holding back
    /// quit here; swapping in Loader would take that away from these rows.
    /// </summary>
    private static Action<Button> Load(string scene) => b =>
    {
        var button = b.GameObject.AddComponent<MenuButton>();
        button.SceneName = scene;
        b.OnClick.AddListener(button, m => m.ButtonClick());
    };
}
