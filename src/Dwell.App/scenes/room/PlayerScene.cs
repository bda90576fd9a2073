/*
 * Builds the foyer where a visitor picks a shared room or cinema. Build sets up the lights, the
 * room and the viewer, then hangs two menus whose rows come from the Rooms and Cinemas tables.
 * Rows turns each table entry into a button that loads the entry's scene, so offering another size
 * takes only a new entry, not a change to Build.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Room;

/// <summary>"Player": choose the size of the shared room, or of the shared cinema, or the avatar first.</summary>
public static class PlayerScene
{
    /// <summary>The rooms on offer: label, scene, players it holds.</summary>
    public static IReadOnlyList<(string Label, string Scene)> Rooms { get; } =
    [
        ("2 to 3 players", SceneNames.Player1),
        ("2 to 3, tilt to walk", SceneNames.Player2),
        ("4 to 6 players", SceneNames.Player3),
        ("4 to 6, 2nd lobby", SceneNames.Player4),
        ("6 to 8 players", SceneNames.Player5),
    ];

    public static IReadOnlyList<(string Label, string Scene)> Cinemas { get; } =
    [
        ("2 to 3 viewers", SceneNames.CinemaOrvel1P),
        ("2 to 3, 2nd lobby", SceneNames.CinemaOrvel2P),
        ("4 to 6 viewers", SceneNames.CinemaOrvel3P),
        ("4 to 6, 2nd lobby", SceneNames.CinemaOrvel4P),
        ("6 to 8 viewers", SceneNames.CinemaOrvel5P),
    ];

    public static void Build(Device device)
    {
        var palette = Palette.Dusk;
        SceneKit.Lighting(device, palette);
        SceneKit.Room("Foyer", palette, 12, 12, 4.5f, roof: true);
        SceneKit.Viewer(palette, new Vector3(0, 1.6f, 0));
        SceneKit.Sign("About", "Shared rooms", "Meet other players as avatars. Rooms are on your right,\ncinemas on your left. Alone? Each room can fill itself with bots.", new Vector3(0, 1.7f, 3f), palette, 900);
        // Yaw 40 puts this menu on the viewer's right and -40 puts the next on the left, as the
        // sign's text says, so angles and wording must change together.
        SceneKit.Menu("Rooms", "Rooms", SceneKit.Around(40f, 3f, 1.6f), palette, Rows(Rooms, [("Choose your avatar", SceneNames.AvatarChooser)]));
        SceneKit.Menu("Cinemas", "Cinemas", SceneKit.Around(-40f, 3f, 1.6f), palette, Rows(Cinemas, [("Back to the hub", SceneNames.Walk)]));
        new GameObject("Back").AddComponent<Walk>();
    }

    /// <summary>
    /// Extra rows come after the items. Each row's action receives its button and gives it a loader
    /// for that row's scene.
    /// </summary>
    private static List<(string, Action<Button>)> Rows(IEnumerable<(string Label, string Scene)> items, IEnumerable<(string Label, string Scene)> extra) =>
        [.. items.Concat(extra).Select(r => (r.Label, (Action<Button>)(b => b.OnClick.AddListener(Scenes.Shell.ShellScenes.Loader(r.Scene), m => m.ButtonClick()))))];
}
