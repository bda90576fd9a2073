/*
 * Builds a room whose two menus load other scenes, one button per entry. The entries come from
 * WalkCourseScene.Styles, so a style added there appears here without a change.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.App.Scenes.Gaze;

/// <summary>A small room with a panel of the walking styles, each a course of its own, and the character walk.</summary>
public static class WalkingStylesScene
{
    public const string Name = SceneNames.WalkingStyles;

    public static void Build(Device device)
    {
        var palette = Palette.Court;
        SceneKit.Lighting(device, palette);
        SceneKit.Room("Styles", palette, 10, 10, 4, roof: true);
        GazeSceneKit.Rig(device, palette, new Vector3(0, 1.6f, 0));
        SceneKit.Sign("About", "Walking styles", "Ways to move by the head: pick one on the right or the left.\nHolding back (Escape) returns to the demo scenes.", new Vector3(0, 1.7f, 3f), palette, 860);
        var styles = WalkCourseScene.Styles.Select(s => (s.Title, GazeSceneKit.Load(s.Scene))).ToList();
        // The first four styles go here, and from the fifth on they join the other menu.
        GazeSceneKit.Menu("StylesMenu", "Walking styles", SceneKit.Around(40f, 3f, 1.6f), palette, styles.Take(4).ToList(), 620);
        // With four styles or fewer this list starts empty, and the menu still holds the two fixed
        // entries added below.
        var more = styles.Skip(4).ToList();
        more.Add(("Walk as a character", GazeSceneKit.Load(SceneNames.CharacterWalk)));
        more.Add(("Demo scenes", GazeSceneKit.Load(SceneNames.SchoolSceneMenu)));
        GazeSceneKit.Menu("MoreMenu", "More ways", SceneKit.Around(-40f, 3f, 1.6f), palette, more, 620);
        GazeSceneKit.BackToMenu();
    }
}
