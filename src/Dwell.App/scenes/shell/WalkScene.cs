/*
 * Builds the hub room, where one "Hub" object carries the Walk and CinemaButton components that
 * nearly all the menu buttons call. The menus stand around the viewer by angle, and the welcome
 * sign describes that layout in words, so moving a panel means changing the sign as well. Other
 * scenes come back here by loading this scene's name.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Scenes;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Shell;

/// <summary>The hub: a gallery room with floating panels for the cinema, video and dance scenes, the players and the multiplayer menu, and the log.</summary>
public static class WalkScene
{
    public const string Name = SceneNames.Walk;

    public static void Build(Device device)
    {
        var palette = Palette.Hub;
        SceneKit.Lighting(device, palette);
        Furnishing.Dress(SceneKit.Room("Gallery", palette, 14, 14, 5, roof: true), palette, 14, 14, 5);
        // Stepping by 2 from -1 gives just -1 and 1, so one plinth and globe stand at x -4.5 and
        // one at 4.5.
        for (var i = -1; i <= 1; i += 2)
        {
            SceneKit.Solid("Plinth", PrimitiveMeshes.Cube(), palette.Accent, new Vector3(i * 4.5f, 0.4f, 4.5f), new Vector3(0.8f, 0.8f, 0.8f));
            SceneKit.Solid("Globe", PrimitiveMeshes.Sphere(), palette.Wall, new Vector3(i * 4.5f, 1.2f, 4.5f), Vector3.One * 0.7f).AddComponent<Showcase.RotateLocal>();
        }

        SceneKit.Viewer(palette, new Vector3(0, 1.6f, 0));
        var hub = new GameObject("Hub");
        // Both components must exist before the menus are made, since the row callbacks capture
        // them.
        var walk = hub.AddComponent<Walk>();
        var cinema = hub.AddComponent<CinemaButton>();

        SceneKit.Sign("Welcome", "The hub", "Turn left for the cinema and video scenes, right for the players\nand the multiplayer experiences. Behind you is the log.", new Vector3(0, 1.75f, 3.4f), palette);

        // Negative angles are to the viewer's left and positive ones to the right: this menu is at
        // -45, the other two at 45 and 95, and the log at 180, directly behind.
        SceneKit.Menu("Cinema", "Cinema", SceneKit.Around(-45f, 3.2f, 1.7f), palette,
        [
            ("Cinema walk", b => b.OnClick.AddListener(walk, w => w.OnSc1())),
            ("Browse video 1", b => b.OnClick.AddListener(walk, w => w.OnSc2())),
            ("Browse video 2", b => b.OnClick.AddListener(walk, w => w.OnSc3())),
            ("Browse video 3", b => b.OnClick.AddListener(walk, w => w.OnSc4())),
            ("Dance", b => b.OnClick.AddListener(walk, w => w.OnBV1())),
            ("Home theatre", b => b.OnClick.AddListener(walk, w => w.OnBV2())),
            ("Home theatre, high", b => b.OnClick.AddListener(walk, w => w.OnBV3())),
        ], width: 520);

        // "Choose a player" goes through an interstitial, while the numbered rows load their
        // scenes directly. "Back to the hub" loads the scene the viewer is already in, so it
        // builds the hub afresh.
        SceneKit.Menu("Players", "Players", SceneKit.Around(95f, 3.2f, 1.7f), palette,
        [
            ("Choose a player", b => b.OnClick.AddListener(cinema, c => c.OnWalkToSelectPlayer())),
            ("1 player", b => b.OnClick.AddListener(cinema, c => c.OnTo1Player())),
            ("2 players", b => b.OnClick.AddListener(cinema, c => c.OnTo2Player())),
            ("3 players", b => b.OnClick.AddListener(cinema, c => c.OnTo3Player())),
            ("4 players", b => b.OnClick.AddListener(cinema, c => c.OnTo4Player())),
            ("5 players", b => b.OnClick.AddListener(cinema, c => c.OnTo5Player())),
            ("Back to the hub", b => b.OnClick.AddListener(cinema, c => c.OnTitleToWalk())),
        ], width: 520);

        // "Demo scenes" uses a loader of its own because CinemaButton has no method for that
        // scene. The loader is disabled, so it does not make a held back key quit the hub.
        SceneKit.Menu("Together", "Together", SceneKit.Around(45f, 3.2f, 1.7f), palette,
        [
            ("Multiplayer menu", b => b.OnClick.AddListener(walk, w => w.OnStartAR())),
            ("Shared cinema 1P", b => b.OnClick.AddListener(cinema, c => c.OnToOrvel1P())),
            ("Shared cinema 2P", b => b.OnClick.AddListener(cinema, c => c.OnToOrvel2P())),
            ("Shared cinema 3P", b => b.OnClick.AddListener(cinema, c => c.OnToOrvel3P())),
            ("Shared cinema 4P", b => b.OnClick.AddListener(cinema, c => c.OnToOrvel4P())),
            ("Shared cinema 5P", b => b.OnClick.AddListener(cinema, c => c.OnToOrvel5P())),
            ("Demo scenes", b => b.OnClick.AddListener(ShellScenes.Loader(SchoolSceneMenuScene.Name), m => m.ButtonClick())),
        ], width: 520);

        ConsolePanel.Create(SceneKit.Around(180f, 3f, 1.7f));
    }


}
